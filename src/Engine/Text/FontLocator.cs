using System.Diagnostics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Text;

/// <summary>
/// Finds a TrueType font that has Cyrillic glyphs, for the Russian interface: the player's setting,
/// then fontconfig, then the usual system folders. Null when there is none; the caller then uses
/// the backend's built-in Latin font.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ARTILLERY_FONT";

    private const string DejaVu = "DejaVuSans.ttf";

    /// <summary>How the locator looks at the machine; tests replace it.</summary>
    internal sealed class Probe
    {
        public Func<string, string?> Env { get; init; } = Environment.GetEnvironmentVariable;
        public Func<string, bool> FileExists { get; init; } = File.Exists;
        public Func<string, string, string?> FindUnder { get; init; } = FindFileUnder;
        public Func<string?> FontConfig { get; init; } = AskFontConfig;
        public string Home { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        public string WindowsDir { get; init; } = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
    }

    /// <summary>The font to use; <paramref name="optionPath"/> (the --font option) wins over the environment variable.</summary>
    public static string? Locate(string? optionPath = null) => Locate(optionPath, new Probe());

    internal static string? Locate(string? optionPath, Probe probe)
    {
        foreach (var (setting, origin) in new[] { (optionPath, "--font"), (probe.Env(EnvironmentVariable), EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(setting))
                continue;
            if (probe.FileExists(setting))
                return setting;
            Log.Warn($"Font '{setting}' from {origin} does not exist; looking for a system font instead.");
        }

        if (probe.FontConfig() is { } matched && IsFontFile(matched) && probe.FileExists(matched))
            return matched;

        foreach (var path in FixedCandidates(probe))
        {
            if (probe.FileExists(path))
                return path;
        }

        foreach (var (dir, file) in FolderCandidates(probe))
        {
            if (probe.FindUnder(dir, file) is { } found)
                return found;
        }
        return null;
    }

    private static IEnumerable<string> FixedCandidates(Probe probe)
    {
        yield return "/usr/share/fonts/truetype/dejavu/" + DejaVu;
        yield return Path.Combine(probe.WindowsDir, "Fonts", "arial.ttf");
        yield return Path.Combine(probe.WindowsDir, "Fonts", "segoeui.ttf");
        yield return "/Library/Fonts/" + DejaVu;
        yield return "/Library/Fonts/Arial.ttf";
        yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
    }

    private static IEnumerable<(string Dir, string File)> FolderCandidates(Probe probe)
    {
        yield return ("/usr/share/fonts", DejaVu);
        yield return ("/usr/local/share/fonts", DejaVu);
        if (!string.IsNullOrEmpty(probe.Home))
        {
            yield return (Path.Combine(probe.Home, ".local", "share", "fonts"), DejaVu);
            yield return (Path.Combine(probe.Home, ".fonts"), DejaVu);
        }
        yield return ("/Library/Fonts", DejaVu);
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FindFileUnder(string dir, string fileName)
    {
        if (!Directory.Exists(dir))
            return null;
        try
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                MatchCasing = MatchCasing.CaseInsensitive,
                MaxRecursionDepth = 8,
            };
            return Directory.EnumerateFiles(dir, fileName, options).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>fontconfig's pick for a sans font that covers Russian, or null when fc-match is not there or hangs.</summary>
    private static string? AskFontConfig()
    {
        if (OperatingSystem.IsWindows() || FindOnPath("fc-match") is not { } exe)
            return null;
        try
        {
            var info = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("DejaVu Sans:lang=ru");
            using var process = Process.Start(info);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            var path = output.Wait(500) ? output.Result.Trim() : "";
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
