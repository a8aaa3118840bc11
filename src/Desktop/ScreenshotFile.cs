namespace Artillery.Desktop;

/// <summary>The --screenshot target, checked before the window opens so a bad path fails at once.</summary>
internal static class ScreenshotFile
{
    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return $"{full} is a folder";
            for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up))
                    return $"{up} is a file, not a folder";
            }
            MakeFolder(full);
            var existed = File.Exists(full);
            // Opened without truncating, so an existing picture is kept until the new one replaces it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"no file can be made there ({e.Message})";
        }
    }

    /// <summary>Makes the folder the file goes in.</summary>
    public static void MakeFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
    }
}
