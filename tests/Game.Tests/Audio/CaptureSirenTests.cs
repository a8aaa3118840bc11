/*
 * Drives CaptureSiren with capture progress, directly or through a MissionManager's events, and
 * checks what its sources do. The siren has two forms, a single flat 2D source or a ring of 3D
 * sources round the base, and the Volume and Playing helpers read whichever one exists. With
 * default settings the siren starts at 2 percent progress, stops at 1 percent, and fades over 0.5
 * s in and 0.8 s out. A test sets the progress, runs simulated time and then reads volumes, so its
 * run lengths are chosen around those durations.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Qel;

namespace Artillery.Game.Tests.Audio;

public sealed class CaptureSirenTests : SoundTest
{
    /// <summary>
    /// Zero clipSeconds leaves the siren without a clip. The caller's wire runs last, so it can
    /// override what is set here.
    /// </summary>
    private static CaptureSiren Siren(CaptureSiren.Mode mode = CaptureSiren.Mode.Global2D, Action<CaptureSiren>? wire = null, float clipSeconds = 3f) =>
        Spawn<CaptureSiren>(new Vector3(1f, 0f, 2f), wire: s =>
        {
            s.mode = mode;
            s.сиренаЛуп = clipSeconds > 0f ? Clip(clipSeconds, "siren") : null;
            wire?.Invoke(s);
        });

    /// <summary>
    /// Source2D is null in ring mode, and the first ring source then stands for the ring.
    /// </summary>
    private static float Volume(CaptureSiren s) => s.Source2D?.volume ?? s.Ring[0].volume;

    /// <summary>
    /// A ring counts as playing when all its sources do, so a false result does not prove that the
    /// whole ring is silent.
    /// </summary>
    private static bool Playing(CaptureSiren s) => s.Source2D?.isPlaying ?? s.Ring.All(r => r.isPlaying);

    [Fact]
    public void The_2D_source_is_made_silent_and_flat_with_a_small_random_pan()
    {
        var s = Siren();
        var src = s.Source2D!;
        Assert.Equal("Qel_CaptureSiren2D", src.sceneObject.name);
        Assert.Same(s.transform, src.transform.parent);
        Assert.Equal(s.transform.position, src.transform.position);
        Assert.Equal(0f, src.volume);
        Assert.Equal(0f, src.spatialBlend);
        Assert.True(src.loop);
        Assert.False(src.isPlaying);
        Assert.InRange(src.panStereo, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(0.019f, false)]
    [InlineData(0.01f, false)]
    public void The_siren_starts_at_two_percent(float progress, bool starts)
    {
        var s = Siren();
        s.OnCaptureProgress(progress);
        Assert.Equal(starts, Playing(s));
    }

    [Fact]
    public void It_fades_in_to_the_curves_volume_and_out_over_their_durations_then_stops()
    {
        var s = Siren();
        s.OnCaptureProgress(0.5f);
        // The targets checked in this class follow 0.35 times the progress: 0.175 at 0.5, 0.28 at
        // 0.8 and 0.35 at 1.
        Assert.Equal(0.175f, s.TargetVolume, 5);
        // Half of the 0.5 s fade-in; the tolerance of 0.01 allows for time moving in whole frames.
        Run(0.25f);
        Assert.InRange(Volume(s), 0.175f * 0.5f - 0.01f, 0.175f * 0.5f + 0.01f);
        Run(0.3f);
        Assert.Equal(0.175f, Volume(s), 5);

        // Between the thresholds nothing changes.
        s.OnCaptureProgress(0.015f);
        Run(0.5f);
        Assert.Equal(0.175f, Volume(s), 5);
        Assert.True(Playing(s));

        s.OnCaptureProgress(0.005f);
        // Half of the 0.8 s fade-out: the volume is halved and the source must still be playing,
        // because the stop comes at the end of the fade.
        Run(0.4f);
        Assert.InRange(Volume(s), 0.0875f - 0.01f, 0.0875f + 0.01f);
        Assert.True(Playing(s));
        Run(0.45f);
        Assert.Equal(0f, Volume(s));
        Assert.False(Playing(s));
    }

    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.0101f, true)]
    public void Once_sounding_it_stops_at_one_percent_or_less(float progress, bool sounds)
    {
        var s = Siren();
        s.OnCaptureProgress(0.5f);
        Run(0.6f);
        s.OnCaptureProgress(progress);
        // Longer than the 0.8 s fade-out, so a siren that was told to stop has done so.
        Run(1f);
        Assert.Equal(sounds, Playing(s));
    }

    [Fact]
    public void A_rise_before_the_fade_out_ends_cancels_the_stop()
    {
        var s = Siren();
        s.OnCaptureProgress(0.5f);
        Run(0.6f);
        s.OnCaptureProgress(0f);
        Run(0.4f);
        s.OnCaptureProgress(0.5f);
        // The first fade would have ended 0.4 s into this run, so a stop left over from it would
        // show up here.
        Run(1.5f);
        Assert.True(Playing(s));
        Assert.Equal(0.175f, Volume(s), 5);
    }

    [Fact]
    public void In_the_ring_every_fade_above_zero_takes_the_fade_in_time()
    {
        var s = Siren(CaptureSiren.Mode.FromBase3DRing);
        s.OnCaptureProgress(0.8f);
        Run(0.6f);
        Assert.Equal(0.28f, Volume(s), 5);
        s.OnCaptureProgress(0.4f);
        // The volume falls from 0.28 to 0.14, yet takes 0.5 s: halfway is 0.21 after 0.25 s. At
        // the 0.8 s of a fade-out it would still be near 0.236.
        Run(0.25f);
        Assert.InRange(Volume(s), 0.21f - 0.01f, 0.21f + 0.01f);
        Run(0.27f);
        Assert.Equal(0.14f, Volume(s), 5);
    }

    [Fact]
    public void Defeat_stops_everything_at_once_and_a_later_rise_starts_again()
    {
        // The mission exists before the siren, which finds it without being given a reference.
        var mission = Spawn<MissionManager>(Vector3.Zero);
        var s = Siren(CaptureSiren.Mode.FromBase3DRing);
        Assert.Same(mission, s.mission);
        mission.onBaseCaptureProgress.Invoke(0.6f);
        Run(0.3f);
        // Progress reaches 1 just before the defeat, so a fade towards 0.35 has been asked for.
        // The second of run time further down proves that the defeat cancelled it.
        mission.onBaseCaptureProgress.Invoke(1f);
        mission.onMissionDefeatedByCapture.Invoke();
        Assert.All(s.Ring, r => Assert.False(r.isPlaying));
        Assert.All(s.Ring, r => Assert.Equal(0f, r.volume));
        Run(1f);
        Assert.All(s.Ring, r => Assert.Equal(0f, r.volume));

        mission.onBaseCaptureProgress.Invoke(0.5f);
        Assert.True(Playing(s));
        Behaviour.Destroy(s.sceneObject);
        Frames(1);
        // A destroyed siren must unhook itself, or the mission would go on calling it.
        Assert.Equal(0, mission.onBaseCaptureProgress.ListenerCount);
        Assert.Equal(0, mission.onMissionDefeatedByCapture.ListenerCount);
    }

    [Fact]
    public void The_ring_stands_round_the_centre_from_plus_x_towards_plus_z()
    {
        var centre = new SceneObject("centre");
        centre.transform.position = new Vector3(5f, 1f, -3f);
        var s = Siren(CaptureSiren.Mode.FromBase3DRing, x =>
        {
            x.baseCenter = centre.transform;
            x.ringSources = 3;
            // 10 × 0.5 would give a ring of 5, but the distance expected below is 10: the
            // multiplier can widen the ring and cannot bring it inside the base radius.
            x.baseRadius = 10f;
            x.ringRadiusMul = 0.5f;
        });
        Assert.Equal(3, s.Ring.Count);
        for (var i = 0; i < 3; i++)
        {
            var r = s.Ring[i];
            // The three stand at 0, 120 and 240 degrees. Source 1 is at (-5, 0, 8.66) from the
            // centre, which is (0, 1, 5.66) in the world.
            var a = 2f * MathF.PI * i / 3f;
            AssertNear(centre.transform.position + new Vector3(10f * MathF.Cos(a), 0f, 10f * MathF.Sin(a)), r.transform.position);
            Assert.Equal($"Qel_CaptureSiren3D_{i}", r.sceneObject.name);
            Assert.Same(s.transform, r.transform.parent);
            Assert.Equal(1f, r.spatialBlend);
            Assert.Equal(10f, r.minDistance);
            Assert.Equal(220f, r.maxDistance);
            Assert.Equal(4000f, r.GetComponent<AudioLowPassFilter>()!.cutoffFrequency);
        }
    }

    /// <summary>
    /// With neither radius set, 15 is used: 15 × 1.3 = 19.5. In the last row the siren's 15 wins
    /// over the mission's 12, and a multiplier of 0.2 leaves it at 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.3f, 19.5f)]
    [InlineData(0f, 12f, 1f, 12f)]
    [InlineData(15f, 12f, 0.2f, 15f)]
    public void The_radius_comes_from_the_siren_or_else_the_mission(float sirenRadius, float missionRadius, float mul, float expected)
    {
        var mission = Spawn<MissionManager>(Vector3.Zero, wire: m => m.baseRadius = missionRadius);
        var s = Siren(CaptureSiren.Mode.FromBase3DRing, x =>
        {
            x.baseRadius = sirenRadius;
            x.ringRadiusMul = mul;
            x.ringSources = 1;
        });
        Assert.Same(mission, s.mission);
        // No baseCenter is wired, so the ring is centred on the siren itself.
        Assert.Equal(expected, Vector3.Distance(s.transform.position, s.Ring[0].transform.position), 3);
    }

    [Fact]
    public void Ring_cutoffs_darken_as_the_siren_quietens_by_at_most_8000_Hz_a_second()
    {
        // A quick fade to a dark far cutoff asks for more than the slew allows.
        var s = Siren(CaptureSiren.Mode.FromBase3DRing, x =>
        {
            // Going from 4000 to 100 Hz in 0.3 s would need 13000 Hz a second.
            x.lpfFar = 100f;
            x.fadeOutSeconds = 0.3f;
        });
        var lpf = s.Ring[0].GetComponent<AudioLowPassFilter>()!;
        s.OnCaptureProgress(1f);
        Run(0.6f);
        Assert.Equal(0.35f, Volume(s), 5);
        Assert.Equal(4000f, lpf.cutoffFrequency);

        s.OnCaptureProgress(0f);
        var last = lpf.cutoffFrequency;
        var biggest = 0f;
        for (var i = 0; i < 40; i++)
        {
            Frames(1);
            biggest = MathF.Max(biggest, last - lpf.cutoffFrequency);
            last = lpf.cutoffFrequency;
        }
        // The largest drop in one frame must reach the limit, not just stay below it, which proves
        // that the limit was at work.
        Assert.InRange(biggest, 8000f * Dt - 1f, 8000f * Dt + 0.01f);
        // Between 1440 and 1760 Hz: about 0.3 s of movement at 8000 Hz a second, as long as the
        // fade lasts.
        Assert.InRange(lpf.cutoffFrequency, 4000f - 8000f * 0.32f, 4000f - 8000f * 0.28f);
    }

    [Fact]
    public void Ring_sources_start_at_different_points_in_the_first_90_percent()
    {
        var s = Siren(CaptureSiren.Mode.FromBase3DRing);
        s.OnCaptureProgress(0.3f);
        var times = s.Ring.Select(r => r.time).ToList();
        Assert.All(times, t => Assert.InRange(t, 0f, 3f * 0.9f));
        // More than six different times also requires a ring of more than six sources.
        Assert.True(times.Distinct().Count() > 6);
    }

    [Fact]
    public void Without_a_clip_nothing_starts_but_the_fades_still_run()
    {
        var s = Siren(clipSeconds: 0f);
        s.OnCaptureProgress(1f);
        Assert.False(s.Source2D!.isPlaying);
        Run(0.6f);
        // The volume reaches its full target although the source has nothing to play.
        Assert.Equal(0.35f, s.Source2D.volume, 5);
    }
}
