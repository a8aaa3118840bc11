using System.Globalization;
using System.Text;
using System.Text.Json;
using Artillery.Engine.Core;

namespace Artillery.Engine.Storage;

/// <summary>
/// Key-value storage kept in one readable JSON file. A flush only marks the values for writing;
/// <see cref="Commit"/> (at the end of the frame, on pause and on quit) replaces the file
/// atomically, so everything a frame saved reaches the disk together or not at all.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    /// <summary>A save file larger than this is not one the game wrote; it is kept aside unread.</summary>
    public const long MaxFileBytes = 16L << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly IStoreFiles _files;

    // The values themselves; this class adds only the file around them.
    private MemoryStore _values = new();

    // Set when a damaged file could not be moved aside: writing now would destroy it.
    private string? _damageToKeep;

    // A flush came after the last commit.
    private bool _commitDue;

    // Saving fails and that has been logged; the next save that works says so, the others stay quiet.
    private bool _failing;

    public FileStore(string path)
        : this(path, DiskFiles.Instance)
    {
    }

    internal FileStore(string path, IStoreFiles files)
    {
        _files = files;
        FilePath = Path.GetFullPath(path);
        FolderPath = Path.GetDirectoryName(FilePath) ?? "";
        Load();
    }

    public string FilePath { get; }

    public string FolderPath { get; }

    public bool HasKey(string key) => _values.HasKey(key);

    public string GetString(string key, string fallback = "") => _values.GetString(key, fallback);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public int GetInt(string key, int fallback = 0) => _values.GetInt(key, fallback);

    public void SetInt(string key, int value) => _values.SetInt(key, value);

    public void DeleteKey(string key) => _values.DeleteKey(key);

    /// <summary>Asks for the values to be written at the next <see cref="Commit"/>.</summary>
    public void Flush() => _commitDue = true;

    /// <summary>
    /// Writes the file when a flush asked for it. A failed write keeps the values in memory;
    /// the next flush asks again.
    /// </summary>
    public void Commit()
    {
        if (!_commitDue)
            return;
        _commitDue = false;
        // Still unable to keep the damaged file aside: it wins over this save.
        if (_damageToKeep is not null && !MoveAside(_damageToKeep))
            return;
        var temp = TempName();
        try
        {
            if (FolderPath.Length > 0)
                _files.CreateDirectory(FolderPath);
            _files.WriteDurably(temp, StrictUtf8.GetBytes(ToText()));
            _files.Replace(temp, FilePath);
            _files.SyncDirectory(FolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Failing($"could not write {Path.GetFileName(FilePath)}: {e.Message}");
            return;
        }
        if (_failing)
        {
            _failing = false;
            Log.Info($"[Storage] Saving to the folder {FolderPath} works again.");
        }
    }

    /// <summary>
    /// "prefs.json.tmp", or the first of "prefs.json.tmp-2", "-3"… where nothing but a leftover of ours stands:
    /// a folder or a pipe of that name is not ours to remove, and writing into it would fail or block.
    /// </summary>
    private string TempName()
    {
        var name = FilePath + ".tmp";
        for (var n = 2; _files.IsOther(name); n++)
            name = $"{FilePath}.tmp-{n}";
        return name;
    }

    /// <summary>Logs the first failure of a run of them: a full disk would otherwise log every save.</summary>
    private void Failing(string what)
    {
        if (_failing)
            return;
        _failing = true;
        Log.Error($"[Storage] Cannot save to the folder {FolderPath}: {what} Progress stays in memory and every save tries again; "
            + "the log says when saving works again.");
    }

    /// <summary>One key per line, sorted, so the file reads and diffs well.</summary>
    private string ToText()
    {
        var values = _values.Values;
        if (values.Count == 0)
            return "{}\n";
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("{\n");
        for (var i = 0; i < keys.Count; i++)
        {
            sb.Append("  ");
            Json.AppendString(sb, keys[i]);
            sb.Append(": ");
            if (values[keys[i]] is int n)
                sb.Append(n.ToString(CultureInfo.InvariantCulture));
            else
                Json.AppendString(sb, (string)values[keys[i]]);
            sb.Append(i + 1 < keys.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private void Load()
    {
        // A folder or a pipe in the file's place is kept aside like a damaged file.
        if (!_files.Exists(FilePath))
            return;
        string text;
        try
        {
            text = StrictUtf8.GetString(_files.ReadAllBytes(FilePath));
        }
        catch (DecoderFallbackException)
        {
            Damaged("not UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged(e is FileNotFoundException ? "gone while read" : e.Message);
            return;
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];

        var why = Parse(text);
        if (why is not null)
        {
            _values = new MemoryStore();
            Damaged(why);
        }
    }

    /// <summary>
    /// Null when the text was taken as an object, else what is wrong with it. A value of a kind the store does not hold,
    /// and the earlier value of a key given twice, are kept under the key plus ".damaged"; other numbers are kept as their text.
    /// </summary>
    private string? Parse(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        var aside = new List<(string Key, string Text, string Why)>();
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {root.ValueKind}, expected an object";
            foreach (var p in root.EnumerateObject())
            {
                if (!Json.TryName(p, out var name))
                    return "a key is not valid Unicode";
                if (_values.HasKey(name))
                    aside.Add((name, _values.GetString(name), "given twice, the earlier value"));
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String when TryText(v, out var s):
                        _values.SetString(name, s);
                        break;
                    case JsonValueKind.Number when v.TryGetInt32(out var n):
                        _values.SetInt(name, n);
                        break;
                    case JsonValueKind.Number:
                        // Too large for the store's integers or with a fraction: the digits are plain text.
                        _values.SetString(name, v.GetRawText());
                        break;
                    default:
                        _values.DeleteKey(name);
                        aside.Add((name, v.GetRawText(), $"{KindName(v)}, not text or a number"));
                        break;
                }
            }
        }
        if (aside.Count > 0)
            KeepAside(aside);
        return null;
    }

    private static bool TryText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair: kept as written.
            text = "";
            return false;
        }
    }

    private static string KindName(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "text that is not valid Unicode",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Keeps values the store could not take as they were, and writes them at the next commit.</summary>
    private void KeepAside(List<(string Key, string Text, string Why)> aside)
    {
        var kept = new List<string>(aside.Count);
        foreach (var (key, text, why) in aside)
            kept.Add($"\"{key}\" ({why}) as \"{_values.KeepDamaged(key, text)}\"");
        _commitDue = true;
        Log.Warn($"[Storage] {FilePath} holds values that cannot be read as stored; kept {string.Join(", ", kept)}.");
    }

    private void Damaged(string why)
    {
        _damageToKeep = why;
        MoveAside(why);
    }

    private bool MoveAside(string why)
    {
        var aside = AsideName();
        try
        {
            _files.Move(FilePath, aside);
        }
        catch (FileNotFoundException)
        {
            // Someone removed it meanwhile; nothing left to keep.
            _damageToKeep = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failing($"{FilePath} is damaged ({why}) and could not be moved to {aside}: {e.Message} It is left in place and not overwritten.");
            return false;
        }
        _damageToKeep = null;
        Log.Warn($"[Storage] {FilePath} is damaged ({why}); kept it as {aside} and started with empty storage.");
        return true;
    }

    private string AsideName()
    {
        var stamp = Clock.UtcNow.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = $"{FilePath}.damaged-{stamp}";
        for (var n = 1; _files.Exists(name); n++)
            name = $"{FilePath}.damaged-{stamp}-{n}";
        return name;
    }

    private void TryDelete(string path)
    {
        try
        {
            _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is overwritten by the next save.
        }
    }
}
