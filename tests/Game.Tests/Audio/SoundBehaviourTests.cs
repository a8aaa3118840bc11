/*
 * Checks the components that steer sound while the game runs: fading with distance, the engine
 * loop, a shell's fly-by and muffling behind walls. A test puts the ears in the scene, hands them
 * to the facade where the component looks there, spawns the component, steps frames and reads the
 * result off the audio source and filters on the same object. Spawning goes through a template, so
 * fields set in the wire callback are in place before the creation hooks run. The order of facade
 * and component matters: the distance effect takes its listener at creation, while the fly-by can
 * pick one up later.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Qel;

namespace Artillery.Game.Tests.Audio;

public sealed class SoundBehaviourTests : SoundTest
{
    /// <summary>
    /// Volume falls in a straight line to zero at 220 m and stays there: at 20 m it is 1 - 20/220,
    /// about 0.909, and at 400 m it is still 0 rather than negative. The filter and reverb values
    /// at 220 m and 400 m are equal as well, so they stop changing there too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 22000f, 20f, -76f)]
    [InlineData(20f, 1f - 20f / 220f, 15500f, 0f, 0f)]
    [InlineData(30f, 1f - 30f / 220f, 0f, 60f, 0f)]
    [InlineData(220f, 0f, 1400f, 200f, -8f)]
    [InlineData(400f, 0f, 1400f, 200f, -8f)]
    public void Distance_sets_volume_filters_and_reverb_send(float distance, float volume, float lpf, float hpf, float reverbDb)
    {
        var mixer = new AudioMixer("Battle");
        mixer.ExposeReverbSend("Reverb", mixer.AddGroup("Sfx"));
        Facade(listener: Ears(Vector3.Zero));
        // The offsets 0.6 and 0.8 are the legs of a right triangle with hypotenuse 1, so the
        // source is exactly the given distance from the ears, part of it vertical. An effect that
        // measured along the ground alone would fail here.
        var fx = Spawn<DistanceAudioFX>(new Vector3(0f, distance * 0.6f, distance * 0.8f), wire: f =>
        {
            f.mixer = mixer;
            f.exposedReverbParam = "Reverb";
        });
        Frames(1);
        Assert.Equal(volume, fx.GetComponent<AudioSource>()!.volume, 4);
        if (lpf > 0f)
            Assert.Equal(lpf, fx.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, 1);
        if (hpf > 0f)
            Assert.Equal(hpf, fx.GetComponent<AudioHighPassFilter>()!.cutoffFrequency, 2);
        // Zero marks a value this case does not check.
        if (reverbDb < 0f)
        {
            Assert.True(mixer.GetFloat("Reverb", out var db));
            Assert.Equal(reverbDb, db, 3);
        }
    }

    [Fact]
    public void Distance_without_a_listener_at_creation_never_changes_anything()
    {
        // Spawned before the facade exists, so there is no listener to find. Ten frames with ears
        // present must not make up for that, and volume and both cutoffs keep their starting
        // values.
        var fx = Spawn<DistanceAudioFX>(new Vector3(0f, 0f, 100f));
        Facade(listener: Ears(Vector3.Zero));
        Frames(10);
        Assert.Null(fx.listener);
        Assert.Equal(1f, fx.GetComponent<AudioSource>()!.volume);
        Assert.Equal(AudioLowPassFilter.DefaultCutoff, fx.GetComponent<AudioLowPassFilter>()!.cutoffFrequency);
        Assert.Equal(AudioHighPassFilter.DefaultCutoff, fx.GetComponent<AudioHighPassFilter>()!.cutoffFrequency);
    }

    /// <summary>
    /// Pitch runs from 0.8 to 1.6 and the volume factor from 0.35 to 1, both on the same share of
    /// full speed. At 5 the share is 0.5, giving pitch 1.2 and volume 0.35 * 0.675, about 0.236; at
    /// 12 the share is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 0.35f * 0.35f)]
    [InlineData(5f, 1.2f, 0.35f * (0.35f + 0.65f * 0.5f))]
    [InlineData(12f, 1.6f, 0.35f)]
    public void Engine_pitch_and_volume_follow_the_speed(float speed, float pitch, float volume)
    {
        var engine = Spawn<EngineAudio>(Vector3.Zero, wire: e => e.ДвигЛуп = Clip(2f, "engine"));
        var src = engine.GetComponent<AudioSource>()!;
        Assert.True(src.loop);
        Assert.Equal(1f, src.spatialBlend);
        Assert.Equal(3f, src.minDistance);
        Assert.Equal(60f, src.maxDistance);
        // The engine has no speed to set, so the test moves the object by one frame's travel
        // before each frame. Four seconds of this give pitch and volume time to settle on their
        // targets.
        for (var i = 0; i < 240; i++)
        {
            engine.transform.position += new Vector3(speed * Dt, 0f, 0f);
            Frames(1);
        }
        Assert.True(src.isPlaying);
        Assert.Equal(pitch, src.pitch, 0.001f);
        Assert.Equal(volume, src.volume, 0.001f);
    }

    [Fact]
    public void After_death_the_engine_fades_to_silence_and_keeps_playing()
    {
        var unit = Spawn<Damageable>(Vector3.Zero, wire: d => d.maxHP = 100f);
        var child = new SceneObject("Engine", unit.transform);
        var engine = child.AddComponent<EngineAudio>();
        engine.ДвигЛуп = Clip(2f, "engine");
        // The component was added directly rather than through a template, so its loop was still
        // unset at creation. The source therefore needs the clip by hand.
        child.GetComponent<AudioSource>()!.clip = engine.ДвигЛуп;
        var src = child.GetComponent<AudioSource>()!;
        const float dt = 0.01f;
        for (var i = 0; i < 300; i++)
        {
            unit.transform.position += new Vector3(12f * dt, 0f, 0f);
            Frames(1, dt);
        }
        Assert.Equal(0.35f, src.volume, 3);

        unit.OnHealthChanged?.Invoke(0f, 100f);
        Run(0.2f, dt);
        // The fade is linear at 0.8 per second: 0.2 s takes 0.16 off 0.35 and leaves 0.19. After
        // 0.45 s in all it would have taken 0.36, more than there was, so the volume must stop at
        // exactly 0.
        Assert.Equal(0.35f - 0.8f * 0.2f, src.volume, 2);
        Run(0.25f, dt);
        Assert.Equal(0f, src.volume);
        Assert.True(src.isPlaying);

        Behaviour.Destroy(child);
        Frames(1);
        // The engine listens to its parent's health event. Once it is destroyed the event must
        // have no handlers left, or the surviving unit would go on calling a dead component.
        Assert.Null(unit.OnHealthChanged);
    }

    private ProjectileWhizz Shell(Vector3 at, Action<ProjectileWhizz>? wire = null) => Spawn<ProjectileWhizz>(at, wire: wire);

    /// <summary>
    /// Both rows cover 2.5 m in one frame, which is 150 m/s, and end 7 m from the ears. Only the
    /// direction differs: the first crosses the line of hearing, the second comes straight down it
    /// and leaves the cutoff at 8000.
    /// </summary>
    [Theory]
    [InlineData(true, 11000f)]
    [InlineData(false, 8000f)]
    public void The_fly_by_opens_the_filter_when_close_and_fast_across(bool across, float target)
    {
        var ears = Ears(Vector3.Zero);
        var step = 150f * Dt;
        var start = across ? new Vector3(-step, 0f, 7f) : new Vector3(0f, 0f, 7f + step);
        // A huge slew lets the cutoff reach its target within one frame, so the test sees the
        // target itself and not a step towards it.
        var w = Shell(start, s => s.lpfSlewPerSec = 1e9f);
        w.listener = ears;
        // The first frame gives the fly-by a position to measure from; speed can be told from the
        // second frame on.
        Frames(1);
        Assert.Equal(8000f, w.Filter!.cutoffFrequency);
        w.transform.position = new Vector3(0f, 0f, 7f);
        Frames(1);
        Assert.Equal(target, w.Filter.cutoffFrequency, 1);
    }

    [Fact]
    public void The_fly_by_cutoff_moves_at_most_its_slew_per_second()
    {
        var ears = Ears(Vector3.Zero);
        var w = Shell(new Vector3(-150f * Dt, 0f, 7f));
        w.listener = ears;
        Frames(1);
        w.transform.position = new Vector3(0f, 0f, 7f);
        Frames(1);
        // One frame at the default slew allows 16000 / 60, about 267 Hz, so the cutoff reads 8267
        // although the same pass aims for 11000.
        Assert.Equal(8000f + 16000f * Dt, w.Filter!.cutoffFrequency, 1);
    }

    [Fact]
    public void The_fly_by_picks_its_clip_at_creation_and_keeps_doppler_and_full_volume()
    {
        var whizz = Clip(1f, "whizz");
        Facade(listener: Ears(Vector3.Zero), whizz: whizz);
        var w = Shell(new Vector3(0f, 10f, 0f), s => s.useFilters = false);
        var src = w.GetComponent<AudioSource>()!;
        Assert.Same(whizz, src.clip);
        Assert.Null(w.GetComponent<AudioLowPassFilter>());
        // What the gun does after the creation step.
        w.свистПолетЛуп = Clip(1f, "other");
        // Volume and doppler are spoiled after creation, and the next frame must put both back.
        // The clip swapped in above must be ignored, because the choice was made at creation.
        src.volume = 0.2f;
        src.dopplerLevel = 0f;
        Frames(1);
        Assert.Same(whizz, src.clip);
        Assert.True(src.isPlaying);
        Assert.Equal(1f, src.volume);
        Assert.Equal(1.5f, src.dopplerLevel);
        Assert.Same(Qel.Audio.GetListener(), w.listener);

        w.enabled = false;
        // Read without stepping a frame: disabling has to stop the sound at once.
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void The_fly_by_keeps_the_guns_volume_without_the_flag_and_finds_a_late_listener()
    {
        // No facade exists yet, so the clip has to come from the component's own field. The
        // listener stays null over two frames and is found in the first frame after a facade
        // appears.
        var w = Shell(Vector3.Zero, s =>
        {
            s.фиксГромкость100 = false;
            s.свистПолетЛуп = Clip(1f, "own");
        });
        var src = w.GetComponent<AudioSource>()!;
        Assert.Equal("own", src.clip!.name);
        src.volume = 0.2f;
        Frames(2);
        Assert.Null(w.listener);
        var ears = Ears(new Vector3(0f, 0f, 50f));
        Facade(listener: ears);
        Frames(1);
        Assert.Same(ears, w.listener);
        Assert.Equal(0.2f, src.volume);
    }

    [Fact]
    public void Occlusion_muffles_only_when_an_occluder_layer_blocks_the_line()
    {
        Facade(listener: Ears(new Vector3(0f, 1f, 20f)));
        var wall = new SceneObject("Wall") { layer = 9 };
        wall.transform.position = new Vector3(0f, 1f, 10f);
        // The wall spans x from -5 to 5, y from -1 to 3 and z from 9.5 to 10.5, so it crosses the
        // line to the ears from both sources. What separates them is the mask: just the second one
        // names the wall's layer 9.
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 1f);

        var open = Spawn<SimpleOcclusion>(new Vector3(0f, 1f, 0f), wire: o => SetVolume(o, 0.5f));
        var blocked = Spawn<SimpleOcclusion>(new Vector3(0.5f, 1f, 0f), wire: o =>
        {
            SetVolume(o, 0.5f);
            o.occluders = 1 << 9;
        });
        // Two seconds let the gradual change finish in either direction. Blocked, the volume
        // settles at 0.6 of its own 0.5, and it must return to that 0.5 once the wall is gone.
        Run(2f);
        Assert.Equal(0.5f, open.GetComponent<AudioSource>()!.volume, 4);
        Assert.Equal(22000f, open.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, 1);
        Assert.Equal(0.3f, blocked.GetComponent<AudioSource>()!.volume, 3);
        Assert.Equal(900f, blocked.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, 0);

        Behaviour.Destroy(wall);
        Run(2f);
        Assert.Equal(0.5f, blocked.GetComponent<AudioSource>()!.volume, 3);
        Assert.Equal(22000f, blocked.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, 0);
    }

    /// <summary>
    /// Call this from the wire callback, so that the source and its volume are there before the
    /// occlusion's creation hooks run.
    /// </summary>
    private static void SetVolume(Behaviour b, float v)
    {
        var s = b.sceneObject.AddComponent<AudioSource>();
        s.volume = v;
    }
}
