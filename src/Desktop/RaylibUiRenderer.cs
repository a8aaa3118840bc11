using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Text;
using Artillery.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using RlTexture = Raylib_cs.Texture2D;

namespace Artillery.Desktop;

/// <summary>
/// Draws the interface's canvases over the scene: every quad of the frame goes into one vertex buffer and
/// each run of quads with one texture is one draw through raylib's default shader. Pictures are uploaded
/// once (again only when they change) and glyphs come from one atlas, placed where the runtime's own text
/// layout put them, so what is drawn is what was measured.
/// </summary>
internal sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>Atlas size; texts are scaled from it, so it is large enough for the banner.</summary>
    private const int AtlasSize = 64;

    /// <summary>Quads one draw can reach with 16-bit indices.</summary>
    private const int QuadsPerChunk = 65536 / 4;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly List<Run> _runs = new();
    private UiVertex[] _vertices = new UiVertex[4 * 1024];
    private uint _vao;
    private uint _vbo;
    private uint _ibo;
    private int _vboQuads;
    private int _quads;

    private readonly UiFrame _frame = new();
    private readonly Dictionary<Picture, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, int> _glyphIndex = new();
    private RlFont _font;
    private bool _ownFont;
    private RlTexture _white;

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
        _quads = Fill(_frame.Build(world));
        Submit();
    }

    /// <summary>Sends the last frame's quads to the GPU and draws them again, a draw per texture run (the bench's bare loop uses it).</summary>
    internal void Submit()
    {
        var quads = _quads;
        if (quads == 0)
            return;
        // Whatever raylib's batch holds was drawn before the interface.
        Rlgl.DrawRenderBatchActive();
        Upload(quads);
        Rlgl.DisableDepthTest();
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp], Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse], white, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo], &slot, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_vao);
        var clipped = false;
        var clip = default(RectF);
        for (var chunk = 0; chunk * QuadsPerChunk < quads; chunk++)
        {
            // 16-bit indices reach one chunk, so the attributes start at the chunk's first vertex.
            Point(locs, chunk * QuadsPerChunk * 4 * sizeof(UiVertex));
            var from = chunk * QuadsPerChunk;
            var to = Math.Min(quads, from + QuadsPerChunk);
            foreach (var run in _runs)
            {
                var a = Math.Max(run.First, from);
                var b = Math.Min(run.First + run.Count, to);
                if (a >= b)
                    continue;
                if (run.Clipped != clipped || (clipped && !run.Clip.Equals(clip)))
                {
                    (clipped, clip) = (run.Clipped, run.Clip);
                    Scissor(clipped, clip);
                }
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(run.Texture);
                Rlgl.DrawVertexArrayElements((a - from) * 6, (b - a) * 6, null);
            }
        }
        if (clipped)
            Scissor(false, default);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// A mask's scissor (in screen pixels from the top left), set through rlgl itself: raylib's scissor mode
    /// draws its batch first, which leaves the shader and the vertex array of these draws unbound.
    /// </summary>
    private static void Scissor(bool on, RectF clip)
    {
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var top = (int)MathF.Floor(clip.y);
        var height = (int)MathF.Ceiling(clip.height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(clip.x), Rl.GetRenderHeight() - (top + height), (int)MathF.Ceiling(clip.width), height);
    }

    /// <summary>Quads drawn together: one texture and one mask (or none).</summary>
    private readonly record struct Run(uint Texture, bool Clipped, RectF Clip, int First, int Count);

    /// <summary>The frame's quads as vertices, and the runs of one texture; the number of quads.</summary>
    private int Fill(UiDrawList list)
    {
        _runs.Clear();
        if (_vertices.Length < list.Count * 4)
            _vertices = new UiVertex[Math.Max(list.Count * 4, _vertices.Length * 2)];
        var n = 0;
        foreach (ref readonly var q in list.Quads)
        {
            var ok = q.Kind == UiQuadKind.Glyph ? Glyph(q, n, out var texture) : Image(q, n, out texture);
            if (!ok)
                continue;
            if (_runs.Count > 0 && _runs[^1] is var last && last.Texture == texture && last.Clipped == q.Clipped && (!q.Clipped || last.Clip.Equals(q.Clip)))
                _runs[^1] = last with { Count = last.Count + 1 };
            else
                _runs.Add(new Run(texture, q.Clipped, q.Clip, n, 1));
            n++;
        }
        return n;
    }

    private bool Image(in UiQuad q, int at, out uint texture)
    {
        texture = (q.Picture is null ? _white : TextureOf(q.Picture)).Id;
        var uv = q.Uv;
        Quad(at, q.P0, q.P3, q.P2, q.P1, uv.xMin, uv.yMin, uv.xMax, uv.yMax, q.Color);
        return true;
    }

    private bool Glyph(in UiQuad q, int at, out uint texture)
    {
        texture = _font.Texture.Id;
        if (!_glyphIndex.TryGetValue(q.Codepoint, out var i) && !_glyphIndex.TryGetValue('?', out i))
            return false;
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
        Quad(at, At(u0, v0), At(u0, v1), At(u1, v1), At(u1, v0),
            (rec.X - pad) / w, (rec.Y - pad) / h, (rec.X + rec.Width + pad) / w, (rec.Y + rec.Height + pad) / h, q.Color);
        return true;
    }

    /// <summary>One quad in raylib's 2D winding: top left, bottom left, bottom right, top right.</summary>
    private void Quad(int at, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Engine.Mathematics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var v = _vertices.AsSpan(at * 4, 4);
        v[0] = new UiVertex(tl, u0, v0, r, g, b, a);
        v[1] = new UiVertex(bl, u0, v1, r, g, b, a);
        v[2] = new UiVertex(br, u1, v1, r, g, b, a);
        v[3] = new UiVertex(tr, u1, v0, r, g, b, a);
    }

    /// <summary>Sends the vertices to the GPU, making the buffers larger first when the frame has more quads than they hold.</summary>
    private void Upload(int quads)
    {
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (quads > _vboQuads)
        {
            if (_vbo != 0)
                Rlgl.UnloadVertexBuffer(_vbo);
            _vboQuads = Math.Max(quads, _vboQuads * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboQuads * 4 * sizeof(UiVertex), true);
        }
        if (_ibo == 0)
        {
            // Two triangles a quad (0 1 2, 0 2 3), the same for every chunk.
            var indices = new ushort[QuadsPerChunk * 6];
            for (var i = 0; i < QuadsPerChunk; i++)
            {
                var k = i * 4;
                ReadOnlySpan<int> corners = [0, 1, 2, 0, 2, 3];
                for (var c = 0; c < 6; c++)
                    indices[i * 6 + c] = (ushort)(k + corners[c]);
            }
            fixed (ushort* p = indices)
                _ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }
        fixed (UiVertex* p = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, quads * 4 * sizeof(UiVertex), 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the default shader's position, texture and colour inputs at the vertices from <paramref name="offset"/> bytes on.</summary>
    private void Point(int* locs, int offset)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        var stride = sizeof(UiVertex);
        Attribute(locs[(int)Raylib_cs.ShaderLocationIndex.VertexPosition], 3, GlFloat, false, stride, offset);
        Attribute(locs[(int)Raylib_cs.ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, offset + 12);
        Attribute(locs[(int)Raylib_cs.ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, offset + 20);
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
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
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        if (_ibo != 0)
            Rlgl.UnloadVertexBuffer(_ibo);
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        (_vao, _vbo, _ibo, _vboQuads) = (0, 0, 0, 0);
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

/// <summary>One interface vertex as the default shader reads it: position, texture point, colour.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
internal readonly struct UiVertex(Vector2 at, float u, float v, byte r, byte g, byte b, byte a)
{
    // In front of nothing: the depth test is off, and raylib's 2D view keeps z from -1 to 0.
    public readonly float X = at.X, Y = at.Y, Z = -0.5f, U = u, V = v;
    public readonly byte R = r, G = g, B = b, A = a;
}
