using System.Diagnostics;

namespace Artillery.Desktop.Tests;

/// <summary>Runs the real game executable, built beside the tests, and collects what it printed.</summary>
internal static class Executable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string GameDll => typeof(DesktopOptions).Assembly.Location;

    /// <summary>The game with <paramref name="args"/>; under <paramref name="wrapper"/> (e.g. xvfb-run) when given.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        var command = new List<string>(wrapper ?? []) { Dotnet, GameDll };
        command.AddRange(args);
        using var process = Process.Start(StartInfo(command, env))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', command)}' did not end within {Timeout.TotalSeconds} s");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The game started without a wrapper, to be signalled while it runs.</summary>
    public static Running Start(IEnumerable<string> args) => new(Process.Start(StartInfo([Dotnet, GameDll, .. args], null))!);

    /// <summary>A game running in the background; what it prints is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();
        private readonly Task<string> _errors;

        public Running(Process process)
        {
            _process = process;
            _process.StandardInput.Close();
            _process.OutputDataReceived += (_, e) =>
            {
                lock (_output)
                    _output.AppendLine(e.Data);
            };
            _process.BeginOutputReadLine();
            _errors = _process.StandardError.ReadToEndAsync();
        }

        /// <summary>Waits until the output holds <paramref name="text"/>: the game has got that far.</summary>
        public void WaitFor(string text)
        {
            var until = DateTime.UtcNow + Timeout;
            while (DateTime.UtcNow < until)
            {
                lock (_output)
                {
                    if (_output.ToString().Contains(text, StringComparison.Ordinal))
                        return;
                }
                if (_process.HasExited)
                    throw new InvalidOperationException($"the game ended before printing '{text}': {Finish()}");
                Thread.Sleep(20);
            }
            throw new TimeoutException($"the game did not print '{text}' within {Timeout.TotalSeconds} s");
        }

        /// <summary>Sends the signal ("TERM", "INT", "HUP") to the game itself.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public Result Finish()
        {
            if (!_process.WaitForExit(Timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not end within {Timeout.TotalSeconds} s");
            }
            _process.WaitForExit();
            lock (_output)
                return new Result(_process.ExitCode, _output.ToString(), _errors.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static ProcessStartInfo StartInfo(List<string> command, IReadOnlyDictionary<string, string?>? env)
    {
        var info = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetDirectoryName(GameDll)!,
        };
        foreach (var a in command.Skip(1))
            info.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        return info;
    }

    /// <summary>xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = OperatingSystem.IsWindows() ? null : Engine.Text.FontLocator.FindOnPath("xvfb-run");

    /// <summary>xdotool on the PATH, or null: it resizes and destroys the window from outside.</summary>
    public static string? XDoTool { get; } = OperatingSystem.IsWindows() ? null : Engine.Text.FontLocator.FindOnPath("xdotool");
}

/// <summary>A test that opens the game window under Xvfb; reported as skipped, with why, where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Executable.XvfbRun is null)
            Skip = "xvfb-run is not installed (Debian: apt-get install xvfb xauth libgl1-mesa-dri), so no window can be opened here";
    }
}

/// <summary>A window test that also works the window from outside; skipped, with why, without xvfb-run or xdotool.</summary>
public sealed class XvfbToolFactAttribute : FactAttribute
{
    public XvfbToolFactAttribute()
    {
        Skip = new XvfbFactAttribute().Skip
            ?? (Executable.XDoTool is null ? "xdotool is not installed (Debian: apt-get install xdotool), so the window cannot be worked from outside" : null);
    }
}

/// <summary>A table of window cases under Xvfb; skipped, with why, where xvfb-run is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Executable.XvfbRun is null)
            Skip = new XvfbFactAttribute().Skip;
    }
}
