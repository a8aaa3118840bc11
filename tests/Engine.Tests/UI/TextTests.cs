/*
 * Checks where text glyphs land, how lines wrap, and how the font size adapts. Label builds a text
 * element on its own canvas and Glyphs reads back the laid out characters with their positions.
 * Expected numbers rest on a fixed advance of 0.6 × font size, except in the last test, which
 * installs a real font.
 */
using System.Numerics;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Text;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class TextTests : UiTest
{
    /// <summary>
    /// The central pivot puts the origin in the middle of the rectangle, so glyph positions run
    /// from minus half to plus half of size.
    /// </summary>
    private static UiText Label(string text, Vector2 size, TextAnchor align = TextAnchor.UpperLeft, float fontSize = 20f)
    {
        var root = ScreenCanvas().rectTransform;
        var rt = Rect("label", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        var t = rt.sceneObject.AddComponent<UiText>();
        t.fontSize = fontSize;
        t.alignment = align;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Returns the visible characters in order, each with its left edge and the top of its line.
    /// The buffer holds 64, so keep test texts within that.
    /// </summary>
    private static (char C, Vector2 At)[] Glyphs(UiText t)
    {
        var buf = new (char, Vector2)[64];
        var n = t.GetGlyphs(buf);
        return buf[..n];
    }

    [Theory]
    // Fixed advances of 0.6 × 20 = 12 per character; the rectangle is 200 × 100 about its centre.
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -30f, 10f)]
    [InlineData(TextAnchor.LowerRight, 40f, -30f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor align, float x, float top)
    {
        var t = Label("Hello", new(200, 100), align);
        var g = Glyphs(t);
        Assert.Equal('H', g[0].C);
        Assert.Equal(new Vector2(x, top), g[0].At);
        // The extent is that of the text, 5 × 12 by one line of 20, whatever the rectangle's size.
        Assert.Equal(new Vector2(60, 20), t.TextExtent);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_tags_neither_show_nor_take_room()
    {
        var t = Label("<color=#ff0000>aaa</color> bbb ccc", new(90, 100));
        var g = Glyphs(t);
        Assert.Equal("aaabbbccc", new string(g.Select(x => x.C).ToArray()));
        // "aaa bbb" is 84 wide and fits in 90; "ccc" goes to the second line.
        Assert.Equal(new Vector2(-45 + 48, 50), g[3].At);
        // Spaces yield no glyph, so index 6 is the first "c", one line of 20 below the top at 50.
        Assert.Equal(new Vector2(-45, 30), g[6].At);
        Assert.Equal(2 * 20f, t.TextExtent.Y);

        var frame = new UiFrame();
        var quads = frame.Build(Artillery.Engine.Core.World.Current).Quads.ToArray();
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Color(1, 0, 0), quads[0].Color);
        // Quad 3 is the first "b", after the closing tag, so the colour must be back to the
        // default.
        Assert.Equal(Color.White, quads[3].Color);
    }

    [Fact]
    public void A_wrapped_line_leaves_the_space_it_broke_at_behind()
    {
        var t = Label("aaa bbb ccc", new(90, 100), TextAnchor.MiddleCenter);
        var g = Glyphs(t);
        // "ccc" alone is 36 wide, centred: the space before it belongs to neither line.
        Assert.Equal(new Vector2(-18, 0), g[6].At);
        // 84 and not 96: the space at the break does not widen the first line either.
        Assert.Equal(new Vector2(84, 40), t.TextExtent);
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_and_layout_runs_only_on_change()
    {
        var t = Label("ABCDEFGHIJ", new(100, 40), fontSize: 30f);
        t.autoSize = true;
        t.fontSizeMin = 8;
        t.fontSizeMax = 40;
        t.wordWrap = false;
        // Ten characters of 0.6 × size must fit in 100: the largest whole size is 16.
        Assert.Equal(16f, t.ResolvedFontSize);
        // Read after the size was resolved, so the first layout is already counted. Assigning an
        // equal text must not add another.
        var laid = t.LayoutCount;
        _ = t.TextExtent;
        t.text = "ABCDEFGHIJ";
        _ = t.ResolvedFontSize;
        Assert.Equal(laid, t.LayoutCount);
        t.text = "ABCDE";
        Assert.Equal(33f, t.ResolvedFontSize); // 5 × 0.6 × 33 = 99 and 33 ≤ 40 high
        Assert.Equal(laid + 1, t.LayoutCount);
        t.rectTransform.sizeDelta = new Vector2(50, 40);
        // A new rectangle also triggers layout: 5 × 0.6 × 16 = 48 fits in 50, while 17 would need
        // 51.
        Assert.Equal(16f, t.ResolvedFontSize);
    }

    [Fact]
    public void The_font_file_gives_its_own_advances_and_cyrillic_glyphs()
    {
        var path = FontLocator.Locate();
        if (path is null || FontMetrics.Load(path) is not { } font)
            return; // no system font here: the fixed widths are what every test above measures with
        Assert.True(font.HasGlyph('Ж'));
        Assert.True(font.Advance('W', 20f) > font.Advance('i', 20f));
        Assert.Equal(font.Advance('W', 20f) + font.Advance('i', 20f), font.Measure("Wi", 20f), 4);
        // Installed before the label is built, so that its text is measured with this font and not
        // the fixed widths.
        UiFont.Use(font);
        var t = Label("Wi", new(200, 40));
        Assert.Equal(font.Measure("Wi", 20f), t.TextExtent.X, 4);
    }
}
