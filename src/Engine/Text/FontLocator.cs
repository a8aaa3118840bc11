using System.Diagnostics;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Text;

/// <summary>
/// Finds a TrueType font that has Cyrillic glyphs, for the Russian interface: the player's setting,
/// then fontconfig, then the usual system folders. A file is taken only when it reads as a TrueType or
/// OpenType font. Null when there is none; the caller then uses the backend's built-in Latin font.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ARTILLERY_FONT";

    private const string DejaVu = "DejaVuSans.ttf";

    /// <summary>How the locator looks at the machine; tests replace it.</summary>
    internal sealed class Probe
    {
        public Func<string, string?> Env { get; init; } = Environment.GetEnvironmentVariable;
        /// <summary>True when anything stands at the path: a folder given as a font is reported for what it is.</summary>
        public Func<string, bool> Exists { get; init; } = static p => File.Exists(p) || Directory.Exists(p);
        /// <summary>Why an existing file is not a usable font, or null when it is.</summary>
        public Func<string, string?> FontProblem { get; init; } = ReadFontProblem;
        public Func<string, string, string?> FindUnder { get; init; } = FindFileUnder;
        public Func<string?> FontConfig { get; init; } = AskFontConfig;
        public string Home { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        public string WindowsDir { get; init; } = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
    }

    /// <summary>The font to use; <paramref name="optionPath"/> (the --font option) wins over the environment variable.</summary>
    public static string? Locate(string? optionPath = null) => Locate(optionPath, new Probe());

    /// <summary>The system's font, leaving out the player's settings: for when a set font fails to load after all.</summary>
    public static string? LocateSystem() => LocateSystem(new Probe());

    internal static string? Locate(string? optionPath, Probe probe)
    {
        foreach (var (setting, origin) in new[] { (optionPath, "--font"), (probe.Env(EnvironmentVariable), EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(setting))
                continue;
            if (!probe.Exists(setting))
            {
                Log.Warn($"Font '{setting}' from {origin} does not exist; looking for a system font instead.");
                continue;
            }
            if (probe.FontProblem(setting) is not { } problem)
                return setting;
            Log.Warn($"Font '{setting}' from {origin} is not a usable font ({problem}); looking for a system font instead.");
        }
        return LocateSystem(probe);
    }

    internal static string? LocateSystem(Probe probe)
    {
        bool Usable(string path) => probe.Exists(path) && probe.FontProblem(path) is null;

        if (probe.FontConfig() is { } matched && IsFontFile(matched) && Usable(matched))
            return matched;

        foreach (var path in FixedCandidates(probe))
        {
            if (Usable(path))
                return path;
        }

        foreach (var (dir, file) in FolderCandidates(probe))
        {
            if (probe.FindUnder(dir, file) is { } found && probe.FontProblem(found) is null)
                return found;
        }
        return null;
    }

    /// <summary>Fonts larger than this are not fonts a game draws its interface with.</summary>
    internal const long MaxFontBytes = 64L << 20;

    private static string? ReadFontProblem(string path)
    {
        try
        {
            return FontFileProblem(RegularFile.Read(path, MaxFontBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Why these bytes are not a single TrueType/OpenType font the window's font loader can draw from, or null:
    /// the header, a table directory that lies inside the file, the tables a glyph lookup needs, and a
    /// Unicode character map.
    /// </summary>
    internal static string? FontFileProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return "too short for a font";
        var version = U32(data, 0);
        switch (version)
        {
            case 0x00010000:
            case 0x74727565: // "true"
            case 0x4F54544F: // "OTTO": CFF outlines
                break;
            case 0x74746366: // "ttcf"
                return "a font collection; pass a single font";
            case 0x774F4646: // "wOFF"
            case 0x774F4632: // "wOF2"
                return "a compressed web font";
            default:
                return "no TrueType or OpenType header";
        }
        var count = U16(data, 4);
        if (count == 0 || 12 + 16 * count > data.Length)
            return "a broken table directory";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            var offset = U32(data, at + 8);
            var length = U32(data, at + 12);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                return $"table '{tag}' lies outside the file";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
        {
            if (!tables.ContainsKey(tag))
                return $"no '{tag}' table";
        }
        if (!(tables.ContainsKey("glyf") && tables.ContainsKey("loca")) && !tables.ContainsKey("CFF "))
            return "no glyph outlines";
        var maxp = tables["maxp"];
        if (maxp.Length < 6 || U16(data, maxp.Offset + 4) == 0)
            return "no glyphs";
        return HasUnicodeMap(data.Slice(tables["cmap"].Offset, tables["cmap"].Length)) ? null : "no Unicode character map";
    }

    private static bool HasUnicodeMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
            return false;
        var count = U16(cmap, 2);
        for (var i = 0; i < count && 4 + 8 * i + 8 <= cmap.Length; i++)
        {
            var platform = U16(cmap, 4 + 8 * i);
            var encoding = U16(cmap, 6 + 8 * i);
            var offset = U32(cmap, 8 + 8 * i);
            // Unicode platform, or Windows with the BMP or full Unicode encoding.
            if ((platform == 0 || (platform == 3 && encoding is 1 or 10)) && offset < (uint)cmap.Length)
                return true;
        }
        return false;
    }

    private static uint U32(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    private static int U16(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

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

    /// <summary>The full path of a program on the PATH, or null.</summary>
    public static string? FindOnPath(string program)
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
