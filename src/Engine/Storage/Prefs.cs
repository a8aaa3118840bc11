using Artillery.Engine.Core;

namespace Artillery.Engine.Storage;

/// <summary>The game's key-value storage. Start-up points it at a file; tests keep the in-memory form.</summary>
public static class Prefs
{
    /// <summary>The current world's store.</summary>
    public static IKeyValueStore Store
    {
        get => World.Current.Prefs;
        set => World.Current.Prefs = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void Flush() => Store.Flush();

    /// <summary>The frame's end, a pause and quitting store what was flushed since the last commit.</summary>
    public static void Commit() => Store.Commit();
}
