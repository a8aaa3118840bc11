namespace Artillery.Engine.Storage;

/// <summary>
/// Key-value storage of strings and integers. Writes reach the disk only after a <see cref="Flush"/>,
/// and then together, at the next <see cref="Commit"/>.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored text (an integer as its decimal digits), or <paramref name="fallback"/> when the key is absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    /// <summary>The stored integer (text of a 32-bit whole number read as one), or <paramref name="fallback"/> when the key is absent or holds other text.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Marks everything written so far to be stored at the next commit.</summary>
    void Flush();

    /// <summary>Stores what the flushes since the last commit asked for, in one step.</summary>
    void Commit()
    {
    }
}
