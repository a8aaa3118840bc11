using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Localization;

/// <summary>
/// One world's translated texts. Term tables (TSV, one column per language) are merged into one
/// table; lookups answer in the current language, which the player's choice keeps across runs
/// (through <see cref="Prefs"/>, so the choice is stored the way every other setting is).
/// </summary>
public sealed class Translations
{
    private sealed record Entry(string[] Cells, string Source, int Load);

    private readonly Dictionary<string, Entry> _terms = new(StringComparer.Ordinal);
    private string[] _names = [];
    private string[] _codes = [];
    private int _current = -1;
    private int _loads;

    /// <summary>Raised after the current language changed; screens re-read their texts here.</summary>
    public event Action? LanguageChanged;

    /// <summary>Name of the current language, e.g. "English"; "" before any table is loaded.</summary>
    public string CurrentLanguage => _current >= 0 ? _names[_current] : "";

    /// <summary>Code of the current language as the table writes it, e.g. "en"; "" before any table is loaded.</summary>
    public string CurrentLanguageCode => _current >= 0 ? _codes[_current] : "";

    /// <summary>Language names in table order.</summary>
    public IReadOnlyList<string> Languages => Array.AsReadOnly(_names);

    /// <summary>Language codes in table order.</summary>
    public IReadOnlyList<string> LanguageCodes => Array.AsReadOnly(_codes);

    /// <summary>
    /// Merges a TSV term table. Later files add terms or replace earlier ones, but must carry
    /// the same languages as the first table (in any column order).
    /// </summary>
    public void LoadTable(string tsvText, string sourceName)
    {
        var table = TermTableParser.Parse(tsvText, sourceName);
        if (table == null)
            return;

        var first = _codes.Length == 0;
        int[] map;
        if (first)
        {
            map = Enumerable.Range(0, table.Codes.Length).ToArray();
        }
        else
        {
            map = new int[_codes.Length];
            var ok = table.Codes.Length == _codes.Length;
            for (var i = 0; ok && i < _codes.Length; i++)
            {
                map[i] = Array.FindIndex(table.Codes, c => string.Equals(c, _codes[i], StringComparison.OrdinalIgnoreCase));
                ok = map[i] >= 0;
            }

            if (!ok)
            {
                Log.Error($"Localization: {sourceName} has languages [{string.Join(", ", table.Codes)}] but the loaded table has [{string.Join(", ", _codes)}]; not merged.");
                return;
            }
        }

        var load = ++_loads;
        foreach (var (term, cells, line) in table.Rows)
        {
            var ordered = new string[map.Length];
            for (var i = 0; i < map.Length; i++)
                ordered[i] = cells[map[i]];

            // Repeats inside one file were already reported by the parser.
            if (_terms.TryGetValue(term, out var old) && old.Load != load)
                Log.Warn($"Localization: {sourceName} line {line}: term '{term}' replaces the one from {old.Source}.");
            _terms[term] = new Entry(ordered, sourceName, load);
        }

        if (first)
        {
            _names = table.Names;
            _codes = table.Codes;
            _current = 0;
            RaiseLanguageChanged();
        }
    }

    /// <summary>The term's text in the current language; false when the term is unknown or its cell is empty.</summary>
    public bool TryGet(string term, out string text)
    {
        if (_current >= 0 && term != null && _terms.TryGetValue(term, out var entry) && entry.Cells[_current].Length > 0)
        {
            text = entry.Cells[_current];
            return true;
        }

        text = "";
        return false;
    }

    /// <summary>The term's text in the current language, or null when there is none.</summary>
    public string? Get(string term) => TryGet(term, out var text) ? text : null;

    /// <summary>The term's text with each placeholder (e.g. "{[N]}") replaced by its value.</summary>
    public string? Get(string term, params (string Placeholder, string Value)[] args)
    {
        if (!TryGet(term, out var text))
            return null;
        foreach (var (placeholder, value) in args ?? [])
        {
            if (!string.IsNullOrEmpty(placeholder))
                text = text.Replace(placeholder, value ?? "", StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>
    /// Switches to a language by name or code, ignoring case; "ru-RU" also finds "ru".
    /// A real change is remembered in storage and announced. False for an unknown language.
    /// </summary>
    public bool SetLanguage(string nameOrCode)
    {
        var index = Find(nameOrCode);
        if (index < 0)
        {
            Log.Warn($"Localization: unknown language '{nameOrCode}'; known: {Known()}.");
            return false;
        }

        if (index == _current)
            return true;

        _current = index;
        Prefs.SetString(Loc.LanguageKey, _codes[index]);
        Prefs.Flush();
        RaiseLanguageChanged();
        return true;
    }

    /// <summary>
    /// Start-up choice: the command-line language when known, else the stored one, else English
    /// (or the first language). The override is not stored: it holds for this run only.
    /// </summary>
    public void RestoreLanguage(string? commandLineOverride)
    {
        if (_codes.Length == 0)
        {
            Log.Warn("Localization: no term table loaded; the language stays unset.");
            return;
        }

        var index = -1;
        if (!string.IsNullOrWhiteSpace(commandLineOverride))
        {
            index = Find(commandLineOverride);
            if (index < 0)
                Log.Warn($"Localization: unknown language '{commandLineOverride}' on the command line; known: {Known()}.");
        }

        if (index < 0)
        {
            var stored = Prefs.GetString(Loc.LanguageKey, "");
            if (stored.Length > 0)
            {
                index = Find(stored);
                if (index < 0)
                    Log.Warn($"Localization: stored language '{stored}' is not in the table; using the default.");
            }
        }

        if (index < 0)
            index = Math.Max(0, Find("en"));

        if (index == _current)
            return;
        _current = index;
        RaiseLanguageChanged();
    }

    /// <summary>True when <paramref name="nameOrCode"/> names a language of the table, as the command line may give it ("ru", "Русский", "ru-RU").</summary>
    public bool IsKnownLanguage(string? nameOrCode) => Find(nameOrCode) >= 0;

    private int Find(string? nameOrCode)
    {
        var wanted = nameOrCode?.Trim() ?? "";
        if (wanted.Length == 0)
            return -1;

        for (var i = 0; i < _codes.Length; i++)
        {
            if (string.Equals(_codes[i], wanted, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(_names[i], wanted, StringComparison.OrdinalIgnoreCase))
                return i;
        }

        // Regional forms from the OS or the command line ("ru-RU", "en_GB") fall back to the bare language.
        var cut = wanted.IndexOfAny(['-', '_']);
        if (cut > 0)
        {
            var prefix = wanted[..cut];
            for (var i = 0; i < _codes.Length; i++)
            {
                if (string.Equals(_codes[i], prefix, StringComparison.OrdinalIgnoreCase))
                    return i;
            }
        }

        return -1;
    }

    private string Known() =>
        _codes.Length == 0 ? "none (no table loaded)" : string.Join(", ", _names.Select((n, i) => $"{n} [{_codes[i]}]"));

    private void RaiseLanguageChanged()
    {
        var handlers = LanguageChanged;
        if (handlers == null)
            return;

        // One broken screen must not keep the rest from switching.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error($"Localization: a language-change listener failed: {e.Message}");
            }
        }
    }
}
