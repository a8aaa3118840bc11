using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;
using Artillery.Engine.Text;
using Artillery.Game;
using Rl = Raylib_cs.Raylib;

namespace Artillery.Desktop;

internal static class Program
{
    // The README lists these.
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitDataMissing = 4;
    public const int ExitScreenshot = 5;
    private const float HeadlessStep = 1f / 60f;

    /// <summary>How long a minimised window sleeps between looks at its events.</summary>
    private const int MinimisedNapMs = 10;

    private static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // Progress was saved on the way out; the player gets one line, not a stack trace.
            Console.Error.WriteLine($"Artillery stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
    }

    private static int Run(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Artillery: {error} (--help lists the options)");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        Screen.SetSize(options.Width, options.Height);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(DesktopOptions options)
    {
        if (Boot(options) is { } failed)
            return failed;
        var frames = options.FrameLimit ?? DesktopOptions.DefaultHeadlessFrames;
        for (var i = 0; i < frames; i++)
        {
            World.Current.Step(HeadlessStep);
            if (i == 0)
                LogWhatIsInUse(options);
        }
        Shutdown();
        Log.Info($"Ran {frames} frames without a window.");
        return ExitOk;
    }

    private static int RunWindowed(DesktopOptions options)
    {
        if (DisplayCheck.Problem() is { } problem)
            return NoDisplay(problem);
        if (options.Screenshot is { } shotPath && ScreenshotFile.Problem(shotPath) is { } shotProblem)
            return ScreenshotFailed(shotPath, shotProblem);
        try
        {
            // The first native call: if raylib itself is missing, say so instead of crashing.
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return NoDisplay($"The raylib native library cannot be loaded ({e.Message}); on Debian/Ubuntu install libgl1 and libx11-6.");
        }

        if (Boot(options) is { } failed)
            return failed;

        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint | Raylib_cs.ConfigFlags.VSyncHint);
        Rl.InitWindow(options.Width, options.Height, "Artillery");
        if (!Rl.IsWindowReady())
            return NoDisplay("The game window could not be opened.");
        Rl.SetTargetFPS(60);
        // Escape is for the game's own menus, not for closing the window.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);

        using var audio = RaylibAudioOutput.Open();
        var backend = new RaylibBackend();
        backend.Load(FontLocator.Locate(options.Font));
        World.Current.Attach(backend, backend.Gui);

        int code;
        try
        {
            code = Loop(backend, audio, options);
        }
        finally
        {
            // Quit hooks save the player's progress, so they run even when the loop fails.
            Shutdown();
            World.Current.Attach(null, null);
            backend.Dispose();
        }
        Rl.CloseWindow();
        return code;
    }

    private static int Loop(RaylibBackend backend, RaylibAudioOutput audio, DesktopOptions options)
    {
        var limit = options.FrameLimit;
        var focus = new FocusWatch();
        for (var frame = 1; !Rl.WindowShouldClose(); frame++)
        {
            focus.Update(Rl.IsWindowFocused(), Rl.IsWindowMinimized());
            if (Rl.IsWindowMinimized() && limit is null)
            {
                // Nothing is shown: wait for the window to come back instead of drawing frames nobody sees.
                WaitWhileMinimised(audio);
                frame--;
                continue;
            }
            Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            // raylib reports the time of the previous frame; the first one has none.
            World.Current.Step(frame == 1 ? HeadlessStep : Rl.GetFrameTime());
            if (frame == 1)
                LogWhatIsInUse(options);
            audio.Pump();
            var last = frame == limit;
            var shot = last ? options.Screenshot : null;
            if (!backend.EndFrame(shot))
                return ScreenshotFailed(shot!, "the picture could not be saved there");
            if (shot is not null)
                Console.WriteLine(Path.GetFullPath(shot));
            if (last)
                break;
        }
        return ExitOk;
    }

    /// <summary>Sleeps in short naps, keeping the sound fed and the window's events read, until it is shown or closed.</summary>
    private static void WaitWhileMinimised(RaylibAudioOutput audio)
    {
        while (Rl.IsWindowMinimized() && !Rl.WindowShouldClose())
        {
            audio.Pump();
            Thread.Sleep(MinimisedNapMs);
            Rl.PollInputEvents();
        }
    }

    /// <summary>Null when the game started, else the exit code.</summary>
    private static int? Boot(DesktopOptions options)
    {
        try
        {
            GameStartup.Boot(options.DataDir, options.Language, options.Level);
            return null;
        }
        catch (GameDataException e)
        {
            Console.Error.WriteLine($"Artillery cannot start: {e.Message}");
            return ExitDataMissing;
        }
    }

    /// <summary>One line at start: where the saves are and which mission plays (the first frame has chosen it).</summary>
    private static void LogWhatIsInUse(DesktopOptions options)
    {
        var profile = PlayerManager.I;
        var mission = profile is null ? "none" : (profile.LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var missions = GameStartup.Campaign?.levels.Count ?? 0;
        Log.Info($"Data folder: {DataFolder.Resolve(options.DataDir)}; mission {mission} of {missions}.");
    }

    private static int ScreenshotFailed(string path, string why)
    {
        Console.Error.WriteLine($"Artillery: the screenshot cannot be written to {path}: {why}");
        return ExitScreenshot;
    }

    // The quit hooks save, and quitting writes what they saved once.
    private static void Shutdown() => World.Current.Quit();

    private static int NoDisplay(string problem)
    {
        Console.Error.WriteLine($"Artillery: {problem} {DisplayCheck.HowToRun}");
        return ExitNoDisplay;
    }

    /// <summary>Pauses the game while the window is minimised or has lost the focus it had.</summary>
    private sealed class FocusWatch
    {
        private bool _hadFocus;
        private bool _paused;

        public void Update(bool focused, bool minimised)
        {
            // A window that never had focus (a bare X server has no window manager) is not paused for it.
            _hadFocus |= focused;
            var paused = minimised || (_hadFocus && !focused);
            if (paused == _paused)
                return;
            _paused = paused;
            World.Current.SetPaused(paused);
        }
    }
}
