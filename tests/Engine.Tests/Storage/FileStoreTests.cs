/*
 * Runs FileStore on real files in a folder of the test's own: values must come back in a second
 * instance opened on the same path, damaged files must be moved aside, and failed writes must be
 * logged and retried. Setters change what the instance holds, and Save brings it to the file with
 * Flush and then Commit. A store reads its file when it is constructed, so a test prepares the
 * file first and opens a new instance to see what was written. The constructor fixes the clock,
 * which dates the names of files kept aside.
 */
using System.Text;
using System.Text.Json;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// Gives the ending .damaged-20240305-123456 that the tests of files kept aside expect.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2024, 3, 5, 12, 34, 56, TimeSpan.Zero);

    private readonly StorageTestFolder _folder = new();
    private readonly string _path;

    public FileStoreTests()
    {
        // World, Log and Clock are static, so each test sets them anew, whatever ran before it.
        World.StartNew();
        Log.ToConsole = false;
        Clock.Set(Noon);
        _path = _folder.File("prefs.json");
    }

    public void Dispose()
    {
        World.StartNew();
        _folder.Dispose();
    }

    /// <summary>A save as the game makes one: a flush, then the frame's commit.</summary>
    private static void Save(FileStore store)
    {
        // Flush only asks for a write and Commit carries it out, so several flushes before one
        // commit cost one replacement of the file.
        store.Flush();
        store.Commit();
    }

    [Fact]
    public void Values_survive_a_new_instance()
    {
        var store = new FileStore(_path);
        store.SetString("greeting", "Привет, мир");
        // The quotes, the backslash and the control characters (line break, tab, U+0001) have to
        // be escaped in JSON; written raw they would make the file unreadable at the next start.
        store.SetString("quoted", "say \"hi\" \\ back\n\tthen\u0001");
        store.SetString("empty", "");
        store.SetInt("zero", 0);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        Save(store);

        var again = new FileStore(_path);
        Assert.Equal("Привет, мир", again.GetString("greeting"));
        Assert.Equal("say \"hi\" \\ back\n\tthen\u0001", again.GetString("quoted"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "fallback"));
        // The fallback 7 differs from the stored 0, so a lost key cannot pass for a stored zero.
        Assert.Equal(0, again.GetInt("zero", 7));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // A kind is read as the other where its meaning is plain: an integer's digits, text that is a whole number.
        Assert.Equal(5, again.GetInt("greeting", 5));
        Assert.Equal("2147483647", again.GetString("max", "none"));
        Assert.Equal("-2147483648", again.GetString("min", "none"));
        again.SetString("digits", "-12");
        Assert.Equal(-12, again.GetInt("digits", 5));
        // "-12" is a whole number and reads as -12; "12.5" is not, so the caller's 5 comes back
        // and not a rounded 12 or 13.
        again.SetString("digits", "12.5");
        Assert.Equal(5, again.GetInt("digits", 5));
    }

    [Fact]
    public void File_is_indented_json_with_text_as_itself()
    {
        var store = new FileStore(_path);
        store.SetString("name", "Танк \"Т\"");
        store.SetInt("coins", 42);
        Save(store);

        var bytes = File.ReadAllBytes(_path);
        // Fixes the exact text: "coins" stands before "name" though it was set later, lines end in
        // \n on every platform, and Cyrillic letters are not escaped. The decoder throws on
        // invalid UTF-8, so the encoding is checked as well.
        Assert.Equal(
            "{\n  \"coins\": 42,\n  \"name\": \"Танк \\\"Т\\\"\"\n}\n",
            new UTF8Encoding(false, true).GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]); // no byte order mark
        using var doc = JsonDocument.Parse(bytes);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("coins").ValueKind);
        Assert.Equal("Танк \"Т\"", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Empty_store_writes_an_empty_object()
    {
        Save(new FileStore(_path));
        Assert.Equal("{}\n", File.ReadAllText(_path));
    }

    [Fact]
    public void Flush_leaves_only_the_target_and_overwrites_a_leftover_temp_file()
    {
        // The leftover is not read at the start and does not block a save: the store writes over
        // it, then renames it to the target, so prefs.json ends up alone in the folder.
        File.WriteAllText(_path + ".tmp", "half a file from a crash");
        var store = new FileStore(_path);
        Assert.False(store.HasKey("half"));
        store.SetInt("a", 1);
        Save(store);
        store.SetInt("a", 2);
        Save(store);

        Assert.Equal(new[] { "prefs.json" }, _folder.Names());
        Assert.Equal(2, new FileStore(_path).GetInt("a"));
    }

    [Fact]
    public void Flush_creates_a_missing_folder()
    {
        // Two levels are missing, so the whole chain of folders has to be made, not just the last
        // one.
        var path = Path.Combine(_folder.Path, "deep", "er", "prefs.json");
        var store = new FileStore(path);
        store.SetString("k", "v");
        Save(store);
        Assert.Equal("v", new FileStore(path).GetString("k"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_and_kinds_can_change()
    {
        var store = new FileStore(_path);
        store.SetInt("gone", 1);
        store.SetString("kept", "yes");
        store.SetInt("changes", 3);
        store.SetString("changes", "now text");
        Assert.True(store.HasKey("gone"));
        store.DeleteKey("gone");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("gone"));
        Save(store);

        var again = new FileStore(_path);
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("kept"));
        Assert.Equal("now text", again.GetString("changes"));
        // A key holds one value of one kind: the text replaced the integer 3, and as it is no
        // whole number the default -1 comes back.
        Assert.Equal(-1, again.GetInt("changes", -1));
    }

    /// <summary>
    /// The cases are text that is not valid JSON (a trailing comma, a second value after the first,
    /// nothing at all) and valid JSON whose root is not an object. Either way the whole file counts
    /// as damaged, and no part of it is read.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("{\"a\": 1} {}")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void Damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        // WriteAllText adds no byte order mark here, so the file holds exactly the bytes passed on
        // the next line.
        File.WriteAllText(_path, content);
        AssertKeptAside(Encoding.UTF8.GetBytes(content));
    }

    /// <summary>
    /// Numbers that do not fit an int lose nothing: their digits are read as text, without a
    /// warning. For other kinds the key reads as empty text and the raw JSON goes to the .damaged
    /// key. Of two values under one name the later is read and the earlier kept: "old" then "new"
    /// reads as "new" and keeps "old".
    /// </summary>
    [Theory]
    // the file, the key as read then the key kept aside ("-" for none) in "key=text" form, and what the warning names
    [InlineData("{\"ok\": 1, \"ratio\": 1.5}", "ratio=1.5", "-", "")]
    [InlineData("{\"ok\": 1, \"big\": 3000000000}", "big=3000000000", "-", "")]
    [InlineData("{\"ok\": 1, \"huge\": -1e400}", "huge=-1e400", "-", "")]
    [InlineData("{\"ok\": 1, \"flag\": true}", "flag=", "flag.damaged=true", "\"flag\" (a boolean")]
    [InlineData("{\"ok\": 1, \"nested\": {\"x\": 1}}", "nested=", "nested.damaged={\"x\": 1}", "\"nested\" (an object")]
    [InlineData("{\"ok\": 1, \"list\": [1]}", "list=", "list.damaged=[1]", "\"list\" (an array")]
    [InlineData("{\"ok\": 1, \"nothing\": null}", "nothing=", "nothing.damaged=null", "\"nothing\" (null")]
    [InlineData("{\"ok\": 1, \"half\": \"\\ud800\"}", "half=", "half.damaged=\"\\ud800\"", "\"half\" (text that is not valid Unicode")]
    [InlineData("{\"ok\": 1, \"twice\": \"old\", \"twice\": \"new\"}", "twice=new", "twice.damaged=old", "\"twice\" (given twice")]
    [InlineData("{\"ok\": 1, \"twice\": 7, \"twice\": true}", "twice=", "twice.damaged=7", "\"twice\" (given twice")]
    public void A_value_the_store_cannot_hold_is_kept_under_its_key_and_the_others_are_read(string content, string read, string kept, string named)
    {
        File.WriteAllText(_path, content);
        // Capture starts before the store is opened, because the warning is logged while the
        // constructor reads the file.
        using var log = Log.Capture();

        var store = new FileStore(_path);

        Assert.Equal(1, store.GetInt("ok"));
        var key = read[..read.IndexOf('=')];
        Assert.Equal(read, $"{key}={store.GetString(key)}");
        // Nothing was lost in these cases, so there must be neither a log line nor a .damaged key.
        if (kept == "-")
        {
            Assert.Empty(log.Lines);
            Assert.False(store.HasKey(key + ".damaged"));
            return;
        }
        Assert.Equal(kept, $"{key}.damaged={store.GetString(key + ".damaged")}");
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named, warning.Text);
        Assert.Contains(_path, warning.Text);
        // The kept text reaches the file at the next commit without another save asking for it.
        store.Commit();
        // The commit has replaced the odd value in the file, so the next start finds the kept copy
        // and nothing to warn about.
        using var again = Log.Capture();
        Assert.Equal(kept, $"{key}.damaged={new FileStore(_path).GetString(key + ".damaged")}");
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void File_that_is_not_utf8_is_kept_aside_byte_for_byte()
    {
        // The bytes 0xFF and 0xFE inside the name never occur in UTF-8. They are compared as
        // bytes, since decoding them to text would replace them and hide a change.
        var bytes = new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' };
        File.WriteAllBytes(_path, bytes);
        AssertKeptAside(bytes);
    }

    /// <summary>
    /// Expects the caller to have put the damaged file at _path. Opening a store must move it to
    /// the dated name with its bytes unchanged and log one warning that names both paths; a later
    /// save then uses the freed path.
    /// </summary>
    private void AssertKeptAside(byte[] original)
    {
        var aside = _path + ".damaged-20240305-123456";
        using var log = Log.Capture();

        var store = new FileStore(_path);

        Assert.False(store.HasKey("ok"));
        Assert.False(File.Exists(_path));
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[Storage] ", warning.Text);
        Assert.Contains(_path, warning.Text);
        Assert.Contains(aside, warning.Text);

        // Saving afterwards starts a clean file and leaves the kept copy alone.
        store.SetInt("fresh", 1);
        Save(store);
        Assert.Equal(1, new FileStore(_path).GetInt("fresh"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Aside_name_gets_a_counter_when_taken()
    {
        // The plain name and "-1" are both taken, so the new copy goes to "-2" and the older ones
        // keep their content.
        var first = _path + ".damaged-20240305-123456";
        File.WriteAllText(first, "older damage");
        File.WriteAllText(first + "-1", "older damage too");
        File.WriteAllText(_path, "broken");

        new FileStore(_path);

        Assert.Equal("older damage", File.ReadAllText(first));
        Assert.Equal("older damage too", File.ReadAllText(first + "-1"));
        Assert.Equal("broken", File.ReadAllText(first + "-2"));
    }

    [Fact]
    public void File_with_byte_order_mark_is_read()
    {
        // UTF8Encoding(true) puts the bytes EF BB BF before the JSON. The store has to skip them
        // and not treat the file as damaged, which is why the test also checks that it still
        // stands at _path.
        File.WriteAllText(_path, "{\"a\": \"б\", \"n\": -4}", new UTF8Encoding(true));
        var store = new FileStore(_path);
        Assert.Equal("б", store.GetString("a"));
        Assert.Equal(-4, store.GetInt("n"));
        Assert.True(File.Exists(_path));
    }

    [Fact]
    public void Failed_write_is_logged_keeps_values_and_the_next_flush_retries()
    {
        // A folder standing where the file should go, made after the start, makes the rename fail.
        var store = new FileStore(_path);
        Directory.CreateDirectory(_path);
        store.SetString("k", "v");
        using (var log = Log.Capture())
        {
            Save(store);
            var error = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.StartsWith("[Storage] ", error.Text);
            Assert.Contains(_path, error.Text);
        }
        Assert.Equal("v", store.GetString("k"));
        // The temp file was written before the rename failed, so the store has to remove it.
        Assert.False(File.Exists(_path + ".tmp"));

        Directory.Delete(_path);
        // The value is not set again: the store still holds it and writes it once the path is
        // free.
        Save(store);
        Assert.Equal("v", new FileStore(_path).GetString("k"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_logs_one_error_naming_it_and_one_line_when_saving_works_again()
    {
        // A file where the data folder should be: no folder can be made there, even by root.
        var blocker = _folder.File("Artillery");
        File.WriteAllText(blocker, "not a folder");
        var store = new FileStore(Path.Combine(blocker, "prefs.json"));
        using var log = Log.Capture();
        // Four failed saves give one error, because it is logged when the failing starts and not
        // for each save.
        for (var i = 0; i < 4; i++)
        {
            store.SetInt("n", i);
            Save(store);
        }
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"[Storage] Cannot save to the folder {blocker}: ", error.Text);

        File.Delete(blocker);
        Save(store);
        // The second save shows that the line about recovery also comes once.
        Save(store);
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal($"[Storage] Saving to the folder {blocker} works again.", log.Lines[1].Text);
        // 3 is the last value of the loop, set while saving still failed.
        Assert.Equal(3, new FileStore(Path.Combine(blocker, "prefs.json")).GetInt("n"));
    }
}
