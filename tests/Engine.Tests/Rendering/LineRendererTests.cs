/*
 * Checks Gradient evaluation and the LineRenderer that uses it for colour along a line. Switch
 * builds the four-key gradient with a hard colour change that the first theory samples on both
 * sides of the step. The other tests cover key sorting and clamping, point storage, width and
 * tint, and a per-frame update that must not allocate. Each test starts from a fresh
 * TestWorld.Start.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class LineRendererTests
{
    private static readonly Color Clear = new(0.2f, 1f, 0.3f);
    private static readonly Color Blocked = new(1f, 0.1f, 0.1f);

    public LineRendererTests()
    {
        TestWorld.Start();
    }

    /// <summary>The trajectory preview's keys: clear up to f, blocked after it.</summary>
    private static Gradient Switch(float f, GradientMode mode)
    {
        var g = new Gradient { mode = mode };
        // Two colour keys share the time f, and their order matters: the clear one comes first, so
        // evaluating exactly at f still gives clear. If sorting swapped equal times, the step
        // would fall on the wrong side.
        g.SetKeys([new(Clear, 0f), new(Clear, f), new(Blocked, f), new(Blocked, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    [Theory]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.6f, 0.3f, true)]
    [InlineData(0.6f, 0.6f, true)]
    [InlineData(0.6f, 0.6001f, false)]
    [InlineData(0.6f, 1f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.01f, false)]
    [InlineData(1f, 1f, true)]
    public void Hard_keys_switch_at_the_key_time(float f, float t, bool clear)
    {
        foreach (var mode in new[] { GradientMode.Fixed, GradientMode.Blend })
            Assert.Equal(clear ? Clear : Blocked, Switch(f, mode).Evaluate(t));
    }

    [Fact]
    public void Fixed_keys_take_the_key_at_or_after_the_time_and_blend_keys_run_between()
    {
        var fixedG = new Gradient { mode = GradientMode.Fixed };
        fixedG.SetKeys([new(Color.Black, 0.2f), new(Color.White, 0.8f)], [new(0f, 0.5f), new(1f, 1f)]);

        // Colour and alpha are looked up separately. At 0.3 the next colour key is white at 0.8,
        // while the next alpha key is 0 at 0.5; past the last key, as at time 2, the last values
        // hold.
        Assert.Equal(Color.Black.WithAlpha(0f), fixedG.Evaluate(0f));
        Assert.Equal(Color.White.WithAlpha(0f), fixedG.Evaluate(0.3f));
        Assert.Equal(Color.White.WithAlpha(1f), fixedG.Evaluate(0.51f));
        Assert.Equal(Color.White.WithAlpha(1f), fixedG.Evaluate(2f));

        var blend = new Gradient();
        blend.SetKeys([new(Color.Black, 0.2f), new(Color.White, 0.8f)], [new(0f, 0.5f), new(1f, 1f)]);
        Assert.Equal(Color.Black.WithAlpha(0f), blend.Evaluate(0.1f));
        // Halfway between the colour keys: (0.5 - 0.2) / 0.6 = 0.5. Alpha sits exactly on its
        // first key and is still 0.
        var mid = blend.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 5);
        Assert.Equal(0f, mid.a, 5);
        Assert.Equal(0.5f, blend.Evaluate(0.75f).a, 5);
        // Alpha has covered (0.9 - 0.5) / 0.5 = 0.8 of its way, while colour is past its last key
        // and stays white.
        Assert.Equal(0.8f, blend.Evaluate(0.9f).a, 5);
        Assert.Equal(1f, blend.Evaluate(0.9f).g, 5);
    }

    [Fact]
    public void Keys_are_sorted_and_an_empty_gradient_is_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));

        var g = new Gradient { mode = GradientMode.Fixed };
        // The keys are given in reverse, so the results below depend on SetKeys sorting them.
        g.SetKeys([new(Blocked, 1f), new(Clear, 0.25f)], []);
        Assert.Equal(Clear, g.Evaluate(0.1f));
        Assert.Equal(Blocked, g.Evaluate(0.5f));
        Assert.Equal([0.25f, 1f], g.colorKeys.Select(k => k.time));

        // Times outside 0..1 are clamped.
        g.SetKeys([new(Clear, -3f), new(Blocked, 7f)], [new(0.5f, 4f)]);
        Assert.Equal(0f, g.ColorKeys[0].time);
        Assert.Equal(1f, g.ColorKeys[1].time);
        Assert.Equal(0.5f, g.Evaluate(0.3f).a);
    }

    [Fact]
    public void Positions_grow_keep_and_refuse_out_of_range_indices()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Assert.False(line.IsVisible);

        line.SetPositions([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        Assert.Equal(3, line.positionCount);
        Assert.True(line.IsVisible);

        // Growing keeps the existing points and fills the new ones with zero; shrinking to 2 below
        // drops the third.
        line.positionCount = 10;
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(9));

        line.positionCount = 2;
        line.SetPosition(1, new Vector3(0, 5, 0));
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, 5, 0)], line.Positions.ToArray());

        using (var log = Log.Capture())
        {
            // With two points the last valid index is 1. The call must warn and leave the count
            // alone, neither throwing nor growing the line.
            line.SetPosition(2, Vector3.One);
            Assert.True(log.Contains(LogLevel.Warning, "SetPosition(2)"));
        }
        Assert.Equal(2, line.positionCount);
    }

    [Fact]
    public void Width_and_colour_run_along_the_line_with_the_material()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.widthMultiplier = 2f;
        line.SetColors(Color.White, new Color(0f, 0f, 0f, 0f));
        line.material = new Material("tint", new Color(1f, 0.5f, 1f, 0.5f));

        Assert.Equal(0.4f, line.WidthAt(0f), 5);
        // Halfway the width is (0.2 + 0.6) / 2 = 0.4, doubled by the multiplier.
        Assert.Equal(0.8f, line.WidthAt(0.5f), 5);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), line.ColorAt(0f));
        // The halfway colour is 0.5 in every channel, then multiplied channel by channel with the
        // material, alpha included.
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.25f), line.ColorAt(0.5f));

        line.useWorldSpace = false;
        line.transform.position = new Vector3(10f, 0f, 0f);
        line.SetPositions([Vector3.Zero, Vector3.UnitZ]);
        Assert.Equal(new Vector3(10f, 0f, 1f), line.WorldPoint(1));
    }

    [Fact]
    public void Updating_points_and_keys_every_frame_allocates_nothing_once_warm()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        var pts = new Vector3[40];
        void Frame(int i)
        {
            for (var k = 0; k < pts.Length; k++)
                pts[k] = new Vector3(k, i, 0f);
            line.widthMultiplier = 0.1f * i;
            line.SetPositions(pts.AsSpan(0, 20 + i % 20));
            var f = (i % 10) / 10f;
            line.colorGradient.SetKeys([new(Clear, 0f), new(Clear, f), new(Blocked, f), new(Blocked, 1f)], [new(1f, 0f), new(1f, 1f)]);
            _ = line.ColorAt(0.5f);
        }

        // Frame 19 uses 20 + 19 = 39 points, the most any frame sets, so buffers reach full size
        // before measuring. Warming up with a smaller frame would let later growth count as an
        // allocation.
        Frame(19);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 100; i++)
                Frame(i);
        }));
    }
}
