using System.Diagnostics;
using System.Numerics;
using Artillery.Desktop;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;
using Artillery.Engine.Text;
using Artillery.Game;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;

namespace Artillery.Bench;

/// <summary>
/// In a window: the battle scene with 40 enemies drawn uncapped, then a bare raylib loop that draws the same
/// GPU meshes with the same matrices and the same number of draws, each for the same time. The ratio is what
/// the game's frame (update, render list, state changes, GUI) costs over raylib alone.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(double seconds)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"bench --render needs a window: {problem}");
            Console.Error.WriteLine("Run it under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- --render");
            return 3;
        }
        StaticState.ResetAll();
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "artillery-bench-" + Guid.NewGuid().ToString("N"));
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // No vsync and no frame cap: the bench wants every frame it can get.
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        Rl.InitWindow(Width, Height, "Artillery render bench");
        Rl.SetTargetFPS(0);
        var backend = new RaylibBackend();
        try
        {
            Screen.SetSize(Width, Height);
            GameStartup.Boot(dir, null);
            backend.Load(FontLocator.Locate());
            var world = World.Current;
            world.Backend = backend;
            Gui.Backend = backend.Gui;

            BattleBench.PlaceEnemies(world, 1f / 60f, () => backend.EndFrame(null));
            var (gameFrames, gameTime, draws) = GameLoop(world, backend, seconds);
            var batch = SameDraws(world, backend);
            var (bareFrames, bareTime) = BareLoop(batch, seconds);

            var gameFps = gameFrames / gameTime;
            var bareFps = bareFrames / bareTime;
            Console.WriteLine($"render: {Width}x{Height}, uncapped, {seconds:0.#} s each");
            Console.WriteLine($"  battle scene:     {gameFps,8:0.0} fps  {1000.0 / gameFps,7:0.00} ms per frame  {draws:0} mesh draws per frame ({gameFrames} frames)");
            Console.WriteLine($"  bare raylib loop: {bareFps,8:0.0} fps  {1000.0 / bareFps,7:0.00} ms per frame  {batch.Count} mesh draws per frame ({bareFrames} frames)");
            Console.WriteLine($"  ratio game / bare: {gameFps / bareFps:0.00}");
            return 0;
        }
        finally
        {
            World.Current.Backend = null;
            Gui.Backend = null;
            backend.Dispose();
            Rl.CloseWindow();
            StaticState.ResetAll();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>The game's own frame, as the executable runs it; frames, seconds and mesh draws per frame.</summary>
    private static (int Frames, double Seconds, double Draws) GameLoop(World world, RaylibBackend backend, double seconds)
    {
        var frames = 0;
        long draws = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !Rl.WindowShouldClose())
        {
            world.Step(Rl.GetFrameTime());
            backend.EndFrame(null);
            draws += backend.Renderer.MeshDraws;
            frames++;
        }
        return (frames, sw.Elapsed.TotalSeconds, (double)draws / Math.Max(1, frames));
    }

    private readonly record struct Draw(RlMesh Mesh, Matrix4x4 Model, RlColor Color);

    /// <summary>What the game's last frame drew with meshes: the uploaded mesh, its matrix and colour.</summary>
    private static List<Draw> SameDraws(World world, RaylibBackend backend)
    {
        var list = new RenderList();
        list.Collect(world, Camera.main!);
        var draws = new List<Draw>();
        foreach (var r in list.Opaque.Concat(list.Transparent))
        {
            if (backend.Meshes.Get(r.mesh!) is { } mesh)
                draws.Add(new Draw(mesh, Matrix4x4.Transpose(r.transform.localToWorld), RaylibGui.ToRl(r.DrawColor)));
        }
        return draws;
    }

    /// <summary>raylib alone: clear, the camera's matrices, one DrawMesh per draw with the default material.</summary>
    private static unsafe (int Frames, double Seconds) BareLoop(List<Draw> draws, double seconds)
    {
        var camera = Camera.main!;
        var projection = Matrix4x4.Transpose(camera.projectionMatrix);
        var view = Matrix4x4.Transpose(camera.worldToCameraMatrix);
        var eye = camera.transform;
        var rlCamera = new Raylib_cs.Camera3D(eye.position, eye.position + eye.forward, eye.up, camera.fieldOfView, Raylib_cs.CameraProjection.Perspective);
        var material = Rl.LoadMaterialDefault();
        var frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !Rl.WindowShouldClose())
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(120, 160, 200, 255));
            Rl.BeginMode3D(rlCamera);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            foreach (var d in draws)
            {
                material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = d.Color;
                Rl.DrawMesh(d.Mesh, material, d.Model);
            }
            Rl.EndMode3D();
            Rl.EndDrawing();
            frames++;
        }
        return (frames, sw.Elapsed.TotalSeconds);
    }
}
