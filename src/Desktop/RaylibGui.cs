using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Text;
using Color = Artillery.Engine.Mathematics.Color;
using RectF = Artillery.Engine.Mathematics.RectF;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Artillery.Desktop;

/// <summary>The immediate-mode GUI drawn with raylib's 2D calls and a TTF with Cyrillic glyphs.</summary>
internal sealed class RaylibGui : IGuiBackend, IDisposable
{
    /// <summary>Atlas size; text at other sizes is scaled from it.</summary>
    private const int AtlasSize = 32;

    private RlFont _font;
    private bool _ownFont;
    private readonly SnapshotPointer _pointer = new();

    public GuiPointer Pointer { get; private set; }

    /// <summary>The font file actually loaded (the one asked for or the system's), or null for raylib's built-in font.</summary>
    public string? FontPath { get; private set; }

    /// <summary>
    /// Loads the font. One raylib cannot read after all gives way to the system font; with none, raylib's
    /// built-in Latin font and one warning.
    /// </summary>
    public void LoadFont(string? fontPath)
    {
        if (fontPath is not null && TryLoad(fontPath))
            return;
        if (fontPath is not null)
        {
            var system = FontLocator.LocateSystem();
            if (system is not null && system != fontPath && TryLoad(system))
            {
                Log.Warn($"The font {fontPath} could not be loaded; using {system}.");
                return;
            }
            Log.Warn($"The font {fontPath} could not be loaded; using raylib's built-in Latin font, so Russian text will not show.");
        }
        else
        {
            Log.Warn("No TrueType font with Cyrillic glyphs found (install fonts-dejavu-core or pass --font FILE); using raylib's built-in Latin font.");
        }
        _font = Rl.GetFontDefault();
    }

    private bool TryLoad(string path)
    {
        if (!TryLoadAtlas(path, AtlasSize, out _font))
            return false;
        _ownFont = true;
        FontPath = path;
        return true;
    }

    /// <summary>Rasterises the interface's characters from the file; false (and nothing to unload) when raylib cannot read it.</summary>
    internal static bool TryLoadAtlas(string path, int size, out RlFont font)
    {
        var codepoints = Codepoints();
        // raylib reports a bad file itself and hands back its built-in font; the caller says it once.
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        font = Rl.LoadFontEx(path, size, codepoints, codepoints.Length);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (!Rl.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
            return false;
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Takes this frame's pointer from the input snapshot (which measures from the bottom left).</summary>
    public void Poll(Engine.Input.InputSnapshot input)
    {
        Pointer = _pointer.Read(input, Rl.GetScreenHeight());
    }

    public void FillRect(RectF rect, Color color) => Rl.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void OutlineRect(RectF rect, float thickness, Color color) => Rl.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));

    /// <summary>Glyph by glyph at the interface font's advances, so the text lands where the runtime measured it.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        var font = UiFont.Current;
        var c = ToRl(color);
        var left = MathF.Round(topLeft.X);
        var pen = new Vector2(left, MathF.Round(topLeft.Y));
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                pen = new Vector2(left, pen.Y + size);
                continue;
            }
            if (ch != ' ')
                Rl.DrawTextCodepoint(_font, ch, pen, size, c);
            pen.X += font.Advance(ch, size);
        }
    }

    public Vector2 MeasureText(string text, float size) => Engine.Rendering.Gui.MeasureWithFont(text, size);

    public void Dispose()
    {
        if (_ownFont)
            Rl.UnloadFont(_font);
        _ownFont = false;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        for (var c = 0x400; c <= 0x4FF; c++)
        {
            // Combining marks (titlo, millions sign...) are wider than a cell and never stand alone in our texts.
            if (c is < 0x483 or > 0x489)
                list.Add(c);
        }
        // Dashes, quotes, bullet, ellipsis, numero, minus, currency and arrows used in texts.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x2212, 0x20AC, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Raylib_cs.Rectangle ToRl(RectF r) => new(r.x, r.y, r.width, r.height);
}
