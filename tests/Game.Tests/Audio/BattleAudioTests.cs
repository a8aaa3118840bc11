/*
 * Boots the whole game into the battle without a window and checks the sound wiring that the unit
 * tests take for granted: listener, facade, pool, siren, engines and mixer. Time moves when a test
 * asks for frames, at 30 to the second, so loops over frames carry limits in place of timeouts.
 * The last test goes further and renders the mix itself, comparing the frequency content of a
 * shell's flight with that of the engines through FrequencyAnalysis.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Qel;

namespace Artillery.Game.Tests.Audio;

/// <summary>The battle's sound as the executable starts it, run headless.</summary>
public sealed class BattleAudioTests : BootedTest
{
    public BattleAudioTests()
        : base("audio")
    {
    }

    [Fact]
    public void The_battle_hears_from_its_camera_with_engines_on_every_enemy()
    {
        // Capturing starts before the boot so that errors logged while the battle is being built
        // also fail the test at its end.
        using var log = Log.Capture();
        BootIntoBattle();
        Frames(2);
        var camera = Camera.main!.sceneObject;
        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.Same(camera, Qel.Audio.GetListener());
        Assert.Same(BattleSounds.Whizz, Qel.Audio.GetWhizzLoop());
        // All 16 sources are idle, so the pool exists already although nothing has sounded yet.
        Assert.Equal(16, AudioPool.Instance!.Idle.Count);
        var siren = Find.First<CaptureSiren>()!;
        Assert.Equal(CaptureSiren.Mode.FromBase3DRing, siren.mode);
        Assert.Equal(6, siren.Ring.Count);
        Assert.All(siren.Ring, r => Assert.False(r.isPlaying));

        Frames(30 * 20);
        // Besides the units on the road, one of each template.
        var units = Find.All<Damageable>();
        Assert.NotEmpty(units);
        // The road may not hold all of these after 20 seconds, so one of each is added by hand and
        // both branches of the loop below are sure to run.
        foreach (var name in new[] { BattleTemplates.LightTank, BattleTemplates.HeavyTank, BattleTemplates.Car })
            units.Add(Templates.Get(name)!.Create(new System.Numerics.Vector3(40f, 0f, 40f), System.Numerics.Quaternion.Identity).GetComponent<Damageable>()!);
        Frames(2);
        foreach (var u in units)
        {
            var engine = u.transform.Find("Engine")!.sceneObject;
            var src = engine.GetComponent<AudioSource>()!;
            Assert.NotNull(engine.GetComponent<EngineAudio>());
            Assert.True(src.isPlaying);
            // The kinematic follower marks a car, and that decides which engine clip and which
            // extra sound object the unit must have.
            var car = u.GetComponent<CarKinematicFollower>() is not null;
            Assert.Same(car ? BattleSounds.CarEngine : BattleSounds.TankEngine, src.clip);
            if (car)
            {
                // The mask holds layer 9 alone.
                Assert.Equal(1 << 9, u.transform.Find("Body Rumble")!.sceneObject.GetComponent<SimpleOcclusion>()!.occluders.value);
            }
            else
            {
                var fx = u.transform.Find("Tracks")!.sceneObject.GetComponent<DistanceAudioFX>()!;
                Assert.Same(camera, fx.listener);
                Assert.Same(BattleMix.Current.Mixer, fx.mixer);
            }
        }
        Assert.True(BattleMix.Current.Mixer.GetFloat(BattleMix.ReverbParameter, out var send));
        Assert.InRange(send, -60f, -8f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_siren_sounds_while_the_base_is_taken_and_stops_at_the_defeat()
    {
        BootIntoBattle();
        Frames(2);
        var siren = Find.First<CaptureSiren>()!;
        // Both loops count on the same variable, so the wait for the siren and the wait for the
        // defeat share one limit of 400 simulated seconds.
        var i = 0;
        for (; i < 30 * 400 && !siren.Ring[0].isPlaying; i++)
            Frames(1);
        Assert.True(siren.Ring[0].isPlaying, "the siren never started");
        // One second gives the fade-in time to lift the volume off zero.
        Frames(30);
        Assert.True(siren.Ring[0].volume > 0f);
        for (; i < 30 * 400 && Find.First<BattleResultHUD>() is null; i++)
            Frames(1);
        Assert.NotNull(Find.First<BattleResultHUD>());
        Assert.All(siren.Ring, r => Assert.False(r.isPlaying));
    }

    [Fact]
    public void A_second_battle_hands_the_surviving_facade_its_own_camera()
    {
        BootIntoBattle();
        Frames(2);
        var facade = Qel.Audio.I;
        Scenes.LoadNow(BattleScene.Name);
        Frames(1);
        Assert.Same(facade, Qel.Audio.I);
        Assert.Same(Camera.main!.sceneObject, Qel.Audio.GetListener());
        // The second load brings a facade of its own, which must hand over its camera and be gone
        // one frame later.
        Assert.Single(Find.All<Qel.Audio>());
    }

    [Fact]
    public void A_shell_in_flight_whizzes_above_the_engines_of_a_full_battle_at_the_default_view()
    {
        BootIntoBattle();
        Frames(2);
        // With the mission's routines stopped, nothing they do can change the mix between the two
        // recordings.
        Find.First<MissionManager>()!.StopAllRoutines();
        var kinds = new[] { BattleTemplates.LightTank, BattleTemplates.MediumTank, BattleTemplates.HeavyTank, BattleTemplates.Car };
        var roads = Find.All<WayPath>();
        for (var i = 0; i < 40; i++)
        {
            var road = roads[i % roads.Count];
            // Units are dealt out road by road, then point by point: with 3 roads, i = 7 goes to
            // road 1, point 2. The last point of a road is left out, Math.Max keeps the modulo
            // from dividing by zero on a one-point road, and each further dozen stands 3 units
            // back.
            var at = road.GetPoint(i / roads.Count % Math.Max(1, road.Count - 1))!.position + new Vector3(0f, 0f, -3f * (i / 12));
            Templates.Get(kinds[i % kinds.Length])!.Create(at, Quaternion.Identity);
        }
        Frames(150);
        // The shot's own crack shares the whizz's band: leave it out, to hear the flight alone.
        Qel.Audio.I!.Выстрел = null;

        // Holds one frame of interleaved stereo: at 48000 Hz and 30 frames a second, 1600 pairs or
        // 3200 floats.
        var buffer = new float[(int)(AudioSystem.SampleRate * Dt) * 2];
        var heard = new List<float>();
        // Moves the world one frame, then renders just as much sound, so game and audio time stay
        // level. Left and right are summed, making one entry in heard per sample pair.
        void Frame()
        {
            Frames(1);
            AudioSystem.Current.Render(buffer);
            for (var i = 0; i < buffer.Length; i += 2)
                heard.Add(buffer[i] + buffer[i + 1]);
        }

        for (var i = 0; i < 45; i++)
            Frame();
        // Of the 1.5 seconds recorded the first third is dropped, leaving a second of engines
        // alone.
        var engines = heard.Skip(heard.Count / 3).ToArray();
        heard.Clear();
        Find.First<ArtilleryGun>()!.FireButton();
        var shell = Find.First<Projectile>()!;
        // A tenth of a second for the gun's own sound to pass.
        for (var i = 0; i < 3; i++)
            Frame();
        heard.Clear();
        // The second condition ends the wait after four seconds of sound, so a shell that never
        // bursts fails the assertion below instead of hanging.
        while (!shell.Exploded && heard.Count < AudioSystem.SampleRate * 4)
            Frame();
        Assert.True(shell.Exploded);
        // The frame of the burst is left out.
        var flight = heard.Take(heard.Count - buffer.Length / 2).ToArray();
        // Enough for two analysis windows of 4096 frames, overlapping by half.
        Assert.True(flight.Length >= 6144, $"{flight.Length} frames of flight");

        // Band gives power per window, so recordings of different length compare directly. The 6
        // dB asked for is a power ratio of about 4.
        var above = 10 * Math.Log10(new FrequencyAnalysis(flight, AudioSystem.SampleRate).Band(1000, 8000) / new FrequencyAnalysis(engines, AudioSystem.SampleRate).Band(1000, 8000));
        Assert.True(above >= 6, $"the whizz band is {above:0.0} dB above the engines");
    }
}
