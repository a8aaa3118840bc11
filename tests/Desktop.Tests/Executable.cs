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
        using var process = Process.Start(info)!;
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

    /// <summary>xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = OperatingSystem.IsWindows() ? null : Engine.Text.FontLocator.FindOnPath("xvfb-run");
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

/// <summary>A table of window cases under Xvfb; skipped, with why, where xvfb-run is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Executable.XvfbRun is null)
            Skip = new XvfbFactAttribute().Skip;
    }
}
