using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Artillery.Desktop;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Text;
using Artillery.Game;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Artillery.Bench;

/// <summary>
/// In a window: the battle scene with 40 enemies drawn uncapped, against bare raylib loops that draw the same
/// GPU meshes with the same matrices, colours, face culling and depth writes, one DrawMesh each. The sides take
/// turns in rounds (after a warm-up of each), so a busy spell on a shared machine lands on all of them, and the
/// medians are compared. The bare loop that shades with the game's lit shader and light is the yardstick: the
/// ratio to it is what the game's frame (update, render list, state changes, lines, particles, GUI) costs over
/// raylib alone. The bare loop with raylib's default shader shows what the lighting itself costs.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double WarmUpSeconds = 1.5;

    public static int Run(double seconds, int rounds)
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
        var timed = new TimedBackend(backend);
        var lit = default(RlShader);
        try
        {
            Screen.SetSize(Width, Height);
            GameStartup.Boot(dir, null);
            backend.Load(FontLocator.Locate());
            var world = World.Current;
            world.Attach(backend, backend.Gui);
            BattleBench.PlaceEnemies(world, 1f / 60f, afterFrame: () => backend.EndFrame(null));
            world.Backend = timed;

            lit = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            var bareLit = new BareLoop(lit, "unlit");
            var bareDefault = new BareLoop(Rl.LoadMaterialDefault().Shader, null);
            var perRound = seconds / rounds;
            var game = new List<Result>();
            var litResults = new List<Result>();
            var defaultResults = new List<Result>();

            // Warm-up: the JIT, the driver's shader variants and the mesh uploads settle before anything counts.
            GameLoop(world, backend, timed, WarmUpSeconds);
            bareLit.Run(world, backend, WarmUpSeconds);
            bareDefault.Run(world, backend, WarmUpSeconds);
            var check = PictureCheck(world, backend, bareLit);
            for (var i = 0; i < rounds; i++)
            {
                game.Add(GameLoop(world, backend, timed, perRound));
                // The bare loops draw what the game drew last, so they follow the battle as it moves on.
                litResults.Add(bareLit.Run(world, backend, perRound));
                defaultResults.Add(bareDefault.Run(world, backend, perRound));
            }

            var gameFps = Median(game, r => r.Fps);
            var litFps = Median(litResults, r => r.Fps);
            var defaultFps = Median(defaultResults, r => r.Fps);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"render: {Width}x{Height}, uncapped, {rounds} rounds of {perRound:0.#} s per side, taking turns, after {WarmUpSeconds:0.#} s of warm-up each; medians"));
            Console.WriteLine("  the bare loops draw the battle's last frame of meshes (matrices, colours, face culling, depth writes) with one DrawMesh each;");
            Console.WriteLine("  \"lit\" shades them with the game's own shader and light, so the ratio to it is the runtime's overhead, not the shading's");
            Console.WriteLine(check);
            Report("battle scene", game);
            Report("bare raylib, lit shader", litResults);
            Report("bare raylib, default shader", defaultResults);
            Console.WriteLine(string.Create(inv, $"  battle frame, median ms: update {Median(game, r => r.UpdateMs):0.00}  3D pass and canvases {Median(game, r => r.RenderMs):0.00}  GUI {Median(game, r => r.GuiMs):0.00}  overlays and swap {Median(game, r => r.EndMs):0.00}"));
            Console.WriteLine(string.Create(inv, $"  battle frame: {Median(game, r => r.BytesPerFrame):0} bytes allocated per frame, {game.Sum(r => r.Collections)} gen-0 collections in all rounds"));
            Console.WriteLine(string.Create(inv, $"  ratio battle / bare lit:     {gameFps / litFps:0.00}  (per round {string.Join(" ", game.Zip(litResults, (g, b) => (g.Fps / b.Fps).ToString("0.00", inv)))})"));
            Console.WriteLine(string.Create(inv, $"  main thread cpu, battle over bare lit: {Median(game, r => r.MainCpuMs) - Median(litResults, r => r.MainCpuMs):+0.00;-0.00} ms per frame  (hardly moved by other load)"));
            Console.WriteLine(string.Create(inv, $"  ratio bare lit / bare default: {litFps / defaultFps:0.00}  (what the lighting costs)"));
            return 0;
        }
        finally
        {
            World.Current.Attach(null, null);
            if (lit.Id != 0)
                Rl.UnloadShader(lit);
            backend.Dispose();
            Rl.CloseWindow();
            StaticState.ResetAll();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The battle's 3D pass read back against the lit bare loop's frame of the same draws: the renderer's own
    /// draw path should give raylib's DrawMesh picture to the pixel. The renderer alone draws the battle as it
    /// stands, so the interface's canvases and the GUI, which a frame draws over the 3D pass, stay out of it.
    /// </summary>
    private static unsafe string PictureCheck(World world, RaylibBackend backend, BareLoop bare)
    {
        backend.Renderer.Render(world);
        Rlgl.DrawRenderBatchActive();
        var game = Rl.LoadImageFromScreen();
        backend.Renderer.EndFrame(null);
        var (other, lines, particles) = bare.Picture(world, backend);
        var a = Rl.LoadImageColors(game);
        var b = Rl.LoadImageColors(other);
        var pixels = game.Width * game.Height;
        var differ = 0;
        for (var i = 0; i < pixels; i++)
        {
            if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B || a[i].A != b[i].A)
                differ++;
        }
        Rl.UnloadImageColors(a);
        Rl.UnloadImageColors(b);
        Rl.UnloadImage(game);
        Rl.UnloadImage(other);
        return string.Create(CultureInfo.InvariantCulture,
            $"  picture check: the battle's 3D pass and DrawMesh's frame of the same draws differ in {differ} of {pixels} pixels ({lines} lines and {particles} particle systems in view, which only the battle draws)");
    }

    private static void Report(string side, List<Result> results)
    {
        var fps = Median(results, r => r.Fps);
        var lo = results.Min(r => r.Fps);
        var hi = results.Max(r => r.Fps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {side + ":",-30}{fps,7:0.0} fps {1000.0 / fps,7:0.00} ms per frame  (rounds {lo:0.0}..{hi:0.0})  cpu per frame: main thread {Median(results, r => r.MainCpuMs):0.00} ms, all threads {Median(results, r => r.AllCpuMs):0.00} ms  {Median(results, r => r.Draws):0} mesh draws"));
    }

    private static double Median(List<Result> results, Func<Result, double> of)
    {
        var values = results.Select(of).Order().ToArray();
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    /// <summary>
    /// One side's round: frames per second, mesh draws per frame, processor time per frame (the main thread's,
    /// and all threads' including the software rasteriser's) and, for the game, where its frame went.
    /// </summary>
    private readonly record struct Result(double Fps, double Draws, double MainCpuMs, double AllCpuMs, double UpdateMs = 0, double RenderMs = 0, double GuiMs = 0, double EndMs = 0, double BytesPerFrame = 0, int Collections = 0);

    /// <summary>The game's own frame, as the executable runs it.</summary>
    private static Result GameLoop(World world, RaylibBackend backend, TimedBackend timed, double seconds)
    {
        var frames = 0;
        long draws = 0;
        long step = 0, end = 0;
        timed.Reset();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var cpu = CpuMark.Now();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !Rl.WindowShouldClose())
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Rl.GetFrameTime());
            var t1 = Stopwatch.GetTimestamp();
            backend.EndFrame(null);
            end += Stopwatch.GetTimestamp() - t1;
            step += t1 - t0;
            draws += backend.Renderer.MeshDraws;
            frames++;
        }
        var elapsed = sw.Elapsed.TotalSeconds;
        var n = Math.Max(1, frames);
        var (main, all) = cpu.MsPerFrame(n);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / n;
        return new Result(frames / elapsed, (double)draws / n, main, all,
            UpdateMs: Ms(timed.BeforeRender),
            RenderMs: Ms(timed.Rendering),
            GuiMs: Ms(step - timed.BeforeRender - timed.Rendering),
            EndMs: Ms(end),
            BytesPerFrame: (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / n,
            Collections: GC.CollectionCount(0) - collections);
    }

    /// <summary>
    /// Passes the frame on to the window's backend, timing the part of the step before the 3D pass (input,
    /// update) and the backend's render (the 3D pass, then the interface's canvases); what follows it in the
    /// step is the immediate-mode GUI pass.
    /// </summary>
    private sealed class TimedBackend(RaylibBackend inner) : IFrameBackend
    {
        private long _stepStarted;

        public long BeforeRender { get; private set; }

        public long Rendering { get; private set; }

        public void Reset() => BeforeRender = Rendering = 0;

        public void PollInput(World world)
        {
            _stepStarted = Stopwatch.GetTimestamp();
            inner.PollInput(world);
        }

        public void Render(World world)
        {
            var started = Stopwatch.GetTimestamp();
            BeforeRender += started - _stepStarted;
            inner.Render(world);
            Rendering += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>
    /// Processor time so far: the calling thread's and the whole process's. Unlike frames per second it hardly
    /// moves when other work on the machine takes turns on the cores.
    /// </summary>
    private readonly record struct CpuMark(double MainMs, double AllMs)
    {
        private const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID

        public static CpuMark Now()
        {
            using var self = Process.GetCurrentProcess();
            var main = OperatingSystem.IsLinux() && clock_gettime(ThreadClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
            return new CpuMark(main, self.TotalProcessorTime.TotalMilliseconds);
        }

        public (double Main, double All) MsPerFrame(int frames)
        {
            var now = Now();
            return ((now.MainMs - MainMs) / frames, (now.AllMs - AllMs) / frames);
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct PosixTime
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int clock_gettime(int clock, out PosixTime time);
    }

    private readonly record struct Draw(RlMesh Mesh, Matrix4x4 Model, RlColor Color, bool Unlit, bool DoubleSided, bool Blended);

    /// <summary>
    /// raylib alone: clear, the camera's matrices, then the meshes the game's last frame drew, in its order,
    /// with its colours, face culling and depth writes, one DrawMesh each with a single material.
    /// </summary>
    private sealed unsafe class BareLoop
    {
        private readonly List<Draw> _draws = new();
        private readonly RenderList _list = new();
        private RlMaterial _material;
        private readonly int _unlitLoc = -1;
        private WorldView _view;
        private RlColor _background;

        /// <param name="shader">The shader to draw with.</param>
        /// <param name="unlitUniform">Its flat-colour switch, or null when it has none.</param>
        public BareLoop(RlShader shader, string? unlitUniform)
        {
            _material = Rl.LoadMaterialDefault();
            _material.Shader = shader;
            if (unlitUniform is not null)
                _unlitLoc = Rl.GetShaderLocation(shader, unlitUniform);
        }

        public Result Run(World world, RaylibBackend backend, double seconds)
        {
            Prepare(world, backend);
            var frames = 0;
            var cpu = CpuMark.Now();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds && !Rl.WindowShouldClose())
            {
                Rl.BeginDrawing();
                DrawFrame();
                Rl.EndDrawing();
                frames++;
            }
            var elapsed = sw.Elapsed.TotalSeconds;
            var (main, all) = cpu.MsPerFrame(Math.Max(1, frames));
            return new Result(frames / elapsed, _draws.Count, main, all);
        }

        /// <summary>One frame of what the game drew last, read back from the screen; lines and particle systems in view, which only the game draws.</summary>
        public (Raylib_cs.Image Picture, int Lines, int Particles) Picture(World world, RaylibBackend backend)
        {
            Prepare(world, backend);
            Rl.BeginDrawing();
            DrawFrame();
            var picture = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            return (picture, _list.Lines.Count, _list.Particles.Count);
        }

        private void Prepare(World world, RaylibBackend backend)
        {
            Collect(world, backend);
            var camera = Camera.main!;
            _view = WorldView.Of(camera);
            _background = RaylibGui.ToRl(camera.backgroundColor);
            if (_unlitLoc < 0)
                return;
            // The game's light as it is now.
            var shader = _material.Shader;
            var (dir, color, ambient) = RaylibRenderer.LightUniforms(DirectionalLight.main);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "lightDir"), dir, Raylib_cs.ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "lightColor"), color, Raylib_cs.ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "ambient"), ambient, Raylib_cs.ShaderUniformDataType.Vec3);
        }

        private void DrawFrame()
        {
            Rl.ClearBackground(_background);
            _view.Begin();
            // State changes only where the draws differ, as the least a renderer could do.
            var unlit = -1f;
            var culling = true;
            var depthWrites = true;
            foreach (var d in _draws)
            {
                var u = d.Unlit ? 1f : 0f;
                if (_unlitLoc >= 0 && u != unlit)
                    Rl.SetShaderValue(_material.Shader, _unlitLoc, unlit = u, Raylib_cs.ShaderUniformDataType.Float);
                if (d.DoubleSided == culling)
                {
                    culling = !d.DoubleSided;
                    if (culling)
                        Rlgl.EnableBackfaceCulling();
                    else
                        Rlgl.DisableBackfaceCulling();
                }
                if (d.Blended == depthWrites)
                {
                    depthWrites = !d.Blended;
                    if (depthWrites)
                        Rlgl.EnableDepthMask();
                    else
                        Rlgl.DisableDepthMask();
                }
                _material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = d.Color;
                Rl.DrawMesh(d.Mesh, _material, d.Model);
            }
            WorldView.End();
        }

        /// <summary>What the game's last frame drew with meshes, in its order.</summary>
        private void Collect(World world, RaylibBackend backend)
        {
            _list.Collect(world, Camera.main!);
            _draws.Clear();
            foreach (var r in _list.Opaque.Concat(_list.Transparent))
            {
                if (backend.Meshes.Get(r.mesh!) is not { } mesh)
                    continue;
                var m = r.material;
                _draws.Add(new Draw(mesh, Matrix4x4.Transpose(r.transform.localToWorld), RaylibGui.ToRl(r.DrawColor),
                    m is not null && m.unlit, m is not null && m.doubleSided, r.IsTransparent));
            }
        }
    }
}
