/*
 * Measures the battle's sound clips as raw samples, without a world, a facade or playback. Levels
 * come straight from the sample values, while statements about pitch and colour go through
 * FrequencyAnalysis. Loops and one-shots have different rules at their ends: a loop has to meet
 * its own start, a one-shot has to begin and end in silence. The limits are ranges and ratios, so
 * a clip can be retuned as long as it keeps its character.
 */
using Artillery.Engine.Audio;

namespace Artillery.Game.Tests.Audio;

public sealed class BattleSoundsTests
{
    public static TheoryData<string, float, float, float, float, float> Bands => new()
    {
        // name, lowest RMS, highest RMS, band from, band to (Hz), least share of the energy in the band
        { "shot", 0.04f, 0.25f, 1000f, 4000f, 0.5f },
        { "impact-enemy", 0.04f, 0.25f, 300f, 4000f, 0.5f },
        { "impact-ground", 0.04f, 0.25f, 0f, 600f, 0.85f },
        { "whizz-loop", 0.05f, 0.3f, 1000f, 12000f, 0.85f },
        { "engine-tank-loop", 0.05f, 0.3f, 0f, 600f, 0.9f },
        { "engine-car-loop", 0.05f, 0.35f, 0f, 1000f, 0.9f },
        { "siren-loop", 0.1f, 0.35f, 400f, 4000f, 0.85f },
    };

    /// <summary>
    /// Single throws when a name is missing or used twice, so this lookup also guards the names in
    /// BattleSounds.All.
    /// </summary>
    private static AudioClip Get(string name) => BattleSounds.All.Single(c => c.Name == name).Clip;

    [Theory]
    [MemberData(nameof(Bands))]
    public void Each_clip_has_its_level_and_its_energy_where_it_belongs(string name, float minRms, float maxRms, float fromHz, float toHz, float share)
    {
        var clip = Get(name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(AudioSystem.SampleRate, clip.frequency);
        var x = clip.samples;
        var peak = x.Max(MathF.Abs);
        var rms = MathF.Sqrt(x.Sum(v => v * v) / x.Length);
        // The upper limit keeps the loudest sample below full scale, which is 1; the lower one
        // catches a clip that is nearly silent.
        Assert.InRange(peak, 0.4f, 0.95f);
        Assert.InRange(rms, minRms, maxRms);
        // A clip shorter than one analysis window of 4096 samples would yield a share of 0 and
        // fail here.
        var inBand = new FrequencyAnalysis(x, clip.frequency).Fraction(fromHz, toHz);
        Assert.True(inBand >= share, $"{inBand:P1} of the energy between {fromHz} and {toHz} Hz");
    }

    [Fact]
    public void The_shot_has_a_crack_above_its_boom()
    {
        Assert.True(new FrequencyAnalysis(BattleSounds.Shot.samples, BattleSounds.Rate).Fraction(1000f, 8000f) >= 0.03);
    }

    [Fact]
    public void The_shot_cracks_where_the_ground_impact_booms()
    {
        var shot = new FrequencyAnalysis(BattleSounds.Shot.samples, BattleSounds.Rate);
        var ground = new FrequencyAnalysis(BattleSounds.GroundHit.samples, BattleSounds.Rate);
        // The 1-4 kHz band holds most of the shot and little of the impact, which lives below 250 Hz; on small speakers the two stay apart.
        var shotCrack = shot.Fraction(1000f, 4000f);
        var groundCrack = ground.Fraction(1000f, 4000f);
        // If half of the shot's energy lies in this band, the ground impact may have at most 5
        // percent of its own there.
        Assert.True(shotCrack >= 10 * groundCrack, $"1-4 kHz: shot {shotCrack:P1}, ground impact {groundCrack:P1}");
        Assert.True(ground.Fraction(0f, 250f) >= 3 * shot.Fraction(0f, 250f), $"below 250 Hz: ground impact {ground.Fraction(0f, 250f):P1}, shot {shot.Fraction(0f, 250f):P1}");
    }

    [Theory]
    [InlineData("whizz-loop")]
    [InlineData("engine-tank-loop")]
    [InlineData("engine-car-loop")]
    [InlineData("siren-loop")]
    public void A_loop_joins_its_end_to_its_start_without_a_step_and_carries_no_offset(string name)
    {
        var x = Get(name).samples;
        // A loop plays for the whole battle: an offset would sit in the mix as long as it does.
        Assert.True(MathF.Abs(x.Average()) < 1e-4f, $"offset {x.Average()}");
        // The step from last sample to first is judged against the steps inside the clip. The
        // limit is their 99.9th percentile, not the largest, so a few rare jumps cannot excuse a
        // click: of 47999 sorted steps, index 47951 is taken and 47 are larger.
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++)
            steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= usual, $"wrap {MathF.Abs(x[0] - x[^1])} vs {usual}");
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("impact-enemy")]
    [InlineData("impact-ground")]
    public void A_one_shot_rises_from_and_falls_back_to_silence(string name)
    {
        var x = Get(name).samples;
        Assert.Equal(0f, x[0]);
        Assert.True(MathF.Abs(x[^1]) < 1e-3f);
        // Over the first millisecond the sound may only rise along a ramp.
        Assert.All(Enumerable.Range(0, 48), i => Assert.True(MathF.Abs(x[i]) <= i / 48f + 1e-6f));
    }

    [Fact]
    public void The_clips_are_distinct()
    {
        static double Centroid(AudioClip c) => new FrequencyAnalysis(c.samples, c.frequency).Centroid;
        var loops = new[] { BattleSounds.Whizz, BattleSounds.TankEngine, BattleSounds.CarEngine, BattleSounds.Siren }.Select(Centroid).Order().ToArray();
        var shots = new[] { BattleSounds.Shot, BattleSounds.EnemyHit, BattleSounds.GroundHit }.Select(Centroid).Order().ToArray();
        // Each set is sorted, so a ratio of 1.25 between neighbours holds for all its pairs: above
        // 200 Hz the next centroid is at least 250. Loops and one-shots are not compared with each
        // other.
        foreach (var set in new[] { loops, shots })
        {
            for (var i = 1; i < set.Length; i++)
                Assert.True(set[i] / set[i - 1] >= 1.25, string.Join(", ", set));
        }
    }

    [Fact]
    public void A_clip_written_as_WAV_reads_back_with_its_format_and_length()
    {
        // The random name keeps test runs on one machine from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"artillery-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, BattleSounds.Siren);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The offsets are those of a plain 44-byte header: channels at 22, sample rate at 24,
            // data length at 40. Samples take two bytes each, hence the doubled counts.
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(BattleSounds.Siren.samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + BattleSounds.Siren.samples.Length * 2, bytes.Length);
        }
        finally
        {
            // Runs when an assertion fails as well, so no file is left behind; File.Delete accepts
            // a file that was never created.
            File.Delete(path);
        }
    }
}
