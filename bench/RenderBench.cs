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
using RlShader = Raylib_cs.Shader;

namespace Artillery.Bench;

/// <summary>
/// In a window: the battle scene with 40 enemies drawn uncapped, against a bare raylib loop that draws the same
/// content the game's last frame drew, through the same submission. The two take turns in rounds (after a warm-up
/// of each), so a busy spell on a shared machine lands on both; the figure is the main thread's processor time per
/// frame of the battle over the bare loop's, which is what the runtime adds to raylib alone.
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
            var bare = new BareLoop(lit);
            var perRound = seconds / rounds;
            var game = new List<Result>();
            var bareResults = new List<Result>();

            // Warm-up: the JIT, the driver's shader variants and the mesh uploads settle before anything counts.
            GameLoop(world, backend, timed, WarmUpSeconds);
            bare.Run(world, backend, WarmUpSeconds);
            var check = PictureCheck(world, backend, bare);
            for (var i = 0; i < rounds; i++)
            {
                game.Add(GameLoop(world, backend, timed, perRound));
                // The bare loop draws what the game drew last, so it follows the battle as it moves on.
                bareResults.Add(bare.Run(world, backend, perRound));
            }

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"render: {Width}x{Height}, uncapped, {rounds} rounds of {perRound:0.#} s per side, taking turns, after {WarmUpSeconds:0.#} s of warm-up each"));
            Console.WriteLine("  the bare loop draws the battle's last frame (meshes, lines, particles, interface quads) through the game's own submission");
            Console.WriteLine("  with plain raylib calls, so the difference is what the runtime adds: update, render list, interface walk, GUI");
            Console.WriteLine(check);
            Report("battle scene", game);
            Report("bare raylib, same content", bareResults);
            Console.WriteLine(string.Create(inv, $"  battle frame, median ms: update {Median(game, r => r.UpdateMs):0.00}  3D pass and canvases {Median(game, r => r.RenderMs):0.00}  GUI {Median(game, r => r.GuiMs):0.00}  overlays and swap {Median(game, r => r.EndMs):0.00}"));
            Console.WriteLine(string.Create(inv, $"  battle frame: {Median(game, r => r.BytesPerFrame):0} bytes allocated per frame, {game.Sum(r => r.Collections)} gen-0 collections in all rounds"));
            // Processor time of the main thread hardly moves when other work takes turns on the cores; frame rates do.
            var extra = game.Zip(bareResults, (g, b) => g.MainCpuMs - b.MainCpuMs).Order().ToArray();
            Console.WriteLine(string.Create(inv, $"  main-thread time per frame, battle over the bare loop: min {extra[0]:+0.000;-0.000} / median {extra[extra.Length / 2]:+0.000;-0.000} / max {extra[^1]:+0.000;-0.000} ms (by round)"));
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
    /// The battle's 3D pass read back against the bare loop's frame of the same draws: the two should agree to the pixel. The renderer alone draws the battle as it
    /// stands, so the interface's canvases and the GUI, which a frame draws over the 3D pass, stay out of it.
    /// </summary>
    private static unsafe string PictureCheck(World world, RaylibBackend backend, BareLoop bare)
    {
        backend.Renderer.Render(world);
        Rlgl.DrawRenderBatchActive();
        var game = Rl.LoadImageFromScreen();
        backend.Renderer.EndFrame(null);
        var (lines, particles) = backend.Renderer.BandCounts;
        var other = bare.Picture(world, backend);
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
            $"  picture check: the battle's 3D pass and the bare loop's frame of the same draws differ in {differ} of {pixels} pixels ({lines} lines and {particles} particle systems in view)");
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

    private readonly record struct Draw(uint Vao, int Indices, Matrix4x4 Model, Vector4 Color, bool Unlit, bool DoubleSided, bool Blended);

    /// <summary>
    /// raylib alone, fed the game's last frame: clear, the camera's matrices, the meshes in the game's order
    /// through the same submission as the game's (its lit shader, per draw the model-view-projection and normal
    /// matrices, the colour and the vertex array), the same line and particle quads through rlgl's batch, and the
    /// interface's quads from one vertex buffer, a draw per texture run. What it leaves out is what the game
    /// does to get there: the update, the render list, the interface's walk and the immediate-mode GUI.
    /// </summary>
    private sealed unsafe class BareLoop(RlShader lit)
    {
        private readonly List<Draw> _draws = new();
        private readonly RenderList _list = new();
        private WorldView _view;
        private Matrix4x4 _worldToCamera;
        private Matrix4x4 _projection;
        private RlColor _background;
        private readonly int _mvpLoc = Rl.GetShaderLocation(lit, "mvp");
        private readonly int _normalLoc = Rl.GetShaderLocation(lit, "matNormal");
        private readonly int _colorLoc = Rl.GetShaderLocation(lit, "colDiffuse");
        private readonly int _unlitLoc = Rl.GetShaderLocation(lit, "unlit");

        public Result Run(World world, RaylibBackend backend, double seconds)
        {
            Prepare(world, backend);
            var frames = 0;
            var cpu = CpuMark.Now();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds && !Rl.WindowShouldClose())
            {
                Rl.BeginDrawing();
                DrawFrame(backend, withInterface: true);
                Rl.EndDrawing();
                frames++;
            }
            var elapsed = sw.Elapsed.TotalSeconds;
            var (main, all) = cpu.MsPerFrame(Math.Max(1, frames));
            return new Result(frames / elapsed, _draws.Count, main, all);
        }

        /// <summary>One 3D pass of what the game drew last, read back from the screen.</summary>
        public Raylib_cs.Image Picture(World world, RaylibBackend backend)
        {
            Prepare(world, backend);
            Rl.BeginDrawing();
            DrawFrame(backend, withInterface: false);
            var picture = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            return picture;
        }

        private void Prepare(World world, RaylibBackend backend)
        {
            var camera = Camera.main!;
            Collect(world, backend, camera);
            _view = WorldView.Of(camera);
            _worldToCamera = camera.worldToCameraMatrix;
            _projection = camera.projectionMatrix;
            _background = RaylibGui.ToRl(camera.backgroundColor);
            // The game's light as it is now.
            var (dir, color, ambient) = RaylibRenderer.LightUniforms(DirectionalLight.main);
            Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "lightDir"), dir, Raylib_cs.ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "lightColor"), color, Raylib_cs.ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "ambient"), ambient, Raylib_cs.ShaderUniformDataType.Vec3);
        }

        private void DrawFrame(RaylibBackend backend, bool withInterface)
        {
            Rl.ClearBackground(_background);
            _view.Begin();
            Rlgl.EnableShader(lit.Id);
            // State changes only where the draws differ, as the least a renderer could do.
            var unlit = -1f;
            var culling = true;
            var depthWrites = true;
            foreach (var d in _draws)
            {
                var u = d.Unlit ? 1f : 0f;
                if (u != unlit)
                    Rlgl.SetUniform(_unlitLoc, &u, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
                unlit = u;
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
                Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(RaylibRenderer.Multiply(RaylibRenderer.Multiply(d.Model, _worldToCamera), _projection)));
                Rlgl.SetUniformMatrix(_normalLoc, Matrix4x4.Invert(d.Model, out var inverse) ? inverse : Matrix4x4.Identity);
                var c = d.Color;
                Rlgl.SetUniform(_colorLoc, &c, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
                Rlgl.EnableVertexArray(d.Vao);
                Rlgl.DrawVertexArrayElements(0, d.Indices, null);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Lines and particles as the game's pass left them.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            backend.Renderer.SubmitBands();
            WorldView.End();
            if (withInterface)
                backend.Ui.Submit();
        }

        /// <summary>What the game's last frame drew with meshes, in its order.</summary>
        private void Collect(World world, RaylibBackend backend, Camera camera)
        {
            _list.Collect(world, camera);
            _draws.Clear();
            foreach (var r in _list.Opaque.Concat(_list.Transparent))
            {
                if (backend.Meshes.Get(r.mesh!) is not { } mesh)
                    continue;
                var m = r.material;
                var c = RaylibGui.ToRl(r.DrawColor);
                _draws.Add(new Draw(mesh.VaoId, mesh.TriangleCount * 3, r.transform.localToWorld, new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f),
                    m is not null && m.unlit, m is not null && m.doubleSided, r.IsTransparent));
            }
        }
    }
}
