/*
 * Holds strings and boxed integers in one dictionary, so a write is visible to reads at once.
 * Flush moves no data and just adds to FlushCount, and Commit keeps the interface's empty default.
 */
using System.Globalization;

namespace Artillery.Engine.Storage;

/// <summary>Storage kept in memory only: tests and runs without a data folder.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => fallback,
    } : fallback;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    /// <summary>
    /// Text counts as a number when it is digits with at most a leading sign: "-7" gives -7, while
    /// "1.5" or a value beyond 32 bits gives the fallback.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        _ => fallback,
    } : fallback;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void Flush() => FlushCount++;
}
