using System.Numerics;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Text;

namespace Artillery.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text in the interface's font: size (a line height in interface units), colour, alignment, word
/// wrap, colour tags and an auto size between two bounds. It is laid out with the font's own advance
/// widths, the same with or without a window, and only again when the text, its size, its rectangle
/// or the font changed.
/// </summary>
public sealed class UiText : Graphic
{
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public bool wordWrap = true;

    /// <summary>Shrinks the size, from <see cref="fontSizeMax"/> down to <see cref="fontSizeMin"/>, until the text fits.</summary>
    public bool autoSize;
    public float fontSizeMin = 10f;
    public float fontSizeMax = 72f;

    /// <summary>Line pitch as a multiple of the size.</summary>
    public float lineSpacing = 1f;

    private char[] _chars = new char[16];
    private int _length;
    private string? _string = "";
    private int _version;

    private char[] _visible = new char[16];
    private short[] _colorOf = new short[16];
    private readonly List<Color> _tagColors = new();
    private Glyph[] _glyphs = new Glyph[16];
    private int _glyphCount;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    private LayoutKey _laid;
    private RectF _laidRect;
    private float _laidSize;
    private Vector2 _laidExtent;

    private readonly struct Glyph(char c, float x, float top, short color)
    {
        public char C { get; } = c;
        public float X { get; } = x;
        public float Top { get; } = top;
        public short Color { get; } = color;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
    }

    private readonly record struct LayoutKey(int Version, float FontSize, Vector2 Extent, TextAnchor Alignment, bool Rich, bool Wrap, bool Auto, float Min, float Max, float Spacing, int Font);

    public string text
    {
        get => _string ??= new string(_chars, 0, _length);
        set => SetText(value ?? "");
    }

    /// <summary>The characters as they stand, tags included, without making a string.</summary>
    public ReadOnlySpan<char> Characters => _chars.AsSpan(0, _length);

    /// <summary>How often the text was laid out; a text that does not change is laid out once.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The size the text was last laid out at (the auto size's choice).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return _laidSize;
        }
    }

    /// <summary>Width of the widest line and height of all lines, at the resolved size.</summary>
    public Vector2 TextExtent
    {
        get
        {
            EnsureLayout();
            return _laidExtent;
        }
    }

    /// <summary>Width and height the text would take on one line per paragraph at <see cref="fontSize"/>.</summary>
    public Vector2 preferredSize
    {
        get
        {
            Parse(out var count);
            var font = UiFont.Current;
            float widest = 0f, width = 0f;
            var lines = 1;
            for (var i = 0; i < count; i++)
            {
                if (_visible[i] == '\n')
                {
                    widest = Math.Max(widest, width);
                    width = 0f;
                    lines++;
                    continue;
                }
                width += font.Advance(_visible[i], fontSize);
            }
            return new Vector2(Math.Max(widest, width), lines * fontSize * lineSpacing);
        }
    }

    public void SetText(string value)
    {
        if (_string is not null && string.Equals(_string, value, StringComparison.Ordinal))
            return;
        SetCharacters(value);
        _string = value;
    }

    /// <summary>Replaces the text from a buffer; no string is made until someone asks for one.</summary>
    public void SetCharacters(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters))
            return;
        if (_chars.Length < value.Length)
            _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _string = null;
        _version++;
    }

    private void EnsureLayout() => EnsureLayout(rectTransform.rect);

    private void EnsureLayout(RectF rect)
    {
        var key = new LayoutKey(_version, fontSize, rect.size, alignment, richText, wordWrap, autoSize, fontSizeMin, fontSizeMax, lineSpacing, UiFont.Version);
        if (key == _laid && LayoutCount > 0 && rect.position == _laidRect.position)
            return;
        _laid = key;
        _laidRect = rect;
        LayoutCount++;
        Layout(rect);
    }

    /// <summary>Splits off the tags: visible characters and the colour each is shown in.</summary>
    private void Parse(out int count)
    {
        if (_visible.Length < _length)
        {
            _visible = new char[_chars.Length];
            _colorOf = new short[_chars.Length];
        }
        _tagColors.Clear();
        count = 0;
        // A small stack of open colours, kept in the colour list's indices.
        Span<short> open = stackalloc short[8];
        var depth = 0;
        var s = Characters;
        for (var i = 0; i < s.Length; i++)
        {
            Color? color = null;
            var closes = false;
            var tag = richText ? RichText.TagLength(s, i, out color, out closes) : 0;
            if (tag > 0)
            {
                if (color is { } c && depth < open.Length)
                {
                    _tagColors.Add(c);
                    open[depth++] = (short)(_tagColors.Count - 1);
                }
                else if (closes && depth > 0)
                {
                    depth--;
                }
                i += tag - 1;
                continue;
            }
            _visible[count] = s[i];
            _colorOf[count] = depth > 0 ? open[depth - 1] : (short)-1;
            count++;
        }
    }

    private void Layout(RectF rect)
    {
        var extent = rect.size;
        Parse(out var count);
        var size = fontSize;
        if (autoSize)
        {
            var lo = Math.Max(1f, Math.Min(fontSizeMin, fontSizeMax));
            for (size = Math.Max(lo, fontSizeMax); size > lo; size -= 1f)
            {
                if (Fits(count, size, extent))
                    break;
            }
            size = Math.Max(size, lo);
        }
        _laidSize = size;
        BreakLines(count, size, extent.X);
        PlaceGlyphs(size, rect);
    }

    private bool Fits(int count, float size, Vector2 extent)
    {
        BreakLines(count, size, extent.X);
        if (_lineCount * size * lineSpacing > extent.Y + 0.01f)
            return false;
        for (var i = 0; i < _lineCount; i++)
        {
            if (_lines[i].Width > extent.X + 0.01f)
                return false;
        }
        return true;
    }

    private void BreakLines(int count, float size, float maxWidth)
    {
        var font = UiFont.Current;
        _lineCount = 0;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < count; i++)
        {
            var c = _visible[i];
            if (c == '\n')
            {
                AddLine(start, i, width);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var adv = font.Advance(c, size);
            if (c != ' ' && wordWrap && maxWidth > 0f && width + adv > maxWidth + 0.01f && lastSpace > start)
            {
                AddLine(start, lastSpace, widthAtSpace);
                width -= widthAtSpace + font.Advance(' ', size);
                start = lastSpace + 1;
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        AddLine(start, count, width);
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width };
    }

    private void PlaceGlyphs(float size, RectF r)
    {
        var font = UiFont.Current;
        var pitch = size * lineSpacing;
        var total = _lineCount * pitch;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + total * 0.5f,
            _ => r.yMin + total,
        };
        _glyphCount = 0;
        var widest = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            widest = Math.Max(widest, line.Width);
            var x = column switch
            {
                0 => r.xMin,
                1 => r.center.X - line.Width * 0.5f,
                _ => r.xMax - line.Width,
            };
            var y = top - l * pitch;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = _visible[i];
                if (c != ' ')
                {
                    if (_glyphCount == _glyphs.Length)
                        Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    _glyphs[_glyphCount++] = new Glyph(c, x, y, _colorOf[i]);
                }
                x += font.Advance(c, size);
            }
        }
        _laidExtent = new Vector2(widest, total);
    }

    internal override void Emit(UiDrawList list, in UiSpace space, Color tint)
    {
        if (_length == 0)
            return;
        EnsureLayout(space.Rect);
        for (var i = 0; i < _glyphCount; i++)
        {
            var g = _glyphs[i];
            // A colour tag replaces the text's colour; its alpha still fades with it.
            var c = g.Color < 0 ? tint : _tagColors[g.Color].WithAlpha(_tagColors[g.Color].a * tint.a);
            list.Glyph(space, new Vector2(g.X, g.Top), g.C, _laidSize, c);
        }
    }

    /// <summary>Left edge, line top and character of every drawn glyph, in local space (for tests and tools).</summary>
    public int GetGlyphs(Span<(char C, Vector2 PenTop)> into)
    {
        EnsureLayout();
        var n = Math.Min(into.Length, _glyphCount);
        for (var i = 0; i < n; i++)
            into[i] = (_glyphs[i].C, new Vector2(_glyphs[i].X, _glyphs[i].Top));
        return _glyphCount;
    }
}

internal static class UiColor
{
    public static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
