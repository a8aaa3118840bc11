using System.Globalization;
using System.Text;
using System.Text.Json;
using Artillery.Engine.Core;

namespace Artillery.Engine.Storage;

/// <summary>
/// Key-value storage kept in one readable JSON file. The file is replaced atomically on
/// <see cref="Flush"/>, so a crash leaves either the old file or the new one, never half of one.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The values themselves; this class adds only the file around them.
    private MemoryStore _values = new();

    // Set when a damaged file could not be moved aside: writing now would destroy it.
    private string? _damageToKeep;

    public FileStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.HasKey(key);

    public string GetString(string key, string fallback = "") => _values.GetString(key, fallback);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public int GetInt(string key, int fallback = 0) => _values.GetInt(key, fallback);

    public void SetInt(string key, int value) => _values.SetInt(key, value);

    public void DeleteKey(string key) => _values.DeleteKey(key);

    public void Flush()
    {
        // Still unable to keep the damaged file aside: it wins over this save (which is logged).
        if (_damageToKeep is not null && !MoveAside(_damageToKeep))
            return;
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var bytes = StrictUtf8.GetBytes(ToText());
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Storage] Could not write {FilePath}: {e.Message} The values stay in memory; the next save tries again.");
            TryDelete(temp);
        }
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
        if (!File.Exists(FilePath))
            return;
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(FilePath));
        }
        catch (DecoderFallbackException)
        {
            Damaged("not UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged("unreadable: " + e.Message);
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

    /// <summary>Null when the text was taken whole, else what is wrong with it.</summary>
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
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {root.ValueKind}, expected an object";
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        try
                        {
                            _values.SetString(p.Name, p.Value.GetString()!);
                        }
                        catch (InvalidOperationException)
                        {
                            return $"the text of \"{p.Name}\" is not valid Unicode";
                        }
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var n):
                        _values.SetInt(p.Name, n);
                        break;
                    default:
                        return $"\"{p.Name}\" holds {p.Value.ValueKind}, expected a string or a 32-bit integer";
                }
            }
        }
        return null;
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
            File.Move(FilePath, aside);
        }
        catch (FileNotFoundException)
        {
            // Someone removed it meanwhile; nothing left to keep.
            _damageToKeep = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Storage] {FilePath} is damaged ({why}) and could not be moved to {aside}: {e.Message} It is left in place and not overwritten; values are kept in memory only.");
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
        for (var n = 1; File.Exists(name) || Directory.Exists(name); n++)
            name = $"{FilePath}.damaged-{stamp}-{n}";
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is overwritten by the next save.
        }
    }
}
