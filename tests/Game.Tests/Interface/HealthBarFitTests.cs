/*
 * Puts units on chosen screen pixels, runs frames, then checks where each unit's health bar is
 * drawn and whether it shows. The constructor builds the HUD and the fire control first, because
 * the tests measure bars against both. Unit places a target and attaches its bar, BarOf finds that
 * bar again, and Drawn or ScreenRect gives its rectangle in pixels from the bottom left. Frames
 * must run between placing or moving a unit and reading its bar, since the tests look at the
 * settled state.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

/// <summary>Health bars on the battle's screen: whole, below the top bar, clear of the fire control, and not stacked.</summary>
public sealed class HealthBarFitTests : HudTest
{
    private readonly BattleHUD _hud;

    public HealthBarFitTests()
    {
        // The template is registered before a test calls Unit, which attaches a bar through it.
        HpBarTemplate.Register();
        _hud = NewHud();
        new SceneObject("Fire Control").AddComponent<FireControl>();
    }

    /// <summary>
    /// GroundAt finds the ground point under pixel (x, y). The lift then moves the unit along world
    /// Y, which is toward the camera when positive, so it changes depth and, away from the screen's
    /// centre, also shifts the projected pixel a little.
    /// </summary>
    private Damageable Unit(float x, float y, float lift = 0f)
    {
        var unit = Enemy(GroundAt(x, y) + new Vector3(0f, lift, 0f), 170f);
        unit.tankName = "Scout";
        HpBarTemplate.Attach(unit.sceneObject);
        return unit;
    }

    private static HealthBarFit BarOf(Damageable unit) => unit.sceneObject.GetComponentInChildren<HealthBarFit>()!;

    /// <summary>Where the bar's canvas is drawn, from its corners through the camera, as the renderer places it.</summary>
    private RectF Drawn(HealthBarFit bar)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        bar.canvas!.GetWorldCorners(c);
        // The box starts inside out, so the first corner sets all four sides and the later ones
        // can only widen it.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in c)
        {
            var p = Cam.WorldToScreenPoint(corner);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return RectF.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// HUD corners are used as pixels directly, with no camera projection, unlike the bar's corners
    /// in Drawn. Corner 0 is the bottom left, so its Y is the lowest line of the top bar.
    /// </summary>
    private float TopBarBottom()
    {
        var rects = new List<RectTransform>();
        _hud.sceneObject.GetComponentsInChildren(rects, includeInactive: true);
        Span<Vector3> c = stackalloc Vector3[4];
        rects.First(r => r.name == "Top Backdrop").GetWorldCorners(c);
        return c[0].Y;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: x ranges 0
    /// to 10 and 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>Units near each edge of the battlefield's part of the screen, in pixels from the bottom left; a negative height counts down from the top bar.</summary>
    public static TheoryData<string, float, float> NearTheEdges => new()
    {
        { "left edge", 6f, 540f },
        { "right edge", 1914f, 540f },
        { "just under the top bar", 960f, -8f },
        { "top left corner", 10f, -8f },
        { "beside the fire control", 1700f, 200f },
        { "under the fire control", 1800f, 40f },
        { "bottom edge", 700f, 6f },
    };

    [Theory]
    [MemberData(nameof(NearTheEdges))]
    public void A_bar_near_an_edge_is_drawn_whole_below_the_top_bar_and_clear_of_the_fire_control(string where, float x, float y)
    {
        Run(0.1f);
        // A height of -8 becomes 8 pixels below the top bar's lower edge, wherever the HUD has put
        // that edge.
        var unit = Unit(x, y < 0f ? TopBarBottom() + y : y);
        Run(0.5f);
        var bar = BarOf(unit);
        var drawn = Drawn(bar);
        var fire = FireControl.ButtonRect;
        // The button's rectangle counts down from the top, so both heights are flipped and yMax
        // becomes the lower side. Subtracting ReloadBarGap before the flip raises the upper side,
        // which keeps the strip above the button in the forbidden zone.
        var fireZone = RectF.MinMax(fire.xMin, 1080f - fire.yMax, fire.xMax, 1080f - (fire.y - FireControl.ReloadBarGap));

        Assert.False(bar.Faded, where);
        Assert.True(drawn.xMin >= 0f && drawn.xMax <= 1920f && drawn.yMin >= 0f, $"{where}: {drawn} leaves the screen");
        Assert.True(drawn.yMax <= TopBarBottom(), $"{where}: {drawn} reaches into the top bar below {TopBarBottom()}");
        Assert.False(Overlaps(drawn, fireZone), $"{where}: {drawn} under the fire control {fireZone}");
    }

    [Fact]
    public void While_the_base_is_being_captured_a_bar_under_the_capture_panel_slides_below_it_and_its_backing()
    {
        _hud.SetBaseCapture01(0.5f);
        Run(0.1f);
        var rects = new List<RectTransform>();
        _hud.baseCaptureGroup!.GetComponentsInChildren(rects, includeInactive: true);
        Span<Vector3> c = stackalloc Vector3[4];
        var panel = new List<RectF>();
        foreach (var r in rects)
        {
            r.GetWorldCorners(c);
            panel.Add(RectF.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y));
        }
        // The unit goes 10 pixels under the lowest edge of any rectangle in the group, so a pass
        // needs the bar clear of all of them, not just the main panel.
        var below = panel.Min(r => r.yMin);
        var unit = Unit(960f, below - 10f);
        Run(0.5f);

        var drawn = Drawn(BarOf(unit));
        Assert.False(BarOf(unit).Faded);
        Assert.All(panel, r => Assert.False(Overlaps(drawn, r), $"{drawn} under the capture panel's {r}"));
    }

    /// <summary>
    /// Height 1060 is 20 pixels from the top of a 1080 screen, behind the top bar, and 700 is well
    /// below it. The same bar object is read both times, so it has to recover without being
    /// attached again.
    /// </summary>
    [Fact]
    public void The_bar_of_a_unit_under_the_top_bar_hides_and_comes_back_when_the_unit_comes_out()
    {
        var unit = Unit(960f, 1060f);
        Run(0.5f);
        var bar = BarOf(unit);
        Assert.True(bar.OffField);
        Assert.Equal(0f, bar.group!.alpha);

        unit.transform.position = GroundAt(960f, 700f);
        Run(0.2f);
        Assert.False(bar.OffField);
        Assert.Equal(1f, bar.group.alpha);
    }

    [Fact]
    public void Of_units_queued_in_one_spot_the_nearest_bar_shows_and_the_ones_behind_fade_while_a_bar_apart_stays()
    {
        // Queued on a slope: each one a little lower, so a little farther from the camera above.
        var queue = Enumerable.Range(0, 4).Select(i => Unit(900f + 6f * i, 500f + 4f * i, lift: -0.3f * i)).ToList();
        // This unit is hundreds of pixels from the queue, so its bar shows that fading depends on
        // overlap and not on the number of units.
        var apart = Unit(400f, 300f);
        Run(0.5f);

        Assert.False(BarOf(queue[0]).Faded);
        Assert.All(queue.Skip(1), u => Assert.True(BarOf(u).Faded));
        Assert.False(BarOf(apart).Faded);

        // The nearest one gone, the next one shows.
        Behaviour.Destroy(queue[0].sceneObject);
        Run(0.2f);
        Assert.False(BarOf(queue[1]).Faded);
        Assert.All(queue.Skip(2), u => Assert.True(BarOf(u).Faded));
    }

    [Fact]
    public void In_a_crowd_a_bar_fades_exactly_when_a_nearer_bar_that_shows_covers_a_tenth_of_it()
    {
        // The fixed seed gives the same crowd on each run with the same generator, so a failure
        // can be repeated.
        var rng = new Random(5);
        var units = Enumerable.Range(0, 60)
            .Select(_ => Unit(500f + rng.Next(0, 400), 250f + rng.Next(0, 250), lift: -0.5f * (float)rng.NextDouble()))
            .ToList();
        Run(0.3f);

        // The rule over every pair, nearest first: depth along the view (the bar's slide keeps it).
        var cam = Cam.transform;
        // Equal depths fall back to the order in which the units were created, which makes the
        // expected result unique.
        var bars = units.Select(BarOf).Select((b, i) => (Bar: b, Order: i, Depth: Vector3.Dot(b.canvas!.transform.position - cam.position, cam.forward)))
            .OrderBy(b => b.Depth).ThenBy(b => b.Order).Select(b => b.Bar).ToList();
        var shown = new List<RectF>();
        var faded = 0;
        foreach (var bar in bars)
        {
            var r = bar.ScreenRect;
            // Only bars already found to show can hide another; a faded one covers nothing. The
            // overlap is measured against this bar's own area, and each covering bar is tested
            // alone, without adding their shares.
            var hidden = shown.Any(o => Overlap(r, o) > HealthBarFit.HiddenShare * r.width * r.height);
            Assert.Equal(bar.OffField || hidden, bar.Faded);
            faded += bar.Faded ? 1 : 0;
            if (!bar.Faded && !bar.OffField)
                shown.Add(r);
        }
        // With 60 bars the faded count must lie between 1 and 58, so at least two stay unfaded and
        // the loop has tested both outcomes.
        Assert.InRange(faded, 1, bars.Count - 2); // a crowd: some fade, some show
    }

    private static float Overlap(RectF a, RectF b)
    {
        var w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        var h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        // Both sides must be positive before multiplying: rectangles apart on both axes, say by -5
        // and -4, would otherwise report an overlap of 20.
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
