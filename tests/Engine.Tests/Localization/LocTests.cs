/*
 * Checks the Loc facade: parsing tab-separated term tables, merging further tables, looking up
 * texts, and choosing, storing and restoring the language. The constructor starts a test world and
 * puts an inspectable MemoryStore behind Prefs, so the tests can see what Loc saves and how often
 * it flushes. A test loads a table first, since that brings in the languages and makes the first
 * column current, and then sets or restores a language. Log capture usually starts just before the
 * call under test, so that only its own messages are counted.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Localization;

public class LocTests
{
    /// <summary>
    /// Two languages, with a comment line and a blank line that must be passed over without a
    /// warning, and a last row whose Russian cell is empty.
    /// </summary>
    private const string Table =
        "Term\tEnglish [en]\tRussian [ru]\n" +
        "# a comment line\n" +
        "\n" +
        "Menu/Play\tPlay\tИграть\n" +
        "HUD/Score\tScore: {[N]} of {[MAX]}\tСчёт: {[N]} из {[MAX]}\n" +
        "Only/English\tHello\t\n";

    /// <summary>
    /// Kept in a field so that a test can look at stored values without going through Loc, and can
    /// hand the same storage to a second world.
    /// </summary>
    private readonly MemoryStore _store = new();

    public LocTests()
    {
        TestWorld.Start();
        // Has to follow the start of the world, because the store set here belongs to the world
        // that is current at that moment.
        Prefs.Store = _store;
    }

    [Theory]
    [InlineData(@"two\nlines", "two\nlines")]
    [InlineData(@"a\tb", "a\tb")]
    [InlineData(@"back\\slash", @"back\slash")]
    [InlineData(@"not\\n a break", @"not\n a break")]
    [InlineData(@"kept \x and trailing \", @"kept \x and trailing \")]
    [InlineData(" leading space kept", " leading space kept")]
    public void Cells_are_unescaped(string cell, string expected)
    {
        // The inputs are verbatim strings, so they hold a real backslash. Pairs are read from left
        // to right: in the fourth row the double backslash becomes one, and the n after it is
        // plain text, not a line break. Unknown escapes and a lone backslash at the end stay as
        // written.
        Loc.LoadTable("Term\tEnglish [en]\nT\t" + cell + "\n", "inline");

        Assert.Equal(expected, Loc.Get("T"));
    }

    [Fact]
    public void Header_gives_languages_in_order_and_comments_blank_lines_crlf_and_bom_are_handled()
    {
        // Adds a byte order mark and Windows line ends; if either were left in, the header or the
        // last cell of a row would not match.
        var text = "\uFEFF" + Table.Replace("\n", "\r\n", StringComparison.Ordinal);
        using var log = Log.Capture();

        Loc.LoadTable(text, "Terms.tsv");

        Assert.Equal(["English", "Russian"], Loc.Languages);
        Assert.Equal(["en", "ru"], Loc.LanguageCodes);
        Assert.Equal("English", Loc.CurrentLanguage);
        Assert.Equal("en", Loc.CurrentLanguageCode);
        Assert.Equal("Play", Loc.Get("Menu/Play"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_terms_and_empty_cells_give_null_and_false()
    {
        Assert.Null(Loc.Get("Menu/Play"));
        Assert.Equal("", Loc.CurrentLanguageCode);
        Assert.Equal("", Loc.CurrentLanguage);

        Loc.LoadTable(Table, "Terms.tsv");
        Loc.SetLanguage("ru");

        // An empty cell counts as no text. The English "Hello" is not used in its place, so a
        // caller has to handle null.
        Assert.False(Loc.TryGet("Only/English", out _));
        Assert.Null(Loc.Get("Only/English"));
        Assert.False(Loc.TryGet("No/Such", out _));
        Assert.Null(Loc.Get("No/Such", ("{[N]}", "1")));
        Assert.True(Loc.TryGet("Menu/Play", out var text));
        Assert.Equal("Играть", text);
    }

    [Fact]
    public void Placeholders_are_replaced_verbatim()
    {
        Loc.LoadTable(Table, "Terms.tsv");

        Assert.Equal("Score: 3 of 10", Loc.Get("HUD/Score", ("{[N]}", "3"), ("{[MAX]}", "10")));
        // A placeholder is matched as the whole token, braces and brackets included, and one that
        // gets no value stays visible in the text.
        Assert.Equal("Score: {[N]} of 10", Loc.Get("HUD/Score", ("{[MAX]}", "10")));
        Assert.Equal("Score: {[N]} of {[MAX]}", Loc.Get("HUD/Score"));
    }

    [Theory]
    [InlineData("Broken/Short\tonly one", 3)]
    [InlineData("Broken/Long\ta\tb\tc", 3)]
    [InlineData("\ta\tb", 3)]
    public void Malformed_line_is_skipped_with_a_warning_naming_source_and_line(string badLine, int lineNo)
    {
        using var log = Log.Capture();

        Loc.LoadTable("Term\tEnglish [en]\tRussian [ru]\nMenu/Play\tPlay\tИграть\n" + badLine + "\nMenu/Quit\tQuit\tВыход\n", "ui.tsv");

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("ui.tsv", warning.Text, StringComparison.Ordinal);
        Assert.Contains($"line {lineNo}", warning.Text, StringComparison.Ordinal);
        Assert.Equal("Play", Loc.Get("Menu/Play"));
        Assert.Equal("Quit", Loc.Get("Menu/Quit"));
        Assert.Null(Loc.Get(badLine.Split('\t')[0]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n")]
    [InlineData("Term\n")]
    [InlineData("Term\tEnglish\tRussian [ru]\nMenu/Play\tPlay\tИграть\n")]
    [InlineData("Term\tEnglish [en]\tAlso English [EN]\nMenu/Play\tPlay\tPlay\n")]
    public void Unusable_header_loads_nothing_and_logs_an_error(string text)
    {
        // The rows cover no header at all, a header without languages, a language without a code
        // in brackets, and the same code twice in different case. The good rows below a bad header
        // must not be loaded either.
        using var log = Log.Capture();

        Loc.LoadTable(text, "bad.tsv");

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad.tsv", StringComparison.Ordinal));
        Assert.Empty(Loc.Languages);
        Assert.Null(Loc.Get("Menu/Play"));
    }

    [Fact]
    public void Later_tables_merge_by_language_code_and_replace_duplicates_with_a_warning()
    {
        Loc.LoadTable(Table, "Terms.tsv");
        using var log = Log.Capture();

        // Columns swapped: cells are matched by code, not by position.
        Loc.LoadTable("Term\tRussian [RU]\tEnglish [en]\nVehicle/T1\tТанк\tTank\nMenu/Play\tВ бой\tFight\n", "Vehicles.tsv");

        // Only Menu/Play was known before, so there is one warning, while the new term is added
        // silently. The code "RU" matches "ru" whatever its case.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Menu/Play", warning.Text, StringComparison.Ordinal);
        Assert.Contains("Vehicles.tsv", warning.Text, StringComparison.Ordinal);
        Assert.Equal("Tank", Loc.Get("Vehicle/T1"));
        Assert.Equal("Fight", Loc.Get("Menu/Play"));
        Loc.SetLanguage("ru");
        Assert.Equal("Танк", Loc.Get("Vehicle/T1"));
        // The order comes from the first table; the swapped columns of the second do not change
        // it.
        Assert.Equal(["English", "Russian"], Loc.Languages);
    }

    [Fact]
    public void Duplicate_inside_one_file_warns_and_the_later_row_wins()
    {
        using var log = Log.Capture();

        Loc.LoadTable("Term\tEnglish [en]\nA\tfirst\nA\tsecond\n", "dup.tsv");

        Assert.Equal("second", Loc.Get("A"));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("dup.tsv line 3", warning.Text, StringComparison.Ordinal);
        Assert.Contains("line 2", warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Term\tEnglish [en]\tGerman [de]\nVehicle/T1\tTank\tPanzer\n")]
    [InlineData("Term\tEnglish [en]\nVehicle/T1\tTank\n")]
    [InlineData("Term\tEnglish [en]\tRussian [ru]\tGerman [de]\nVehicle/T1\tTank\tТанк\tPanzer\n")]
    public void Table_with_other_languages_is_not_merged(string text)
    {
        Loc.LoadTable(Table, "Terms.tsv");
        using var log = Log.Capture();

        // The rows differ from the loaded languages in three ways: one swapped, one missing, one
        // extra. Each is refused as a whole, so not even the cells in known languages get in.
        Loc.LoadTable(text, "Vehicles.tsv");

        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Vehicles.tsv", error.Text, StringComparison.Ordinal);
        Assert.Null(Loc.Get("Vehicle/T1"));
        Assert.Equal(["en", "ru"], Loc.LanguageCodes);
        Assert.Equal("Play", Loc.Get("Menu/Play"));
    }

    [Theory]
    [InlineData("Russian")]
    [InlineData("russian")]
    [InlineData("RU")]
    [InlineData("ru-RU")]
    [InlineData("ru_ru")]
    public void SetLanguage_matches_name_code_or_regional_code(string wanted)
    {
        Loc.LoadTable(Table, "Terms.tsv");

        // Names and codes match in any case. A regional form such as "ru-RU" or "ru_ru" is
        // accepted through the language part before the separator.
        Assert.True(Loc.SetLanguage(wanted));

        Assert.Equal("Russian", Loc.CurrentLanguage);
        Assert.Equal("ru", Loc.CurrentLanguageCode);
        Assert.Equal("Играть", Loc.Get("Menu/Play"));
    }

    [Theory]
    [InlineData("de")]
    [InlineData("r")]
    [InlineData("-ru")]
    [InlineData("")]
    public void Unknown_language_is_refused_with_a_warning_and_changes_nothing(string wanted)
    {
        Loc.LoadTable(Table, "Terms.tsv");
        var raised = 0;
        // Subscribed after the table is loaded, because the first load raises the event itself by
        // setting the language.
        Loc.LanguageChanged += () => raised++;
        using var log = Log.Capture();

        // "r" shows that the beginning of a code is not enough, and "-ru" that the part before the
        // separator has to name a language.
        Assert.False(Loc.SetLanguage(wanted));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("en", Loc.CurrentLanguageCode);
        Assert.Equal(0, raised);
        Assert.False(_store.HasKey(Loc.LanguageKey));
    }

    [Fact]
    public void Only_a_real_change_is_stored_and_announced()
    {
        var raised = 0;
        Loc.LanguageChanged += () => raised++;

        // The first table sets the language from none to English.
        Loc.LoadTable(Table, "Terms.tsv");
        Assert.Equal(1, raised);
        // Has the same languages, so the current one stays as it is and nothing is announced.
        Loc.LoadTable("Term\tEnglish [en]\tRussian [ru]\nX\tx\tх\n", "More.tsv");
        Assert.Equal(1, raised);
        Assert.Equal(0, _store.FlushCount);

        // Choosing the language already in use succeeds but neither raises the event nor writes to
        // the store.
        Assert.True(Loc.SetLanguage("English"));
        Assert.Equal(1, raised);
        Assert.False(_store.HasKey(Loc.LanguageKey));

        // A real change does three things once each: it raises the event, stores the code rather
        // than the name, and flushes. The call with "Russian" below means the same language and
        // repeats none of them.
        Assert.True(Loc.SetLanguage("ru"));
        Assert.Equal(2, raised);
        Assert.Equal("ru", _store.GetString(Loc.LanguageKey));
        Assert.Equal(1, _store.FlushCount);

        Assert.True(Loc.SetLanguage("Russian"));
        Assert.Equal(2, raised);
        Assert.Equal(1, _store.FlushCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        Loc.LoadTable(Table, "Terms.tsv");
        var after = false;
        // Subscribed before the working listener, so an exception that escaped would keep the
        // second from running.
        Loc.LanguageChanged += () => throw new InvalidOperationException("boom");
        Loc.LanguageChanged += () => after = true;
        using var log = Log.Capture();

        Assert.True(Loc.SetLanguage("ru"));

        Assert.True(after);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        Assert.Equal("ru", Loc.CurrentLanguageCode);
    }

    [Fact]
    public void Choice_is_remembered_across_runs()
    {
        Loc.LoadTable(Table, "Terms.tsv");
        Loc.SetLanguage("Russian");

        // Next run: fresh runtime, same storage.
        World.StartNew();
        Assert.Equal("", Loc.CurrentLanguageCode);
        // The new world does not take over the store of the old one, so it has to be set again
        // before the choice can be read.
        Prefs.Store = _store;
        Loc.LoadTable(Table, "Terms.tsv");
        // Loading alone does not read the stored choice; the first column stays current until
        // RestoreLanguage is called.
        Assert.Equal("en", Loc.CurrentLanguageCode);

        Loc.RestoreLanguage(null);

        Assert.Equal("Russian", Loc.CurrentLanguage);
        Assert.Equal("Играть", Loc.Get("Menu/Play"));
    }

    [Theory]
    [InlineData(null, null, "en", false)]
    [InlineData(null, "ru", "ru", false)]
    [InlineData("ru", null, "ru", false)]
    [InlineData("ru-RU", null, "ru", false)]
    [InlineData("en", "ru", "en", false)]
    [InlineData("   ", "ru", "ru", false)]
    [InlineData("de", "ru", "ru", true)]
    [InlineData("de", null, "en", true)]
    [InlineData(null, "de", "en", true)]
    public void Restore_prefers_override_then_stored_then_English(string? commandLine, string? stored, string expected, bool warns)
    {
        Loc.LoadTable(Table, "Terms.tsv");
        // Written straight to the store and not through SetLanguage, so the language is still
        // English and the flush count still zero before the restore.
        if (stored != null)
            _store.SetString(Loc.LanguageKey, stored);
        var raised = 0;
        Loc.LanguageChanged += () => raised++;
        using var log = Log.Capture();

        // An unknown override warns and falls through to the stored choice, and an unknown stored
        // one to English: "de" with "ru" gives "ru" and a warning. A blank override counts as none
        // and gives no warning.
        Loc.RestoreLanguage(commandLine);

        Assert.Equal(expected, Loc.CurrentLanguageCode);
        // Loading has already made English current, so only a restore to Russian is a change that
        // raises the event.
        Assert.Equal(expected == "en" ? 0 : 1, raised);
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning));
        // Restoring never rewrites the stored choice; a command-line language holds for one run.
        Assert.Equal(stored ?? "", _store.GetString(Loc.LanguageKey));
        Assert.Equal(0, _store.FlushCount);
    }

    [Fact]
    public void Restore_falls_back_to_English_even_when_it_is_not_the_first_column()
    {
        Loc.LoadTable("Term\tRussian [ru]\tEnglish [en]\nA\tа\ta\n", "ru-first.tsv");
        // Loading picks the first column, here Russian, so the English that follows can only come
        // from the fallback in RestoreLanguage.
        Assert.Equal("ru", Loc.CurrentLanguageCode);

        Loc.RestoreLanguage(null);

        Assert.Equal("en", Loc.CurrentLanguageCode);
    }

    [Fact]
    public void Reset_clears_tables_listeners_and_language()
    {
        Loc.LoadTable(Table, "Terms.tsv");
        Loc.SetLanguage("ru");
        var raised = 0;
        Loc.LanguageChanged += () => raised++;

        World.StartNew();

        Assert.Empty(Loc.Languages);
        Assert.Equal("", Loc.CurrentLanguageCode);
        Assert.Null(Loc.Get("Menu/Play"));
        // Loading and choosing a language again would raise the event in the new world; the count
        // stays at zero only if the listener went with the old one.
        Loc.LoadTable(Table, "Terms.tsv");
        Loc.SetLanguage("ru");
        Assert.Equal(0, raised);
    }
}
