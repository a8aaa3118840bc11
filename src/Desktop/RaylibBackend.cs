using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Color = Artillery.Engine.Mathematics.Color;
using Mesh = Artillery.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Artillery.Desktop;

/// <summary>
/// Draws the world with raylib from the main camera: solid meshes, blended meshes far to near, lines,
/// particles and (with the overlay on) debug lines; then the GUI pass on top, and the frame-time overlay last.
/// </summary>
internal sealed unsafe class RaylibBackend : IFrameBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    // rlgl's primitive kinds.
    private const int GlLines = 0x0001;
    private const int GlQuads = 0x0007;
    private static readonly Color NoCameraBackground = new(0.12f, 0.13f, 0.14f);

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private readonly RenderList _list = new();
    private readonly FrameStats _stats = new();
    private RlMaterial _material;
    private RlShader _lit;
    private bool _hasLit;
    private int _lightDirLoc;
    private int _lightColorLoc;
    private int _ambientLoc;
    private int _unlitLoc;
    private float _unlitSet = -1f;
    private bool _culling = true;
    private RlTexture _dot;
    private bool _drawing;

    public RaylibGui Gui { get; } = new();

    private readonly RaylibUiRenderer _ui = new();

    /// <summary>Needs the window: compiles the shader, makes the particle sprite and loads the font.</summary>
    public void Load(string? fontPath)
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
        Gui.LoadFont(fontPath);
        _ui.Load(fontPath);
    }

    public void PollInput(World world)
    {
        _stats.FrameStarted();
        if (Rl.IsKeyPressed(Raylib_cs.KeyboardKey.F3))
            DebugDraw.OverlayVisible = !DebugDraw.OverlayVisible;
        Gui.Poll();
    }

    public void Render(World world)
    {
        var started = Stopwatch.GetTimestamp();
        BeginFrame();
        var camera = Camera.main;
        Rl.ClearBackground(RaylibGui.ToRl(camera?.backgroundColor ?? NoCameraBackground));
        if (camera is null)
        {
            world.Service<DebugLines>().Expire(world.Clock.UnscaledTime);
            DropUnusedMeshes();
            _ui.Draw(world);
            return;
        }

        var eye = camera.transform;
        var position = eye.position;
        Rl.BeginMode3D(new Raylib_cs.Camera3D(position, position + eye.forward, eye.up, camera.fieldOfView, Raylib_cs.CameraProjection.Perspective));
        // Our own matrices replace the ones raylib just set up: the world is left-handed, and the
        // view mirrors it into OpenGL's right-handed eye space. raylib wants matrices transposed
        // relative to System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        // The mirror reverses the winding, so outward faces arrive clockwise: cull the other side.
        Rlgl.SetCullFace(CullFront);
        if (_hasLit)
            SetLight(DirectionalLight.main);

        _list.Collect(world, camera);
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
        SetCulling(true);

        // Lines, particles and debug lines go through raylib's batch, flushed before the state goes back.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var right = eye.right;
        var up = eye.up;
        foreach (var line in _list.Lines)
            DrawLine(line, position);
        if (_list.Particles.Count > 0)
        {
            Rlgl.SetTexture(_dot.Id);
            foreach (var p in _list.Particles)
                DrawParticles(p, right, up);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.DrawRenderBatchActive();
        var lines = world.Service<DebugLines>();
        if (DebugDraw.OverlayVisible && lines.Lines.Length > 0)
        {
            // Debug lines show through everything.
            Rlgl.DisableDepthTest();
            DrawDebugLines(lines.Lines);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        lines.Expire(world.Clock.UnscaledTime);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();
        _ui.Draw(world);
        DropUnusedMeshes();
        _stats.Rendered(started, draws + _list.Lines.Count + _list.Particles.Count, _list.Opaque.Count + _list.Transparent.Count, _list.Culled);
    }

    /// <summary>Ends the frame; with a path, saves what was drawn there first.</summary>
    public bool EndFrame(string? screenshotPath)
    {
        BeginFrame();
        if (DebugDraw.OverlayVisible)
            DrawOverlay();
        var saved = true;
        if (screenshotPath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            saved = Rl.ExportImage(image, screenshotPath);
            Rl.UnloadImage(image);
        }
        _stats.WorkDone();
        Rl.EndDrawing();
        _drawing = false;
        return saved;
    }

    /// <summary>The figures the overlay shows, for a caller that wants to log them.</summary>
    public string StatsLine => _stats.Text;

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            if (gpu.Uploaded)
                Rl.UnloadMesh(gpu.Mesh);
        }
        _meshes.Clear();
        Gui.Dispose();
        _ui.Dispose();
        if (_dot.Id != 0)
            Rl.UnloadTexture(_dot);
        _dot = default;
        if (_hasLit)
            Rl.UnloadShader(_lit);
        _hasLit = false;
    }

    private void BeginFrame()
    {
        if (_drawing)
            return;
        Rl.BeginDrawing();
        _drawing = true;
    }

    private int DrawRenderer(MeshRenderer r)
    {
        if (r.mesh!.IsDestroyed || Gpu(r.mesh) is not { } gpu)
            return 0;
        var m = r.material;
        if (_hasLit)
        {
            var unlit = m is not null && m.unlit ? 1f : 0f;
            if (unlit != _unlitSet)
            {
                Rl.SetShaderValue(_lit, _unlitLoc, unlit, Raylib_cs.ShaderUniformDataType.Float);
                _unlitSet = unlit;
            }
        }
        SetCulling(m is null || !m.doubleSided);
        _material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = RaylibGui.ToRl(r.DrawColor);
        Rl.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(r.transform.localToWorld));
        return 1;
    }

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
    private static void DrawLine(LineRenderer line, Vector3 eye)
    {
        var n = line.positionCount;
        var hard = line.colorGradient.mode == GradientMode.Fixed;
        var last = n - 1;
        Vector3 prevLeft = default, prevRight = default;
        var prevColor = default(RlColor);
        Rlgl.Begin(GlQuads);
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
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(prevLeft, a);
                Vertex(left, b);
                Vertex(right, b);
                Vertex(prevRight, a);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
        Rlgl.End();
    }

    private static void DrawParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var particles = system.Particles;
        Rlgl.Begin(GlQuads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = RaylibGui.ToRl(system.DrawColor(p));
            var centre = system.WorldPosition(p);
            var r = right * (p.size * 0.5f);
            var u = up * (p.size * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(centre.X - r.X + u.X, centre.Y - r.Y + u.Y, centre.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(centre.X - r.X - u.X, centre.Y - r.Y - u.Y, centre.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(centre.X + r.X - u.X, centre.Y + r.Y - u.Y, centre.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(centre.X + r.X + u.X, centre.Y + r.Y + u.Y, centre.Z + r.Z + u.Z);
        }
        Rlgl.End();
    }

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

    private void DrawOverlay()
    {
        var text = _stats.Text;
        var size = Gui.MeasureText(text, 18f);
        // Bottom right, inside the edge markers' band, where the battle interface has nothing.
        var x = Rl.GetScreenWidth() - size.X - 64f;
        var y = Rl.GetScreenHeight() - size.Y - 64f;
        Gui.FillRect(new Engine.Mathematics.RectF(x - 6f, y - 4f, size.X + 12f, size.Y + 8f), new Color(0f, 0f, 0f, 0.6f));
        Gui.DrawText(text, new Vector2(x, y), 18f, new Color(0.85f, 1f, 0.7f));
    }

    private void SetLight(DirectionalLight? light)
    {
        // Without a light the scene is lit from straight above, dimly, so it is still readable.
        var dir = light is null ? -Vector3.UnitY : Vector3.Normalize(light.direction);
        var c = light is null ? new Vector3(0.6f) : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var a = light is null ? new Vector3(0.4f) : new Vector3(light.ambient.r, light.ambient.g, light.ambient.b);
        Rl.SetShaderValue(_lit, _lightDirLoc, dir, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _lightColorLoc, c, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _ambientLoc, a, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    /// <summary>The uploaded copy of the mesh, uploading it on first use or after it changed.</summary>
    private GpuMesh? Gpu(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsed = _frame;
            return gpu.Uploaded ? gpu : null;
        }
        if (gpu is not null && gpu.Uploaded)
            Rl.UnloadMesh(gpu.Mesh);

        var problem = mesh.Validate() ?? (mesh.vertexCount > Mesh.MaxVertices ? $"{mesh.vertexCount} vertices is more than one draw can take ({Mesh.MaxVertices}); split it (Mesh.TerrainChunks does for terrain)" : null);
        if (mesh.triangleCount == 0)
            problem ??= "no triangles";
        if (problem is not null)
        {
            Log.Warn($"Mesh '{mesh.name}' is not drawn: {problem}.");
            _meshes[mesh] = new GpuMesh(default, mesh.Version, false) { LastUsed = _frame };
            return null;
        }
        gpu = new GpuMesh(Upload(mesh), mesh.Version, true) { LastUsed = _frame };
        _meshes[mesh] = gpu;
        return gpu;
    }

    private static RlMesh Upload(Mesh mesh)
    {
        var m = new RlMesh(mesh.vertexCount, mesh.triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var verts = m.VerticesAs<Vector3>();
        var norms = m.NormalsAs<Vector3>();
        var cols = m.ColorsAs<RlColor>();
        var src = mesh.vertices;
        var srcNormals = mesh.normals;
        var srcColors = mesh.colors;
        for (var i = 0; i < src.Length; i++)
        {
            verts[i] = src[i];
            norms[i] = srcNormals[i];
            // Always send colours: without them the shader would read a stale default attribute.
            cols[i] = srcColors is null ? new RlColor(255, 255, 255, 255) : RaylibGui.ToRl(srcColors[i]);
        }
        var idx = m.IndicesAs<ushort>();
        var tris = mesh.triangles;
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        Rl.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Frees the GPU copies of destroyed meshes and of meshes nothing has drawn for a while (a scene that was
    /// left keeps its meshes otherwise); one drawn again is uploaded again.
    /// </summary>
    private void DropUnusedMeshes()
    {
        _frame++;
        foreach (var pair in _meshes)
        {
            if (pair.Key.IsDestroyed || _frame - pair.Value.LastUsed > UnusedFrames)
                _stale.Add(pair.Key);
        }
        foreach (var mesh in _stale)
        {
            if (_meshes.Remove(mesh, out var gpu) && gpu.Uploaded)
                Rl.UnloadMesh(gpu.Mesh);
        }
        _stale.Clear();
    }

    private sealed record GpuMesh(RlMesh Mesh, int Version, bool Uploaded)
    {
        public long LastUsed { get; set; }
    }

    // Ten seconds at 60 frames per second.
    private const int UnusedFrames = 600;

    private long _frame;
}
