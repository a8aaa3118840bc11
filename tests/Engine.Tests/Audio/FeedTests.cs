using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Audio;

/// <summary>
/// The game thread, the mixing thread and a fake device taken in turns on one simulated millisecond clock:
/// the game steps and publishes at 60 Hz, the mixer tops the queue up every 2 ms, the device takes 10 ms
/// every 10 ms. Each can be stalled for a stretch of the clock.
/// </summary>
public sealed class FeedTests : AudioTest
{
    private const int DeviceAsk = Rate / 100;

    private static float[] Run(AudioFeed feed, int milliseconds, (int From, int To) gameStall = default, (int From, int To) mixerStall = default, bool deviceMixes = false)
    {
        var renderer = Mixer.Renderer;
        var heard = new List<float>();
        var ask = new float[DeviceAsk * 2];
        var nextFrame = 0.0;
        for (var ms = 0; ms < milliseconds; ms++)
        {
            if (ms >= nextFrame)
            {
                nextFrame += 1000.0 / 60.0;
                if (ms < gameStall.From || ms >= gameStall.To)
                {
                    World.Current.Step(Dt);
                    Mixer.Publish();
                }
            }
            if (ms % 2 == 0 && (ms < mixerStall.From || ms >= mixerStall.To))
                feed.Top(renderer);
            if (ms % 10 == 9)
            {
                feed.Fill(ask, deviceMixes ? renderer : null);
                heard.AddRange(ask);
            }
        }
        return heard.ToArray();
    }

    private static float Slope(float amplitude, float hz) => amplitude * 2f * MathF.PI * hz / Rate;

    [Fact]
    public void The_mixer_keeps_playing_the_last_state_through_a_250_ms_stall_of_the_game()
    {
        Listener(Vector3.Zero);
        Source(Tone(440f), Vector3.Zero, blend: 0f);
        // As on the desktop: a short queue, and a device that mixes what it lacks.
        var feed = new AudioFeed();
        var o = Channel(Run(feed, 1000, gameStall: (300, 550), deviceMixes: true), 0, Rate / 20);

        Assert.Equal(0, feed.DryRuns);
        // Every 5 ms of the second carries the whole tone: no gap, no dip, no step.
        var full = 0.5f / MathF.Sqrt(2f);
        for (var at = 0; at + Rate / 200 <= o.Length; at += Rate / 200)
            Assert.InRange(Rms(o.AsSpan(at, Rate / 200)), full * 0.95f, full * 1.05f);
        Assert.True(MaxStep(o) <= Slope(0.5f, 440f) * 1.01f, $"step {MaxStep(o)}");
    }

    [Fact]
    public void A_device_given_the_renderer_mixes_what_a_stalled_mixing_thread_left_out()
    {
        Listener(Vector3.Zero);
        Source(Tone(440f), Vector3.Zero, blend: 0f);
        var feed = new AudioFeed();
        var o = Channel(Run(feed, 800, mixerStall: (300, 500), deviceMixes: true), 0, Rate / 20);

        Assert.Equal(0, feed.DryRuns);
        var full = 0.5f / MathF.Sqrt(2f);
        for (var at = 0; at + Rate / 200 <= o.Length; at += Rate / 200)
            Assert.InRange(Rms(o.AsSpan(at, Rate / 200)), full * 0.95f, full * 1.05f);
        Assert.True(MaxStep(o) <= Slope(0.5f, 440f) * 1.01f, $"step {MaxStep(o)}");
    }

    [Theory]
    [InlineData(440f, 60)]
    [InlineData(110f, 200)]
    public void A_mixer_stalled_past_the_queue_fades_out_and_back_in_without_a_step(float hz, int stallMs)
    {
        Listener(Vector3.Zero);
        Source(Tone(hz), Vector3.Zero, blend: 0f);
        var feed = new AudioFeed(Rate / 100);
        var o = Channel(Run(feed, 800, mixerStall: (300, 300 + stallMs)), 0, Rate / 20);

        Assert.True(feed.DryRuns >= 1);
        // Silence in the middle of the stall, the tone again after it.
        var middle = (300 + stallMs / 2 - 50) * Rate / 1000;
        Assert.Equal(0f, Peak(o.AsSpan(middle, Rate / 200)));
        Assert.True(Rms(o.AsSpan(o.Length - Rate / 20)) > 0.3f);
        Assert.True(MaxStep(o) <= Slope(0.5f, hz) * 1.01f, $"step {MaxStep(o)} vs the tone's {Slope(0.5f, hz)}");
        // After a dry run the queue grows, so the next hiccup of the same size is absorbed.
        Assert.True(feed.Target > Rate / 100);
    }
}
