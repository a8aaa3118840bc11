namespace Artillery.Engine.Storage;

/// <summary>Where the game keeps its files for this user.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Artillery";

    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary><paramref name="overrideDir"/> (made absolute) when given, else the platform's per-user data folder.</summary>
    public static string Resolve(string? overrideDir)
    {
        var platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux;
        return Resolve(
            overrideDir,
            platform,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    internal static string Resolve(string? overrideDir, Platform platform, Func<string, string?> env, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);
        if (string.IsNullOrEmpty(home))
            home = env("HOME") ?? "";
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(appData, AppFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
                var xdg = env("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(home, ".local", "share");
                return Path.Combine(root, AppFolderName);
        }
    }
}
