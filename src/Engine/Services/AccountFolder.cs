using System.Globalization;
using System.Text;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Services;

/// <summary>
/// The files of the stand-in game-services account. Two running copies of the game may share the folder:
/// every file is replaced in one rename from a temporary file of the writer's own, so a reader sees the
/// old text or the new one, never part of it. A file that cannot be read is kept aside and the account
/// goes on without it.
/// </summary>
public sealed class AccountFolder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public AccountFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The record in <paramref name="fileName"/>, a new one when it is missing, or a new one after keeping a damaged file aside.</summary>
    public T Read<T>(string fileName) where T : new()
    {
        var path = Combine(fileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return new T();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"[Services] {path} cannot be read ({e.Message}); going on without it.");
            return new T();
        }
        string? why;
        try
        {
            var text = StrictUtf8.GetString(bytes);
            var unread = new List<string>();
            if (Json.TryRead<T>(text, out var value, out var error, unread) && unread.Count == 0)
                return value;
            why = unread.Count > 0 ? "fields that cannot be read: " + string.Join(", ", unread) : error;
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
        }
        KeepAside(path, why);
        return new T();
    }

    /// <summary>Replaces <paramref name="fileName"/> with the record; false (and a log line) when the folder cannot be written.</summary>
    public bool Write(string fileName, object record, int slowMs = 0) =>
        WriteBytes(fileName, StrictUtf8.GetBytes(Json.Write(record)), slowMs);

    public bool WriteBytes(string fileName, byte[] bytes, int slowMs = 0)
    {
        var path = Combine(fileName);
        // A name of this writer's own: two copies writing at once never share a temporary file.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (slowMs <= 0)
                {
                    stream.Write(bytes);
                }
                else
                {
                    // A slow disk: the bytes go out in pieces over slowMs.
                    const int pieces = 20;
                    var size = Math.Max(1, (bytes.Length + pieces - 1) / pieces);
                    for (var at = 0; at < bytes.Length; at += size)
                    {
                        stream.Write(bytes, at, Math.Min(size, bytes.Length - at));
                        stream.Flush(flushToDisk: true);
                        Thread.Sleep(Math.Max(1, slowMs / pieces));
                    }
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException)
            {
                // Left for the next start to ignore: temporary files are never read.
            }
            Log.Warn($"[Services] cannot write {path}: {e.Message}");
            return false;
        }
    }

    private string Combine(string fileName)
    {
        // Only the stand-in's own fixed names and names already checked by SnapshotNames come here.
        if (fileName.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(fileName))
            throw new ArgumentException($"not a file name of the account: {fileName}", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    private static void KeepAside(string path, string why)
    {
        var stamp = Clock.UtcNow.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warn($"[Services] {path} is damaged ({why}); kept it as {aside} and went on without it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"[Services] {path} is damaged ({why}) and could not be moved aside ({e.Message}); going on without it.");
        }
    }
}

/// <summary>Saved-game names as the services accept them: they name a file, so only a plain, short set of characters passes.</summary>
public static class SnapshotNames
{
    public const int MaxLength = 64;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                return false;
        }
        return true;
    }
}
