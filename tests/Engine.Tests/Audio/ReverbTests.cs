using Artillery.Engine.Audio;

namespace Artillery.Engine.Tests.Audio;

public sealed class ReverbTests
{
    // The right side's combs, at 48 kHz: each sends a click back once at its own delay, before any
    // of the all-passes' echoes can land on it.
    private static readonly int[] RightCombFrames = [1239, 1414, 1572, 1719];

    [Theory]
    [InlineData(256)]
    [InlineData(100)]
    [InlineData(37)]
    public void A_click_comes_back_from_every_comb_at_its_delay_whatever_the_block(int block)
    {
        var reverb = new Reverb(48000);
        var frames = 1800;
        var left = new float[frames];
        var right = new float[frames];
        var input = new float[frames];
        input[0] = 1f;
        for (var at = 0; at < frames; at += block)
        {
            var n = Math.Min(block, frames - at);
            reverb.Process(input.AsSpan(at, n), left.AsSpan(at, n), right.AsSpan(at, n), roomSize: 0.5f, damping: 0.5f, gain: 1f);
        }

        for (var i = 0; i < RightCombFrames[0]; i++)
            Assert.Equal(0f, right[i]);
        foreach (var at in RightCombFrames)
            Assert.True(right[at] == 0.03f, $"frame {at}: {right[at]}");
    }
}
