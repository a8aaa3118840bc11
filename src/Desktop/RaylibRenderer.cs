using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Color = Artillery.Engine.Mathematics.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Artillery.Desktop;

/// <summary>
/// Draws the world with raylib from the main camera: the 3D pass (solid meshes, blended meshes far to near,
/// lines, particles and, with the overlay on, debug lines), then the GUI pass on top, and the screen overlays
/// last, when the frame ends.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    // rlgl's primitive kinds.
    private const int GlLines = 0x0001;
    private const int GlQuads = 0x0007;
    private static readonly Color NoCameraBackground = new(0.12f, 0.13f, 0.14f);

    private readonly GpuMeshCache _meshes;
    private readonly FrameStats _stats;
    private readonly RaylibGui _gui;
    private readonly RenderList _list = new();
    private RlMaterial _material;
    private RlShader _lit;
    private bool _hasLit;
    private int _lightDirLoc;
    private int _lightColorLoc;
    private int _ambientLoc;
    private int _unlitLoc;
    private int _mvpLoc;
    private int _normalLoc;
    private int _colorLoc;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private float _unlitSet = -1f;
    private bool _culling = true;
    private RlTexture _dot;
    private bool _drawing;
    private readonly List<SceneVertex> _lineQuads = new();
    private readonly List<SceneVertex> _particleQuads = new();

    public RaylibRenderer(GpuMeshCache meshes, FrameStats stats, RaylibGui gui)
    {
        _meshes = meshes;
        _stats = stats;
        _gui = gui;
    }

    /// <summary>Meshes drawn by the last 3D pass, far and near alike (not lines or particles).</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Needs the window: compiles the shader and makes the particle sprite.</summary>
    public void Load()
    {
        _material = Rl.LoadMaterialDefault();
        _lit = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _hasLit = _lit.Id != 0 && _lit.Id != Rlgl.GetShaderIdDefault();
        if (_hasLit)
        {
            _material.Shader = _lit;
            _lightDirLoc = Rl.GetShaderLocation(_lit, "lightDir");
            _lightColorLoc = Rl.GetShaderLocation(_lit, "lightColor");
            _ambientLoc = Rl.GetShaderLocation(_lit, "ambient");
            _unlitLoc = Rl.GetShaderLocation(_lit, "unlit");
            _mvpLoc = Rl.GetShaderLocation(_lit, "mvp");
            _normalLoc = Rl.GetShaderLocation(_lit, "matNormal");
            _colorLoc = Rl.GetShaderLocation(_lit, "colDiffuse");
        }
        else
        {
            Log.Warn("The lighting shader did not compile; drawing the scene unlit.");
        }
        // A soft round spot, so particles are puffs rather than squares.
        var spot = Rl.GenImageGradientRadial(32, 32, 0.15f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Rl.LoadTextureFromImage(spot);
        Rl.UnloadImage(spot);
        Rl.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>The frame's 3D pass. The GUI pass follows it; <see cref="EndFrame"/> draws the screen overlays.</summary>
    public void Render(World world)
    {
        var started = Stopwatch.GetTimestamp();
        BeginFrame();
        var camera = Camera.main;
        Rl.ClearBackground(RaylibGui.ToRl(camera?.backgroundColor ?? NoCameraBackground));
        if (camera is null)
        {
            world.DebugLines.Expire(world.Clock.UnscaledTime);
            MeshDraws = 0;
            _meshes.FrameDone();
            return;
        }

        var eye = camera.transform;
        var position = eye.position;
        WorldView.Of(camera).Begin();
        if (_hasLit)
            SetLight(DirectionalLight.main);

        _list.Collect(world, camera);
        var draws = DrawMeshes(camera);

        // Lines, particles and debug lines go through raylib's batch, flushed before the state goes back.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var right = eye.right;
        var up = eye.up;
        _lineQuads.Clear();
        foreach (var line in _list.Lines)
            LineQuads(line, position, _lineQuads);
        _particleQuads.Clear();
        foreach (var p in _list.Particles)
            ParticleQuads(p, right, up, _particleQuads);
        SubmitBands();
        var lines = world.DebugLines;
        if (DebugDraw.OverlayVisible && lines.Lines.Length > 0)
        {
            // Debug lines show through everything.
            Rlgl.DisableDepthTest();
            DrawDebugLines(lines.Lines);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        lines.Expire(world.Clock.UnscaledTime);
        WorldView.End();
        // The 3D pass ends here.
        MeshDraws = draws;
        _meshes.FrameDone();
        _stats.Rendered(started, draws + _list.Lines.Count + _list.Particles.Count, _list.Opaque.Count + _list.Transparent.Count, _list.Culled);
    }

    /// <summary>
    /// Ends the frame: the screen overlays over the 3D and GUI passes, then, with a path, saves what was drawn
    /// there. False when the picture could not be saved.
    /// </summary>
    public bool EndFrame(string? screenshotPath)
    {
        BeginFrame();
        DrawScreenOverlays();
        var saved = screenshotPath is null || SaveScreenshot(screenshotPath);
        _stats.WorkDone();
        Rl.EndDrawing();
        _drawing = false;
        return saved;
    }

    public void Dispose()
    {
        if (_dot.Id != 0)
            Rl.UnloadTexture(_dot);
        _dot = default;
        if (_hasLit)
            Rl.UnloadShader(_lit);
        _hasLit = false;
    }

    /// <summary>What draws on top of everything, in screen pixels; the last drawn is on top.</summary>
    private void DrawScreenOverlays()
    {
        if (DebugDraw.OverlayVisible)
            DrawStatsOverlay();
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            ScreenshotFile.MakeFolder(path);
            return Rl.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void BeginFrame()
    {
        if (_drawing)
            return;
        Rl.BeginDrawing();
        _drawing = true;
    }

    /// <summary>
    /// The solid meshes, then the blended ones without depth writes. With the lit shader the shader stays bound
    /// for the whole pass and each draw sends only its matrices and colour: raylib's DrawMesh binds and unbinds
    /// the shader, a texture and the vertex array around every draw, and software GL pays for each switch. The
    /// uniforms are the ones DrawMesh would send, so the picture is the same to the pixel (the render bench checks).
    /// </summary>
    private int DrawMeshes(Camera camera)
    {
        _view = camera.worldToCameraMatrix;
        _projection = camera.projectionMatrix;
        if (_hasLit)
            Rlgl.EnableShader(_lit.Id);
        var draws = 0;
        foreach (var r in _list.Opaque)
            draws += DrawRenderer(r);
        if (_list.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var r in _list.Transparent)
                draws += DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }
        if (_hasLit)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        SetCulling(true);
        return draws;
    }

    private int DrawRenderer(MeshRenderer r)
    {
        if (r.mesh!.IsDestroyed || _meshes.Get(r.mesh) is not { } gpu)
            return 0;
        var m = r.material;
        SetCulling(m is null || !m.doubleSided);
        var color = RaylibGui.ToRl(r.DrawColor);
        var model = r.transform.localToWorld;
        if (!_hasLit)
        {
            _material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = color;
            Rl.DrawMesh(gpu, _material, Matrix4x4.Transpose(model));
            return 1;
        }
        var unlit = m is not null && m.unlit ? 1f : 0f;
        if (unlit != _unlitSet)
        {
            Rlgl.SetUniform(_unlitLoc, &unlit, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
            _unlitSet = unlit;
        }
        // Multiplied as DrawMesh does, model by view, then by projection, so depths round alike.
        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(Multiply(Multiply(model, _view), _projection)));
        // The inverse transpose in raylib's layout is the plain inverse in ours.
        Rlgl.SetUniformMatrix(_normalLoc, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        var diffuse = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Rlgl.SetUniform(_colorLoc, &diffuse, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        return 1;
    }

    /// <summary>
    /// a·b with plain multiplies and adds, in order: the operator may fuse them, and a rounding apart is
    /// enough to flip which of two flush surfaces (a road on the ground) wins a pixel.
    /// </summary>
    internal static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    private void SetCulling(bool on)
    {
        if (on == _culling)
            return;
        if (on)
            Rlgl.EnableBackfaceCulling();
        else
            Rlgl.DisableBackfaceCulling();
        _culling = on;
    }

    /// <summary>A band facing the eye: each point pushed sideways by half the width across the view.</summary>
    private static void LineQuads(LineRenderer line, Vector3 eye, List<SceneVertex> into)
    {
        var n = line.positionCount;
        var hard = line.colorGradient.mode == GradientMode.Fixed;
        var last = n - 1;
        Vector3 prevLeft = default, prevRight = default;
        var prevColor = default(RlColor);
        for (var i = 0; i < n; i++)
        {
            var p = line.WorldPoint(i);
            var before = i > 0 ? line.WorldPoint(i - 1) : p;
            var after = i < last ? line.WorldPoint(i + 1) : p;
            var along = after - before;
            var side = Vector3.Cross(along, eye - p);
            var len = side.Length();
            side = len > 1e-8f ? side / len : Vector3.Zero;
            var t = (float)i / last;
            var half = side * (line.WidthAt(t) * 0.5f);
            var left = p - half;
            var right = p + half;
            var color = RaylibGui.ToRl(line.ColorAt(t));
            if (i > 0)
            {
                // Hard keys colour each segment as a whole, by its middle, so the switch is exact.
                var a = prevColor;
                var b = color;
                if (hard)
                    a = b = RaylibGui.ToRl(line.ColorAt((i - 0.5f) / last));
                into.Add(new SceneVertex(prevLeft, a, 0f, 0f));
                into.Add(new SceneVertex(left, b, 0f, 0f));
                into.Add(new SceneVertex(right, b, 0f, 0f));
                into.Add(new SceneVertex(prevRight, a, 0f, 0f));
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
    }

    private static void ParticleQuads(ParticleSystem system, Vector3 right, Vector3 up, List<SceneVertex> into)
    {
        var particles = system.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = RaylibGui.ToRl(system.DrawColor(p));
            var centre = system.WorldPosition(p);
            var r = right * (p.size * 0.5f);
            var u = up * (p.size * 0.5f);
            into.Add(new SceneVertex(centre - r + u, c, 0f, 0f));
            into.Add(new SceneVertex(centre - r - u, c, 0f, 1f));
            into.Add(new SceneVertex(centre + r - u, c, 1f, 1f));
            into.Add(new SceneVertex(centre + r + u, c, 1f, 0f));
        }
    }

    /// <summary>
    /// The last 3D pass's line bands, then its particles with the soft spot, through raylib's batch, which is
    /// flushed at the end (the render bench's bare loop draws them again this way).
    /// </summary>
    internal void SubmitBands()
    {
        Quads(_lineQuads);
        if (_particleQuads.Count > 0)
        {
            // Puffs are flat cards: tested against the ground they would show its cut through them as a hard
            // edge, so they draw over the scene, which the view from above hardly ever puts in front of them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetTexture(_dot.Id);
            Quads(_particleQuads);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.EnableDepthTest();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Line bands and particles in view in the last 3D pass.</summary>
    internal (int Lines, int Particles) BandCounts => (_list.Lines.Count, _list.Particles.Count);

    private static void Quads(List<SceneVertex> vertices)
    {
        Rlgl.Begin(GlQuads);
        for (var i = 0; i + 3 < vertices.Count; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (var k = i; k < i + 4; k++)
            {
                var v = vertices[k];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }
        Rlgl.End();
    }

    private readonly record struct SceneVertex(Vector3 Position, RlColor Color, float U, float V);

    private static void DrawDebugLines(ReadOnlySpan<DebugLine> lines)
    {
        Rlgl.Begin(GlLines);
        foreach (var l in lines)
        {
            var c = RaylibGui.ToRl(l.Color);
            Rlgl.CheckRenderBatchLimit(2);
            Vertex(l.From, c);
            Vertex(l.To, c);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawStatsOverlay()
    {
        var text = _stats.Text;
        var size = _gui.MeasureText(text, 18f);
        // Bottom left, inside the edge markers' band and above the fire control's rows, so a narrow window
        // keeps the two apart.
        var x = 64f;
        var y = Rl.GetScreenHeight() - size.Y - 140f;
        _gui.FillRect(new Engine.Mathematics.RectF(x - 6f, y - 4f, size.X + 12f, size.Y + 8f), new Color(0f, 0f, 0f, 0.6f));
        _gui.DrawText(text, new Vector2(x, y), 18f, new Color(0.85f, 1f, 0.7f));
    }

    /// <summary>The lit shader's light: direction of travel, colour times intensity, ambient.</summary>
    internal static (Vector3 Direction, Vector3 Color, Vector3 Ambient) LightUniforms(DirectionalLight? light)
    {
        // Without a light the scene is lit from straight above, dimly, so it is still readable.
        if (light is null)
            return (-Vector3.UnitY, new Vector3(0.6f), new Vector3(0.4f));
        return (Vector3.Normalize(light.direction), new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity,
            new Vector3(light.ambient.r, light.ambient.g, light.ambient.b));
    }

    private void SetLight(DirectionalLight? light)
    {
        var (dir, c, a) = LightUniforms(light);
        Rl.SetShaderValue(_lit, _lightDirLoc, dir, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _lightColorLoc, c, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _ambientLoc, a, Raylib_cs.ShaderUniformDataType.Vec3);
    }
}
