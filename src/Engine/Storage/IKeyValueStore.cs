namespace Artillery.Engine.Storage;

/// <summary>Key-value storage of strings and integers; writes reach the disk only on <see cref="Flush"/>.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="fallback"/> when the key is absent or holds an integer.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    /// <summary>The stored integer, or <paramref name="fallback"/> when the key is absent or holds text.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    void Flush();
}
