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
    /// <exception cref="DataFolderException">the environment names no absolute home folder</exception>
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
        string root;
        switch (platform)
        {
            case Platform.Windows:
                root = Rooted(appData, "the roaming application data folder");
                break;
            case Platform.MacOS:
                root = Path.Combine(Rooted(home, "HOME"), "Library", "Application Support");
                break;
            default:
                // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
                var xdg = env("XDG_DATA_HOME");
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Rooted(home, "HOME"), ".local", "share");
                break;
        }
        return Path.Combine(root, AppFolderName);
    }

    // A relative folder would put the saves wherever the game happens to be started from.
    private static string Rooted(string folder, string what) => Path.IsPathRooted(folder)
        ? folder
        : throw new DataFolderException(folder.Length == 0
            ? $"There is no data folder: {what} is not set; set it, or pass --data-dir DIR."
            : $"There is no data folder: {what} is '{folder}', not an absolute path; set it to one, or pass --data-dir DIR.");
}

/// <summary>The user's data folder cannot be told from the environment.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message)
        : base(message)
    {
    }
}
