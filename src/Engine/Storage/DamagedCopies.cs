namespace Artillery.Engine.Storage;

/// <summary>Stored text that could not be read, kept beside its key before a new value replaces it.</summary>
public static class DamagedCopies
{
    public const string Suffix = ".damaged";

    /// <summary>
    /// Keeps <paramref name="text"/> under <paramref name="key"/> + ".damaged", or ".damaged-2", ".damaged-3"…
    /// when an earlier copy holds other text, so a later damage never overwrites an earlier copy.
    /// Returns the key that holds it; text kept already is not kept twice.
    /// </summary>
    public static string KeepDamaged(this IKeyValueStore store, string key, string text)
    {
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? key + Suffix : $"{key}{Suffix}-{n}";
            if (!store.HasKey(name))
            {
                store.SetString(name, text);
                return name;
            }
            if (store.GetString(name, fallback: null!) == text)
                return name;
        }
    }
}
