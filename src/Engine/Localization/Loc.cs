using Artillery.Engine.Core;

namespace Artillery.Engine.Localization;

/// <summary>The current world's translated texts (see <see cref="Translations"/>).</summary>
public static class Loc
{
    /// <summary>Storage key of the player's language (its code, so renaming a language keeps the choice).</summary>
    public const string LanguageKey = "loc.language";

    private static Translations T => World.Current.Loc;

    /// <summary>Raised after the current language changed; screens re-read their texts here.</summary>
    public static event Action? LanguageChanged
    {
        add => T.LanguageChanged += value;
        remove => T.LanguageChanged -= value;
    }

    /// <summary>Name of the current language, e.g. "English"; "" before any table is loaded.</summary>
    public static string CurrentLanguage => T.CurrentLanguage;

    /// <summary>Code of the current language as the table writes it, e.g. "en"; "" before any table is loaded.</summary>
    public static string CurrentLanguageCode => T.CurrentLanguageCode;

    /// <summary>Language names in table order.</summary>
    public static IReadOnlyList<string> Languages => T.Languages;

    /// <summary>Language codes in table order.</summary>
    public static IReadOnlyList<string> LanguageCodes => T.LanguageCodes;

    /// <inheritdoc cref="Translations.IsKnownLanguage"/>
    public static bool IsKnownLanguage(string? nameOrCode) => T.IsKnownLanguage(nameOrCode);

    /// <inheritdoc cref="Translations.LoadTable"/>
    public static void LoadTable(string tsvText, string sourceName) => T.LoadTable(tsvText, sourceName);

    /// <inheritdoc cref="Translations.TryGet"/>
    public static bool TryGet(string term, out string text) => T.TryGet(term, out text);

    /// <summary>The term's text in the current language, or null when there is none.</summary>
    public static string? Get(string term) => T.Get(term);

    /// <summary>The term's text with each placeholder (e.g. "{[N]}") replaced by its value.</summary>
    public static string? Get(string term, params (string Placeholder, string Value)[] args) => T.Get(term, args);

    /// <inheritdoc cref="Translations.SetLanguage"/>
    public static bool SetLanguage(string nameOrCode) => T.SetLanguage(nameOrCode);

    /// <inheritdoc cref="Translations.RestoreLanguage"/>
    public static void RestoreLanguage(string? commandLineOverride) => T.RestoreLanguage(commandLineOverride);
}
