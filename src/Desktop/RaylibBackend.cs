using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Color = Artillery.Engine.Mathematics.Color;
using Mesh = Artillery.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Artillery.Desktop;

/// <summary>Draws the world with raylib: the 3D scene from the main camera, then the GUI pass on top.</summary>
internal sealed unsafe class RaylibBackend : IFrameBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Color NoCameraBackground = new(0.12f, 0.13f, 0.14f);

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private RlMaterial _material;
    private RlShader _lit;
    private bool _hasLit;
    private int _lightDirLoc;
    private int _lightColorLoc;
    private int _ambientLoc;
    private bool _drawing;

    public RaylibGui Gui { get; } = new();

    /// <summary>Needs the window: compiles the shader and loads the font.</summary>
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
        }
        else
        {
            Log.Warn("The lighting shader did not compile; drawing the scene unlit.");
        }
        Gui.LoadFont(fontPath);
    }

    public void PollInput(World world) => Gui.Poll();

    public void Render(World world)
    {
        BeginFrame();
        var camera = Camera.main;
        Rl.ClearBackground(RaylibGui.ToRl(camera?.backgroundColor ?? NoCameraBackground));
        if (camera is null)
            return;

        var position = camera.transform.position;
        Rl.BeginMode3D(new Raylib_cs.Camera3D(position, position + camera.transform.forward, camera.transform.up, camera.fieldOfView, Raylib_cs.CameraProjection.Perspective));
        // Our own matrices replace the ones raylib just set up: the world is left-handed, and the
        // view mirrors it into OpenGL's right-handed eye space. raylib wants matrices transposed
        // relative to System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        // The mirror reverses the winding, so outward faces arrive clockwise: cull the other side.
        Rlgl.SetCullFace(CullFront);
        if (_hasLit)
            SetLight(DirectionalLight.main);

        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not MeshRenderer r || !r.enabled || r.mesh is null || r.IsDestroyed)
                    continue;
                if (Gpu(r.mesh) is not { } gpu)
                    continue;
                _material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = RaylibGui.ToRl(r.material?.color ?? Color.White);
                Rl.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(o.transform.localToWorld));
            }
        }

        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();
        DropDestroyedMeshes();
    }

    /// <summary>Ends the frame; with a path, saves what was drawn there first.</summary>
    public bool EndFrame(string? screenshotPath)
    {
        BeginFrame();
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
        Rl.EndDrawing();
        _drawing = false;
        return saved;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            if (gpu.Uploaded)
                Rl.UnloadMesh(gpu.Mesh);
        }
        _meshes.Clear();
        Gui.Dispose();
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
            return gpu.Uploaded ? gpu : null;
        if (gpu is not null && gpu.Uploaded)
            Rl.UnloadMesh(gpu.Mesh);

        var problem = mesh.Validate() ?? (mesh.vertexCount > ushort.MaxValue ? $"{mesh.vertexCount} vertices is more than one draw can take ({ushort.MaxValue})" : null);
        if (mesh.triangleCount == 0)
            problem ??= "no triangles";
        if (problem is not null)
        {
            Log.Warn($"Mesh '{mesh.name}' is not drawn: {problem}.");
            _meshes[mesh] = new GpuMesh(default, mesh.Version, false);
            return null;
        }
        gpu = new GpuMesh(Upload(mesh), mesh.Version, true);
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
        var cols = m.ColorsAs<Raylib_cs.Color>();
        var src = mesh.vertices;
        var srcNormals = mesh.normals;
        var srcColors = mesh.colors;
        for (var i = 0; i < src.Length; i++)
        {
            verts[i] = src[i];
            norms[i] = srcNormals[i];
            // Always send colours: without them the shader would read a stale default attribute.
            cols[i] = srcColors is null ? new Raylib_cs.Color(255, 255, 255, 255) : RaylibGui.ToRl(srcColors[i]);
        }
        var idx = m.IndicesAs<ushort>();
        var tris = mesh.triangles;
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        Rl.UploadMesh(ref m, false);
        return m;
    }

    private void DropDestroyedMeshes()
    {
        foreach (var pair in _meshes)
        {
            if (pair.Key.IsDestroyed)
                _stale.Add(pair.Key);
        }
        foreach (var mesh in _stale)
        {
            if (_meshes.Remove(mesh, out var gpu) && gpu.Uploaded)
                Rl.UnloadMesh(gpu.Mesh);
        }
        _stale.Clear();
    }

    private sealed record GpuMesh(RlMesh Mesh, int Version, bool Uploaded);
}
