using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Text;
using Artillery.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using RlTexture = Raylib_cs.Texture2D;

namespace Artillery.Desktop;

/// <summary>
/// Draws the interface's canvases over the scene through raylib's batch: quads of one texture run
/// together, pictures are uploaded once (again only when they change) and glyphs come from one atlas,
/// placed where the runtime's own text layout put them, so what is drawn is what was measured.
/// </summary>
internal sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>Atlas size; texts are scaled from it, so it is large enough for the banner.</summary>
    private const int AtlasSize = 64;
    private const int GlQuads = 0x0007;

    private readonly UiFrame _frame = new();
    private readonly Dictionary<Picture, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, int> _glyphIndex = new();
    private RlFont _font;
    private bool _ownFont;
    private RlTexture _white;
    private uint _bound;

    /// <summary>Needs the window; <paramref name="fontPath"/> is the file the GUI resolved, so both draw the same font.</summary>
    public void Load(string? fontPath)
    {
        var white = Rl.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255));
        _white = Rl.LoadTextureFromImage(white);
        Rl.UnloadImage(white);
        if (fontPath is not null && RaylibGui.TryLoadAtlas(fontPath, AtlasSize, out _font))
        {
            _ownFont = true;
            // The layout measures with the same file the atlas was made from.
            if (FontMetrics.Load(fontPath) is { } metrics)
                UiFont.Use(metrics);
        }
        else
        {
            _font = Rl.GetFontDefault();
            Rl.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        for (var i = 0; i < _font.GlyphCount; i++)
            _glyphIndex[_font.Glyphs[i].Value] = i;
    }

    /// <summary>Lays out and draws every canvas, world ones first, then screen ones by sort order.</summary>
    public void Draw(World world)
    {
        var list = _frame.Build(world);
        if (list.Count == 0)
            return;
        _bound = uint.MaxValue;
        // 2D after the scene: raylib leaves the depth test off outside 3D mode, and so does this.
        Rlgl.DisableDepthTest();
        var clipped = false;
        var clip = default(Engine.Mathematics.RectF);
        foreach (ref readonly var q in list.Quads)
        {
            if (q.Clipped != clipped || (clipped && !q.Clip.Equals(clip)))
            {
                // A mask's scissor applies to what the batch holds when it is drawn: draw what came before first.
                Rlgl.DrawRenderBatchActive();
                if (q.Clipped)
                    Rl.BeginScissorMode((int)MathF.Floor(q.Clip.x), (int)MathF.Floor(q.Clip.y), (int)MathF.Ceiling(q.Clip.width), (int)MathF.Ceiling(q.Clip.height));
                else
                    Rl.EndScissorMode();
                clipped = q.Clipped;
                clip = q.Clip;
                _bound = uint.MaxValue; // a drawn batch starts over on the default texture
            }
            if (q.Kind == UiQuadKind.Glyph)
                Glyph(q);
            else
                Image(q);
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped)
            Rl.EndScissorMode();
        Rlgl.SetTexture(0);
    }

    private void Image(in UiQuad q)
    {
        var tex = q.Picture is null ? _white : TextureOf(q.Picture);
        Bind(tex.Id);
        var uv = q.Uv;
        Quad(q.P0, q.P3, q.P2, q.P1, uv.xMin, uv.yMin, uv.xMax, uv.yMax, q.Color);
    }

    private void Glyph(in UiQuad q)
    {
        if (!_glyphIndex.TryGetValue(q.Codepoint, out var i) && !_glyphIndex.TryGetValue('?', out i))
            return;
        var rec = _font.Recs[i];
        var info = _font.Glyphs[i];
        var pad = (float)_font.GlyphPadding;
        var s = q.Size / _font.BaseSize;
        var u0 = (info.OffsetX - pad) * s;
        var v0 = (info.OffsetY - pad) * s;
        var u1 = u0 + (rec.Width + 2f * pad) * s;
        var v1 = v0 + (rec.Height + 2f * pad) * s;
        var (o, right, down) = (q.P0, q.P1, q.P2);
        Vector2 At(float u, float v) => o + right * u + down * v;
        var w = (float)_font.Texture.Width;
        var h = (float)_font.Texture.Height;
        Bind(_font.Texture.Id);
        Quad(At(u0, v0), At(u0, v1), At(u1, v1), At(u1, v0),
            (rec.X - pad) / w, (rec.Y - pad) / h, (rec.X + rec.Width + pad) / w, (rec.Y + rec.Height + pad) / h, q.Color);
    }

    private void Bind(uint id)
    {
        if (id == _bound)
            return;
        _bound = id;
        Rlgl.SetTexture(id);
    }

    /// <summary>One quad in raylib's 2D winding: top left, bottom left, bottom right, top right.</summary>
    private static void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Engine.Mathematics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    private RlTexture TextureOf(Picture p)
    {
        if (_textures.TryGetValue(p, out var known) && known.Version == p.Version)
            return known.Texture;
        if (known.Texture.Id != 0)
            Rl.UnloadTexture(known.Texture);
        RlTexture tex;
        fixed (byte* pixels = p.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = p.Width,
                Height = p.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures[p] = (tex, p.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _textures.Values)
            Rl.UnloadTexture(tex);
        _textures.Clear();
        if (_white.Id != 0)
            Rl.UnloadTexture(_white);
        _white = default;
        if (_ownFont)
            Rl.UnloadFont(_font);
        _ownFont = false;
    }
}
