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
    public const int ExitWindowLost = 6;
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
        using var stop = StopSignals.Listen();
        var code = options.Headless ? RunHeadless(options, stop) : RunWindowed(options, stop);
        if (stop.Received is { } signal && code == ExitOk)
        {
            // The loop ended at the signal and the quit hooks have saved.
            Console.Error.WriteLine($"Artillery: stopped by {signal}; progress saved.");
            return stop.ExitCode;
        }
        return code;
    }

    private static int RunHeadless(DesktopOptions options, StopSignals stop)
    {
        if (Boot(options) is { } failed)
            return failed;
        var frames = options.FrameLimit ?? DesktopOptions.DefaultHeadlessFrames;
        for (var i = 0; i < frames && stop.Received is null; i++)
        {
            World.Current.Step(HeadlessStep);
            if (i == 0)
                LogWhatIsInUse(options);
        }
        Shutdown();
        if (stop.Received is null)
            Log.Info($"Ran {frames} frames without a window.");
        return ExitOk;
    }

    private static int RunWindowed(DesktopOptions options, StopSignals stop)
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
        XConnectionLoss.Watch(WindowLost);
        Rl.SetTargetFPS(60);
        // A window manager keeps to this; a resize that does not is undone in the loop.
        Rl.SetWindowMaxSize(DesktopOptions.MaxSide, DesktopOptions.MaxSide);
        // Escape is for the game's own menus, not for closing the window.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);

        using var audio = RaylibAudioOutput.Open();
        var backend = new RaylibBackend();
        backend.Load(FontLocator.Locate(options.Font));
        World.Current.Attach(backend, backend.Gui);

        int code;
        try
        {
            code = Loop(backend, audio, options, stop);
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

    private static int Loop(RaylibBackend backend, RaylibAudioOutput audio, DesktopOptions options, StopSignals stop)
    {
        var limit = options.FrameLimit;
        var focus = new FocusWatch();
        for (var frame = 1; !Rl.WindowShouldClose() && stop.Received is null; frame++)
        {
            focus.Update(Rl.IsWindowFocused(), Rl.IsWindowMinimized());
            if (Rl.IsWindowMinimized() && limit is null)
            {
                // Nothing is shown: wait for the window to come back instead of drawing frames nobody sees.
                WaitWhileMinimised(audio, stop);
                frame--;
                continue;
            }
            CapWindow();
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

    /// <summary>Sleeps in short naps, keeping the sound fed and the window's events read, until it is shown, closed or stopped.</summary>
    private static void WaitWhileMinimised(RaylibAudioOutput audio, StopSignals stop)
    {
        while (Rl.IsWindowMinimized() && !Rl.WindowShouldClose() && stop.Received is null)
        {
            audio.Pump();
            Thread.Sleep(MinimisedNapMs);
            Rl.PollInputEvents();
        }
    }

    /// <summary>
    /// Shrinks a window resized past what the drawing can take (X allows 32767 × 32767; presenting a frame that
    /// large aborts inside the X library) before a frame is drawn at that size.
    /// </summary>
    private static void CapWindow()
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        if (w <= DesktopOptions.MaxSide && h <= DesktopOptions.MaxSide)
            return;
        Rl.SetWindowSize(Math.Min(w, DesktopOptions.MaxSide), Math.Min(h, DesktopOptions.MaxSide));
        Log.Warn($"The window was made {w}x{h}, larger than the {DesktopOptions.MaxSide}x{DesktopOptions.MaxSide} it can draw; it is kept at that size.");
    }

    /// <summary>Null when the game started, else the exit code.</summary>
    private static int? Boot(DesktopOptions options)
    {
        try
        {
            GameStartup.Boot(options.DataDir, options.Language, options.Level, options.AccountDir);
            return null;
        }
        catch (GameDataException e)
        {
            Console.Error.WriteLine($"Artillery cannot start: {e.Message}");
            return ExitDataMissing;
        }
        catch (UnknownLanguageException e)
        {
            Console.Error.WriteLine($"Artillery: --language needs one of {string.Join(", ", e.Known)}, not '{DesktopOptions.Shown(e.Language)}' (--help lists the options)");
            return ExitUsage;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Artillery: {e.Message}");
            return ExitUsage;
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

    /// <summary>The window or the display went away under the game: save, say so, and exit here.</summary>
    private static void WindowLost(string what)
    {
        var saved = "progress saved";
        try
        {
            Shutdown();
        }
        catch (Exception e)
        {
            saved = $"saving failed: {e.GetType().Name}: {e.Message}";
        }
        Console.Error.WriteLine($"Artillery: the window went away from outside ({what}); {saved}.");
        Console.Error.Flush();
        Environment.Exit(ExitWindowLost);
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
