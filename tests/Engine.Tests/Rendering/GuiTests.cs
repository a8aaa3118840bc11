/*
 * Checks the immediate-mode Gui calls against RecordingGui, a backend that writes each draw call
 * down as text and reports whatever pointer state the test gives it. A test assigns it to the
 * static Gui.Backend, makes its calls, then reads the return value or the recorded list. The
 * constructor's TestWorld.Start must leave that backend null, which the first test relies on.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class GuiTests
{
    private sealed class RecordingGui : IGuiBackend
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The default pointer lies outside the rectangles used here, with nothing held or
        /// released, so a button can't fire by accident.
        /// </summary>
        public GuiPointer Pointer { get; set; } = new(new Vector2(-1, -1), new Vector2(-1, -1), false, false);

        public void FillRect(RectF rect, Color color) => Calls.Add($"fill {rect}");

        public void OutlineRect(RectF rect, float thickness, Color color) => Calls.Add($"outline {rect}");

        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Calls.Add($"text '{text}' at {topLeft.X},{topLeft.Y} size {size}");

        /// <summary>
        /// Ten units per character and a height equal to the size make centred positions easy to
        /// work out by hand.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * 10f, size);
    }

    public GuiTests()
    {
        TestWorld.Start();
    }

    [Fact]
    public void Without_a_backend_nothing_is_drawn_and_no_button_fires()
    {
        Assert.Null(Gui.Backend);

        Gui.Label(new RectF(0, 0, 100, 20), "hello", 20f, Color.White);
        Gui.Label(new RectF(0, 0, 100, 20), "hello");
        Gui.Box(new RectF(0, 0, 100, 100), "panel");
        Assert.False(Gui.Button(new RectF(0, 0, 100, 40), "OK"));
        // Layout code still gets a usable size.
        var size = Gui.MeasureText("abcd", 20f);
        Assert.True(size.X > 0);
        Assert.Equal(20f, size.Y);
    }

    [Fact]
    public void Reset_drops_the_backend()
    {
        Gui.Backend = new RecordingGui();
        World.StartNew();
        Assert.Null(Gui.Backend);
    }

    /// <summary>
    /// Rows give the press before the current position, while GuiPointer takes the current position
    /// first. Both are Vector2, so a swap would still compile.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, bool, bool> Clicks => new()
    {
        // what, press at, pointer now, down, released, expected
        { "released inside after pressing inside", new(50, 20), new(60, 25), false, true, true },
        { "still held", new(50, 20), new(60, 25), true, false, false },
        { "pressed outside, released inside", new(500, 20), new(60, 25), false, true, false },
        { "pressed inside, dragged off", new(50, 20), new(500, 25), false, true, false },
        { "released on the far edge", new(50, 20), new(110, 25), false, true, false },
        { "released on the near edge", new(10, 10), new(10, 10), false, true, true },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Button_fires_when_released_over_it_after_a_press_on_it(string what, Vector2 pressedAt, Vector2 now, bool down, bool released, bool expected)
    {
        // The button spans x 10 to 110 and y 10 to 50. The far-edge row releases at x = 110, which
        // already counts as outside.
        var gui = new RecordingGui { Pointer = new GuiPointer(now, pressedAt, down, released) };
        Gui.Backend = gui;

        var clicked = Gui.Button(new RectF(10, 10, 100, 40), "Fire");

        Assert.True(expected == clicked, what);
    }

    [Fact]
    public void Button_label_is_centred_and_label_is_drawn_at_the_top_left()
    {
        var gui = new RecordingGui();
        Gui.Backend = gui;

        Gui.Button(new RectF(10, 10, 100, 40), "Fire");
        Gui.Label(new RectF(5, 6, 300, 30), "Hi", 32f, Color.White);
        // An empty label must reach the backend not at all, so the expected list below has no
        // entry for it.
        Gui.Label(new RectF(5, 6, 300, 30), "", 32f, Color.White);

        // "Fire" measures 40 by 20, so centring gives x = 10 + (100 - 40) / 2 = 40 and y = 10 +
        // (40 - 20) / 2 = 20.
        Assert.Equal(
            ["fill (x:10, y:10, width:100, height:40)", "outline (x:10, y:10, width:100, height:40)", "text 'Fire' at 40,20 size 20", "text 'Hi' at 5,6 size 32"],
            gui.Calls);
    }

    [Theory]
    [InlineData(10f, 20f, true)]
    [InlineData(109.99f, 49.99f, true)]
    [InlineData(110f, 20f, false)]
    [InlineData(9.99f, 20f, false)]
    [InlineData(50f, 50f, false)]
    public void Rect_contains_its_near_edges_only(float x, float y, bool inside)
    {
        Assert.Equal(inside, new RectF(10, 10, 100, 40).Contains(new Vector2(x, y)));
    }
}
