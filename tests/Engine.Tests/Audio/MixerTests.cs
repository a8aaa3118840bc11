/*
 * Checks the mixer through the sound it renders: roll-off, filters, Doppler, pan, groups, reverb,
 * limiter, ramps, and the playing state and clock of the sources. A typical test places a listener
 * and a source, renders a stretch, leaves out the start and compares a measured level, frequency
 * or step with a value worked out by hand. Two calls move things on: Frames advances the game, and
 * Render produces output. Their order matters, because a source's clock follows game time only
 * until output is being rendered. Steady tones serve for levels, constant clips for ramps and
 * noise for exact positions.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Tests.Audio;

public sealed class MixerTests : AudioTest
{
    /// <summary>
    /// 0.05 s, or 2400 frames at 48 kHz, left out at the start of a measurement so that the fade-in
    /// and the filters' run-in do not lower the level.
    /// </summary>
    private const int Settle = Rate / 20;

    [Theory]
    [InlineData(AudioRolloffMode.Custom, 50f)]
    [InlineData(AudioRolloffMode.Custom, 110f)]
    [InlineData(AudioRolloffMode.Custom, 250f)]
    [InlineData(AudioRolloffMode.Linear, 60f)]
    [InlineData(AudioRolloffMode.Logarithmic, 24f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 400f)]
    public void A_positional_source_is_heard_at_its_roll_off_gain(AudioRolloffMode mode, float distance)
    {
        Listener(Vector3.Zero);
        // Straight ahead of the listener, so pan treats both ears alike and the left one alone
        // shows the roll-off.
        var s = Source(Tone(440f), new Vector3(0f, 0f, distance));
        s.rolloffMode = mode;
        s.minDistance = 6f;
        s.maxDistance = 220f;
        s.SetCustomCurve(AnimationCurve.EaseInOut(0f, 1f, 1f, 0f));
        var rendered = Rms(Channel(Render(0.3f), 0, Settle));

        var u = Math.Min(1f, distance / 220f);
        // The eased curve is the smoothstep 3u² − 2u³ taken from 1. At 110 m u is 0.5 and the gain
        // 0.5, and at 250 m u is held at 1 and the gain is 0. Linear at 60 m gives 1 − 54/214 =
        // 0.748. Logarithmic gives 6/24 = 0.25 at 24 m, 1 inside the minimum distance, and 6/220 =
        // 0.027 at 400 m.
        var expected = mode switch
        {
            AudioRolloffMode.Custom => 1f - (3f * u * u - 2f * u * u * u),
            AudioRolloffMode.Linear => 1f - (distance - 6f) / (220f - 6f),
            // Past its maximum distance a logarithmic source stays at its level there.
            _ => distance <= 6f ? 1f : 6f / Math.Min(distance, 220f),
        };
        // The RMS of a sine is its amplitude over √2, here about 0.354. The tolerance is absolute,
        // so the cases that expect near silence can pass too.
        var full = 0.5f / MathF.Sqrt(2f);
        Assert.InRange(rendered, full * expected - 0.004f, full * expected + 0.004f);
    }

    [Theory]
    [InlineData(false, 1000f, 5000f, 20f)]
    [InlineData(true, 200f, 50f, 12f)]
    public void Filters_attenuate_beyond_their_cutoff(bool highPass, float cutoff, float probe, float atLeastDb)
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(probe), Vector3.Zero, blend: 0f);
        // The same source is measured before it gets a filter, so gain and pan cancel out of the
        // ratio and only the filter's effect is left.
        var open = Rms(Channel(Render(0.3f), 0, Settle));

        AudioFilter f = highPass ? s.sceneObject.AddComponent<AudioHighPassFilter>() : s.sceneObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = cutoff;
        var filtered = Rms(Channel(Render(0.3f), 0, Settle));

        // A first-order low-pass would take only about 14 dB off a tone at five times its cutoff,
        // so the 20 dB asked for needs a steeper slope.
        Assert.True(Db(open / filtered) >= atLeastDb, $"{Db(open / filtered):0.0} dB");
    }

    [Theory]
    [InlineData(false, 200f)]
    [InlineData(true, 5000f)]
    public void Filters_pass_what_lies_on_their_open_side(bool highPass, float probe)
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(probe), Vector3.Zero, blend: 0f);
        var open = Rms(Channel(Render(0.3f), 0, Settle));
        AudioFilter f = highPass ? s.sceneObject.AddComponent<AudioHighPassFilter>() : s.sceneObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = highPass ? 200f : 1000f;
        var filtered = Rms(Channel(Render(0.3f), 0, Settle));
        // The probe lies well inside the open side, a factor of 5 below the low-pass cutoff or 25
        // above the high-pass one, so the level may move by no more than 1 dB either way.
        Assert.InRange(Db(open / filtered), -1f, 1f);
    }

    [Fact]
    public void A_new_cutoff_is_reached_by_a_glide_across_the_buffer()
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(1000f), Vector3.Zero, blend: 0f);
        var lp = s.sceneObject.AddComponent<AudioLowPassFilter>();
        var open = Rms(Channel(Render(0.1f), 0, Settle));

        // One buffer of 0.1 s: it starts near the old cutoff and ends at the new one.
        lp.cutoffFrequency = 200f;
        var o = Channel(Render(0.1f, bufferFrames: Rate / 10), 0);
        // The 1 kHz tone is far above the new 200 Hz cutoff. A cutoff that jumped would already
        // mute the first block, and one that had not arrived by the end of the buffer would leave
        // the last block loud.
        var first = Rms(o.AsSpan(0, AudioSystem.BlockFrames));
        var last = Rms(o.AsSpan(o.Length - AudioSystem.BlockFrames));
        Assert.InRange(Db(open / first), -1f, 1f);
        Assert.True(Db(open / last) >= 20f, $"{Db(open / last):0.0} dB");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cutoff_that_is_not_a_number_leaves_the_filter_open(bool highPass)
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(1000f), Vector3.Zero, blend: 0f);
        var open = Rms(Channel(Render(0.2f), 0, Settle));
        var f = highPass ? (AudioFilter)s.sceneObject.AddComponent<AudioHighPassFilter>() : s.sceneObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = float.NaN;
        var heard = Rms(Channel(Render(0.2f), 0, Settle));
        // A NaN that leaked into the samples fails here too, since NaN compares below every number
        // and so falls outside the range.
        Assert.InRange(Db(open / heard), -1f, 1f);

        // A real cutoff afterwards still takes hold.
        f.cutoffFrequency = highPass ? 8000f : 100f;
        // Gives the new cutoff time to arrive and the filter time to settle, as the measurement
        // after it skips no frames. It passes only if the filter's memory holds no NaN from
        // before.
        Render(0.1f);
        Assert.True(Db(open / Rms(Channel(Render(0.2f), 0))) >= 12f);
    }

    // Both filters on one source run as one fused pass: a band from 200 Hz to 2 kHz.
    [Theory]
    [InlineData(50f, 12f, 99f)]
    [InlineData(8000f, 12f, 99f)]
    [InlineData(700f, -1f, 1f)]
    public void A_low_and_a_high_pass_together_let_through_the_band_between(float probe, float minDb, float maxDb)
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(probe), Vector3.Zero, blend: 0f);
        var open = Rms(Channel(Render(0.3f), 0, Settle));
        s.sceneObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 2000f;
        s.sceneObject.AddComponent<AudioHighPassFilter>().cutoffFrequency = 200f;
        var filtered = Rms(Channel(Render(0.3f), 0, Settle));
        // For the outer probes only the 12 dB floor matters, and 99 just fills the upper end. The
        // 700 Hz probe lies between the two cutoffs and must come through within 1 dB.
        Assert.InRange(Db(open / filtered), minDb, maxDb);
    }

    // The listener stands at the origin and the source 100 m away along +z; either one moves along z.
    [Theory]
    [InlineData(false, -40f, 343f / (343f - 40f))]
    [InlineData(false, 40f, 343f / (343f + 40f))]
    [InlineData(true, 40f, (343f + 40f) / 343f)]
    [InlineData(true, -40f, (343f - 40f) / 343f)]
    public void Doppler_raises_what_comes_closer_and_lowers_what_draws_away(bool listenerMoves, float velocityZ, float ratio)
    {
        var ears = Listener(Vector3.Zero);
        var s = Source(Tone(1000f), new Vector3(0f, 0f, 100f));
        s.dopplerLevel = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        // A linear source is silent beyond its maximum distance, so this keeps one at 100 m loud
        // enough to measure.
        s.maxDistance = 1000f;
        // One frame and a little output before the move give the mixer a starting position to
        // measure the speed from.
        Frames(1);
        Render(0.01f);
        var moved = listenerMoves ? ears.transform : s.transform;
        // The move is spread over the six frames that follow: 4 m in 0.1 s is 40 m/s. With sound
        // at 343 m/s, a source coming closer is heard at 343/303 = 1.132 times its pitch, while a
        // listener walking towards it hears 383/343 = 1.117.
        moved.position += new Vector3(0f, 0f, velocityZ * 0.1f);
        Frames(6);
        var heard = Frequency(Channel(Render(0.25f), 0, Settle));
        Assert.InRange(heard / 1000f, ratio - 0.005f, ratio + 0.005f);
    }

    [Fact]
    public void Pitch_changes_the_frequency()
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(500f), Vector3.Zero, blend: 0f);
        s.pitch = 1.5f;
        Assert.InRange(Frequency(Channel(Render(0.25f), 0, Settle)), 748f, 752f);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(180f, 0)]
    [InlineData(90f, -1)]
    public void Pan_follows_the_listeners_right_side(float listenerYaw, int louder)
    {
        // The source stands at +x; a listener turned round has it on the left, one facing it hears it evenly.
        Listener(Vector3.Zero, listenerYaw);
        // At yaw 0 the listener looks along +z with +x on its right. A turn of 180° puts the
        // source on its left, and one of 90° makes it look straight at the source.
        Source(Tone(440f), new Vector3(10f, 0f, 0f)).rolloffMode = AudioRolloffMode.Linear;
        var o = Render(0.2f);
        var l = Rms(Channel(o, 0, Settle));
        var r = Rms(Channel(o, 1, Settle));
        // The value is the index of the louder channel, 0 for left and 1 for right, and −1 means
        // that both must be equal to within 0.1 dB.
        if (louder < 0)
            Assert.InRange(Db(r / l), -0.1f, 0.1f);
        else if (louder == 1)
            Assert.True(Db(r / l) > 10f, $"right/left {Db(r / l):0.0} dB");
        else
            Assert.True(Db(l / r) > 10f, $"left/right {Db(l / r):0.0} dB");
    }

    /// <summary>
    /// The RMS of Tone's default amplitude of 0.5, about 0.354, before any pan.
    /// </summary>
    private static readonly float Loud = 0.5f / MathF.Sqrt(2f);
    /// <summary>
    /// The RMS of the tone in Routed: amplitude 0.05 times source volume 0.4, about 0.0141.
    /// </summary>
    private static readonly float Quiet = 0.05f * 0.4f / MathF.Sqrt(2f);

    // The RMS each ear should hear.
    public static TheoryData<string, Action, float, float> Levels => new()
    {
        // A flat source panned left keeps the left at full level and takes the right down.
        { "2D pan", () => Source(Tone(440f), Vector3.Zero, blend: 0f).panStereo = -0.7f, Loud, Loud * 0.3f },
        // A source hard right, at its minimum distance, still reaches the left ear about 18 dB down.
        { "far ear", () => Source(Tone(440f), new Vector3(1f, 0f, 0f)), Loud * 0.1175f * MathF.Sqrt(2f), Loud * 0.9931f * MathF.Sqrt(2f) },
        // −6 dB on the group and −12 dB on its parent make −18 dB.
        { "parent groups", () => Routed(-6f, -12f, 0f), Quiet * 0.1259f, Quiet * 0.1259f },
        // An exposed volume goes up to +20 dB: +12 dB is four times the level.
        { "+12 dB", () => Routed(0f, 0f, 12f), Quiet * 3.981f, Quiet * 3.981f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_ear_hears_its_share(string what, Action scene, float left, float right)
    {
        Listener(Vector3.Zero);
        // The rows hold actions rather than finished sources, so each scene is built here, after
        // the constructor's reset and in this test's own world.
        scene();
        var o = Render(0.3f);
        var l = Rms(Channel(o, 0, Settle));
        var r = Rms(Channel(o, 1, Settle));
        Assert.True(MathF.Abs(l / left - 1f) < 0.01f && MathF.Abs(r / right - 1f) < 0.01f, $"{what}: left {l} (want {left}), right {r} (want {right})");
    }

    /// <summary>A quiet flat tone through a group of <paramref name="groupDb"/> under a parent of <paramref name="parentDb"/>, the group's volume then set through its exposed parameter when that is not 0.</summary>
    private static void Routed(float groupDb, float parentDb, float exposedDb)
    {
        var mixer = new AudioMixer("Test");
        var parent = mixer.AddGroup("Parent");
        parent.volumeDb = parentDb;
        var group = mixer.AddGroup("Sfx", parent);
        group.volumeDb = groupDb;
        // At 0 the volume is not exposed at all, so those rows test only the groups' own levels.
        // Otherwise the value must also read back exactly as it was set.
        if (exposedDb != 0f)
        {
            mixer.ExposeVolume("Volume", group);
            Assert.True(mixer.SetFloat("Volume", exposedDb));
            Assert.True(mixer.GetFloat("Volume", out var back));
            Assert.Equal(exposedDb, back);
        }
        // Quiet enough that +12 dB stays under the limiter.
        var s = Source(Tone(440f, amplitude: 0.05f), Vector3.Zero, blend: 0f);
        s.volume = 0.4f;
        s.outputAudioMixerGroup = group;
    }

    [Fact]
    public void The_limiter_lets_go_slowly_after_a_loud_burst()
    {
        Listener(Vector3.Zero);
        // Eight tones at full amplitude can add up to a peak of 8, which drives the limiter hard.
        // The 13 Hz spacing keeps them from staying in step.
        var loud = Enumerable.Range(0, 8).Select(i => Source(Tone(100f + 13f * i, 1f, 1f), Vector3.Zero, blend: 0f)).ToList();
        Source(Tone(440f, 2f, 0.1f), Vector3.Zero, blend: 0f);
        Render(0.3f);
        foreach (var s in loud)
            s.Stop();
        // Lets the stopped tones ramp out, so the next measurement holds the quiet tone alone.
        Render(0.01f);
        // Just after the burst the quiet tone is still held down; half a second on, it is back to its level.
        var after = Rms(Channel(Render(0.03f), 0));
        Render(0.5f);
        var later = Rms(Channel(Render(0.1f), 0));
        // The quiet tone's own RMS is 0.0707. The range runs from 3% below to 1% above it, so the
        // limiter must have let go almost completely.
        Assert.InRange(later, 0.1f / MathF.Sqrt(2f) * 0.97f, 0.1f / MathF.Sqrt(2f) * 1.01f);
        Assert.True(after < later * 0.7f, $"after {after}, later {later}");
    }

    [Fact]
    public void The_reverb_send_in_dB_sets_the_wet_level()
    {
        Listener(Vector3.Zero);
        var mixer = new AudioMixer("Test");
        var sfx = mixer.AddGroup("Sfx");
        mixer.ExposeReverbSend("ReverbSend", sfx);
        // The clip lasts 0.2 s and does not loop, so the first render in Tail uses up all of the
        // dry sound.
        var s = Source(Tone(300f, 0.2f), Vector3.Zero, blend: 0f, loop: false, play: false);
        s.outputAudioMixerGroup = sfx;

        float Tail(float db)
        {
            Assert.True(mixer.SetFloat("ReverbSend", db));
            s.Play();
            Render(0.2f);
            // The dry sound is over: what is left is the reverb's tail.
            return Rms(Channel(Render(0.3f), 0));
        }

        // The closed send is measured first, while no earlier tail can still be ringing. In the
        // other order the end of a loud tail would count as its level.
        var none = Tail(-80f);
        var full = Tail(0f);
        var half = Tail(-6f);
        Assert.True(none < 1e-4f, $"{none}");
        Assert.True(full > 0.01f, $"{full}");
        // −6 dB is a factor of 0.501 in amplitude, the middle of this range.
        Assert.InRange(half / full, 0.35f, 0.65f);
        Assert.False(mixer.SetFloat("NoSuchParameter", 0f));
    }

    [Fact]
    public void A_looping_clip_wraps_without_a_step()
    {
        Listener(Vector3.Zero);
        // 0.1 s of a 90 Hz cosine: nine whole cycles from a crest, wrapping every 4800 frames in the middle of buffers of 700.
        var x = new float[Rate / 10];
        for (var i = 0; i < x.Length; i++)
            x[i] = 0.9f * MathF.Cos(2f * MathF.PI * 9f * i / x.Length);
        // The odd pitch makes the mixer read between samples, and each loop lasts about 4752.5
        // output frames, so the wrap falls at a fraction of a frame. Both ends of the clip are
        // near the crest, so interpolating towards silence there would show as a step of up to
        // 0.9.
        Source(new AudioClip("cosine", 1, Rate, x), Vector3.Zero, blend: 0f).pitch = 1.01f;
        var o = Channel(Render(0.5f, bufferFrames: 700), 0, 200);
        // The steepest a sine gets per sample is amplitude × 2π × frequency / rate, here about
        // 0.0107. Any larger step comes from the wrap.
        var slope = 0.9f * 2f * MathF.PI * 90f * 1.01f / Rate;
        Assert.True(MaxStep(o) <= slope * 1.05f, $"step {MaxStep(o)} vs slope {slope}");
    }

    [Fact]
    public void Starting_and_stopping_ramp_instead_of_clicking()
    {
        Listener(Vector3.Zero);
        // A constant signal has no steps of its own, so every step measured comes from the gain.
        // The 0.8 stays under the limiter's 0.9.
        var dc = new AudioClip("dc", 1, Rate, Enumerable.Repeat(0.8f, Rate).ToArray());
        var s = Source(dc, Vector3.Zero, blend: 0f);
        var start = Channel(Render(0.05f), 0);
        // Steps below 0.02 mean the rise to 0.8 takes more than 40 frames. A start without a ramp
        // would show one step of 0.8.
        Assert.True(MaxStep(start) < 0.02f, $"start step {MaxStep(start)}");
        Assert.Equal(0.8f, start[^1], 3);

        s.Stop();
        // The source counts as stopped at once, although its fade-out is only heard in the next
        // render.
        Assert.False(s.isPlaying);
        var stop = Channel(Render(0.05f), 0);
        Assert.True(MaxStep(stop) < 0.02f, $"stop step {MaxStep(stop)}");
        Assert.Equal(0f, stop[^1]);
    }

    [Fact]
    public void A_volume_change_glides_across_the_buffer()
    {
        Listener(Vector3.Zero);
        var dc = new AudioClip("dc", 1, Rate, Enumerable.Repeat(0.8f, Rate).ToArray());
        var s = Source(dc, Vector3.Zero, blend: 0f);
        Render(0.05f);
        s.volume = 0.1f;
        // Exactly one default buffer of 800 frames. An even glide from 0.8 to 0.08 takes 0.0009
        // per frame, while a jump would show as 0.72.
        var o = Channel(Render(800f / Rate), 0);
        Assert.True(MaxStep(o) < 0.002f, $"step {MaxStep(o)}");
        Assert.InRange(o[^1], 0.079f, 0.0815f);
    }

    [Fact]
    public void The_limiter_keeps_32_loud_sources_from_clipping()
    {
        Listener(Vector3.Zero);
        for (var i = 0; i < 32; i++)
            Source(Tone(100f + i * 7f, 1f, 1f), Vector3.Zero, blend: 0f);
        var o = Render(0.5f);
        // The limiter holds the sum at its threshold, so the final soft clip never has to bend it.
        Assert.True(Peak(o) <= 0.9f + 1e-4f, $"peak {Peak(o)}");
        // The sum must also stay near the threshold, so a limiter that simply turned everything
        // far down would fail.
        Assert.True(Peak(o) > 0.8f);
    }

    [Fact]
    public void Sources_hold_still_while_the_game_is_paused()
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(440f), Vector3.Zero, blend: 0f);
        Render(0.1f);
        World.Current.SetPaused(true);
        // Gives the sound time to fade out. The position is noted only after that, so what the
        // fade uses up does not count as movement during the pause.
        Render(0.05f);
        var held = s.time;
        var silent = Render(0.2f);
        Assert.Equal(held, s.time);
        Assert.Equal(0f, Peak(silent));
        Assert.True(s.isPlaying);

        World.Current.SetPaused(false);
        // A time scale of 0 must silence the sources just as a pause does, and again the first
        // render takes the fade.
        Time.timeScale = 0f;
        Render(0.05f);
        Assert.Equal(0f, Peak(Render(0.1f)));
        Time.timeScale = 1f;
        Assert.True(Peak(Render(0.1f)) > 0.3f);
        Assert.True(s.time > held);
    }

    [Fact]
    public void Without_an_output_sources_move_on_with_game_time()
    {
        var s = Source(Tone(440f, 0.5f), Vector3.Zero, loop: false);
        // Nothing is rendered here, so only the frames move the source. Twenty of them make 0.333
        // s of a 0.5 s clip, and forty would make 0.667 s, past its end. The range below allows
        // for the first frame not counting.
        Frames(20);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 19 * Dt - 0.001f, 20 * Dt + 0.001f);
        Frames(20);
        Assert.False(s.isPlaying);
    }

    // Mixed or not, a pitch that is not a finite number plays at the normal rate.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Without_an_output_a_broken_pitch_moves_on_at_the_normal_rate(float pitch)
    {
        var s = Source(Tone(440f, 0.5f), Vector3.Zero, loop: false);
        // Used as it stands, NaN would make the position NaN and infinity would run past the end
        // at once. Both must advance like a pitch of 1.
        s.pitch = pitch;
        Frames(20);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 19 * Dt - 0.001f, 20 * Dt + 0.001f);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_end_by_themselves()
    {
        Listener(Vector3.Zero);
        var s = Source(Tone(440f), Vector3.Zero, blend: 0f, play: false);
        s.PlayOneShot(Tone(220f, 0.1f), 0.5f);
        // A one-shot alone makes the source count as playing, though Play was never called. Its
        // 0.1 s are over within the 0.2 s rendered next.
        Assert.True(s.isPlaying);
        Render(0.2f);
        Assert.False(s.isPlaying);
        s.Play();
        s.PlayOneShot(Tone(220f, 0.1f));
        // Stop ends the one-shot along with the main clip. Had it only stopped the clip, the fresh
        // one-shot would keep isPlaying true.
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_says_why()
    {
        using var log = Log.Capture();
        var s = Source(Tone(440f), Vector3.Zero, play: false);
        s.enabled = false;
        s.Play();
        s.PlayOneShot(Tone(220f));
        Assert.False(s.isPlaying);
        Assert.True(log.Contains(LogLevel.Warning, "cannot play"));
        s.enabled = true;
        s.Play();
        Assert.True(s.isPlaying);
        // Switching off the whole object ends the sound too, even though the component itself is
        // still enabled.
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts()
    {
        var s = Source(Tone(440f, 2f), Vector3.Zero, play: false);
        s.time = 1.25f;
        s.Play();
        // No frame or output lies between Play and this check, so the position must be exactly the
        // one set. Setting it again while playing moves the source at once.
        Assert.Equal(1.25f, s.time, 3);
        s.time = 0.5f;
        Assert.Equal(0.5f, s.time, 3);
    }

    /// <summary>
    /// Pairs of a way to silence the source and its undoing. The third moves it to 80 m, beyond the
    /// 50 m maximum the test sets.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, Action<AudioSource>> Unheard => new()
    {
        { "volume 0", s => s.volume = 0f, s => s.volume = 1f },
        { "muted", s => s.mute = true, s => s.mute = false },
        { "beyond its maximum distance", s => s.transform.position = new Vector3(0f, 0f, 80f), s => s.transform.position = Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Unheard))]
    public void A_source_too_quiet_to_hear_is_not_mixed_but_comes_back_where_its_clip_has_got_to(string what, Action<AudioSource> hush, Action<AudioSource> restore)
    {
        Listener(Vector3.Zero);
        // Noise, so a sound resumed at the wrong place cannot match by chance.
        var random = new Random(7);
        // Two seconds of clip cover everything rendered below, and the fixed seed gives the same
        // noise on each run.
        var x = new float[Rate * 2];
        for (var i = 0; i < x.Length; i++)
            x[i] = (float)(random.NextDouble() - 0.5) * 0.6f;
        var s = Source(new AudioClip("noise", 1, Rate, x), Vector3.Zero, loop: false);
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 50f;
        Frames(1);
        Render(0.1f);

        // One buffer to glide down to silence, then nothing of it is mixed.
        hush(s);
        Frames(1);
        Render(800f / Rate);
        Render(0.5f);
        Assert.Equal(0, Mixer.Renderer.MixedSources);
        // A frame before any output, then 0.1 s, one buffer and 0.5 s of output.
        var expected = Dt + 0.1f + 800f / Rate + 0.5f;
        // About 0.633 s. The frames stepped after the first output add nothing, since by then the
        // source moves with the sound rendered.
        Assert.InRange(s.time, expected - 0.001f, expected + 0.001f);

        restore(s);
        Frames(1);
        // The position in clip frames just before the gain rises. The rise takes one buffer, so
        // the output checked below starts 800 frames further on.
        var played = (int)Math.Round(s.time * Rate);
        Render(800f / Rate);
        Assert.Equal(1, Mixer.Renderer.MixedSources);
        // Once its gain has risen again (over one buffer), the source plays exactly the clip from where its time had got to.
        var o = Channel(Render(0.05f), 0);
        for (var i = 0; i < o.Length; i++)
            Assert.True(MathF.Abs(o[i] - x[played + 800 + i]) < 1e-4f, $"{what}: frame {i}: {o[i]} vs {x[played + 800 + i]}");
    }

    // Mixed side by side in vectors, eleven sources still sum to exactly what each makes alone: no lane
    // takes another's filter, gain or place, in a full batch or a part one.
    [Fact]
    public void Sources_mixed_together_sum_to_what_each_makes_alone()
    {
        const int count = 11;
        float[] Scene(int only)
        {
            // Each scene starts from a cleared state, so no source, gain or reverb tail of the one
            // before gets into its sum.
            StaticState.ResetAll();
            Listener(Vector3.Zero);
            var mixer = new AudioMixer("Test");
            var wet = mixer.AddGroup("Wet");
            wet.reverbSendDb = -6f;
            var filters = new List<AudioFilter>();
            for (var i = 0; i < count; i++)
            {
                // The sources stand on a 10 m circle around the listener, one radian apart, so
                // each has its own pan and a swap between two of them would show.
                var s = Source(Tone(150f + 97f * i, amplitude: 0.05f), new Vector3(MathF.Cos(i) * 10f, 0f, MathF.Sin(i) * 10f), play: false);
                s.rolloffMode = AudioRolloffMode.Linear;
                if (i % 3 == 0)
                    s.outputAudioMixerGroup = wet;
                if (i % 2 == 0)
                    filters.Add(s.sceneObject.AddComponent<AudioLowPassFilter>());
                // Of the eleven, the even ones have a low-pass, 1, 5 and 9 a high-pass, and 3 and
                // 7 none. Filtered and unfiltered sources therefore sit next to each other.
                if (i % 4 == 1)
                    filters.Add(s.sceneObject.AddComponent<AudioHighPassFilter>());
                filters.ForEach(f => f.cutoffFrequency = f is AudioLowPassFilter ? 900f : 300f);
                // Each scene builds all eleven sources and differs only in which of them play. A
                // negative number plays them all.
                if (only < 0 || only == i)
                    s.Play();
            }
            Frames(1);
            var first = Render(0.1f);
            // Every cutoff glides to a new one across the next buffers.
            filters.ForEach(f => f.cutoffFrequency *= 1.7f);
            Frames(1);
            return first.Concat(Render(0.1f)).ToArray();
        }

        var together = Scene(-1);
        var sum = new float[together.Length];
        for (var i = 0; i < count; i++)
        {
            var alone = Scene(i);
            for (var k = 0; k < sum.Length; k++)
                sum[k] += alone[k];
        }
        // The sum holds only while the mixer is linear, so the peak must stay below the limiter's
        // 0.9. The lower bound rules out a pass on near silence.
        Assert.True(Peak(together) > 0.05f && Peak(together) < 0.8f);
        var worst = 0f;
        for (var k = 0; k < sum.Length; k++)
            worst = MathF.Max(worst, MathF.Abs(together[k] - sum[k]));
        Assert.True(worst < 1e-5f, $"off by {worst}");
    }

    [Fact]
    public void Mixing_allocates_nothing_once_warm()
    {
        Listener(Vector3.Zero);
        var mixer = new AudioMixer("Test");
        var g = mixer.AddGroup("Sfx");
        g.reverbSendDb = -6f;
        // Thirty-two sources with Doppler, reverb and both filters, so the check covers the costly
        // paths together and not just a plain tone.
        for (var i = 0; i < 32; i++)
        {
            var s = Source(Tone(100f + i * 5f), new Vector3(i, 0f, 10f));
            s.outputAudioMixerGroup = g;
            s.dopplerLevel = 1f;
            s.sceneObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 3000f;
            s.sceneObject.AddComponent<AudioHighPassFilter>().cutoffFrequency = 100f;
        }
        var buffer = new float[1600 * 2];
        // Two renders with a frame between them warm the mixer up, so buffers that grow on first
        // use are already there. The one output buffer is made outside the measured part and
        // reused.
        Mixer.Render(buffer);
        Frames(1);
        Mixer.Render(buffer);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 20; i++)
                Mixer.Render(buffer);
        }));
    }

    [Fact]
    public void Bad_clips_are_refused_with_a_reason()
    {
        // Three channels are out of range. The next two fail on length: three samples do not make
        // whole stereo frames, neither in a clip nor in a buffer to render into.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 3, Rate, new float[3]));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", 2, Rate, new float[3]));
        Assert.Throws<ArgumentException>(() => Mixer.Render(new float[3]));
    }
}
