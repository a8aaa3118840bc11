/*
 * Checks when saves reach the disk in a running game, with MemoryDisk in place of real files.
 * Saver components set and flush values from their hooks; the store commits them together at the
 * end of the frame, or at once on pause and quit. MemoryDisk lists its changes, can run code
 * before a change or make it fail, and a store newly opened on it or on a copy plays the restart
 * of the game. Prefs and the world are static, so they are set up before each test and reset after
 * it.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

/// <summary>Saves in the hooks a test gives it.</summary>
public sealed class Saver : Behaviour
{
    /// <summary>
    /// An action left null does nothing, so a test sets just the hook whose timing it checks.
    /// </summary>
    public Action? onUpdate;
    public Action? onGui;
    public Action? onPause;
    public Action? onQuit;

    protected override void OnUpdate() => onUpdate?.Invoke();

    protected override void OnGui() => onGui?.Invoke();

    protected override void OnPause(bool paused)
    {
        // The hook takes false as well, for the end of a pause; the action runs only when a pause
        // begins.
        if (paused)
            onPause?.Invoke();
    }

    protected override void OnQuit() => onQuit?.Invoke();
}

public sealed class FrameCommitTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The steps of one commit, in order. The new content goes to a temp file, so prefs.json stays
    /// whole until the rename puts the new file in its place; the folder is synced last to make the
    /// rename last.
    /// </summary>
    private static readonly string[] OneReplacement = ["write prefs.json.tmp", "replace prefs.json.tmp prefs.json", "sync Artillery"];

    private readonly MemoryDisk _disk = new();

    public FrameCommitTests()
    {
        TestWorld.Reset();
        WallClock.Set(new DateTimeOffset(2024, 3, 5, 12, 34, 56, TimeSpan.Zero));
        Prefs.Store = _disk.Open();
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Flushes after each value, as separate parts of a game do; the tests rely on these flushes
    /// not writing a file each.
    /// </summary>
    private static void Save(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Flush();
    }

    private static Saver Make(string name) => new SceneObject(name).AddComponent<Saver>();


    /// <summary>
    /// Joins the values in the order of the keys given, with "-" for a missing key: "10 -" means
    /// the second was not stored.
    /// </summary>
    private static string Read(FileStore store, params string[] keys) => string.Join(" ", keys.Select(k => store.GetString(k, "-")));

    [Theory]
    // Where the game is killed during the frame that saves "2" twice, after a frame that saved "1" twice.
    [InlineData("between the saves", "1 1")]
    [InlineData("write", "1 1")] // the new file half written
    [InlineData("replace", "1 1")] // written, not yet renamed
    [InlineData("sync", "2 2")] // renamed, folder not yet synced
    [InlineData("after the frame", "2 2")]
    public void A_kill_anywhere_in_a_frame_leaves_all_of_its_saves_or_none(string killAt, string expected)
    {
        MemoryDisk? left = null;
        var value = "1";
        Make("profile").onUpdate = () => Save("xp", value);
        Make("totals").onUpdate = () =>
        {
            // If xp has already been flushed as "2" here, a store that wrote on every flush would
            // leave "2 1" on the disk, half of the frame's saves.
            if (killAt == "between the saves" && value == "2")
                left = _disk.Copy();
            Save("totals", value);
        };
        Frames();
        Assert.Equal("1 1", Read(_disk.Open(), "xp", "totals"));

        value = "2";
        // Set after the first frame, whose commit goes through the same steps and would otherwise
        // trigger the copy too early.
        _disk.Before = (change, _) =>
        {
            if (change == killAt)
                left ??= _disk.Copy();
        };
        Frames();

        // No change is called "after the frame", so in that case no copy was made and the restart
        // uses the disk as the frame left it.
        var restarted = (left ?? _disk).Open();
        Assert.Equal(expected, Read(restarted, "xp", "totals"));
    }

    [Fact]
    public void A_frame_stores_its_saves_as_one_replacement_and_a_frame_without_a_flush_writes_nothing()
    {
        var saves = 0;
        Make("end of battle").onUpdate = () =>
        {
            // Saves in its first frame only, so the five later frames have no flush.
            if (saves++ > 0)
                return;
            Save("xp", "10");
            Save("credits", "20");
            Save("tot_matches", "1");
        };
        // Never flushed, so it causes no write of its own, but a commit writes all that the store
        // holds and takes it along.
        Make("menu").onGui = () => Prefs.SetString("unflushed", "x");

        Frames();
        Assert.Equal(OneReplacement, _disk.Changes);
        Assert.Equal("10 20 1 x", Read(_disk.Open(), "xp", "credits", "tot_matches", "unflushed"));

        Frames(5);
        // Still the write, the replace and the sync of the first frame.
        Assert.Equal(3, _disk.Changes.Count);
    }

    [Fact]
    public void Saves_made_in_the_gui_pass_reach_the_disk_with_their_frame()
    {
        var once = true;
        Make("button").onGui = () =>
        {
            if (once)
                Save("language", "ru");
            once = false;
        };
        Frames();
        // A commit made before the gui pass would leave this key missing after the single frame.
        Assert.Equal("ru", _disk.Open().GetString("language"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Pause_and_quit_store_their_saves_at_once_in_one_replacement(string how)
    {
        var s = Make("profile");
        Action twoSaves = () =>
        {
            Save("record", how);
            Save("stamp", how);
        };
        if (how == "pause")
            s.onPause = twoSaves;
        else
            s.onQuit = twoSaves;

        // No frame is run afterwards, so the commit has to come from SetPaused or Quit itself.
        if (how == "pause")
            World.Current.SetPaused(true);
        else
            World.Current.Quit();

        Assert.Equal(OneReplacement, _disk.Changes);
        Assert.Equal($"{how} {how}", Read(_disk.Open(), "record", "stamp"));
    }

    [Fact]
    public void Quitting_with_nothing_saved_leaves_the_disk_alone()
    {
        Make("idle");
        Frames(3);
        World.Current.SetPaused(true);
        World.Current.Quit();
        // A flushed empty store would write "{}"; without a flush not even that file may appear.
        Assert.Empty(_disk.Changes);
        Assert.Empty(_disk.Names);
    }

    /// <summary>
    /// The path, the step that fails and its exception. Both exception types must be handled, and
    /// the last path lies in a folder that has to be made before anything can be written.
    /// </summary>
    public static TheoryData<string, string, Exception> Failures => new()
    {
        { MemoryDisk.PrefsPath, "write", new IOException("No space left on device") },
        { MemoryDisk.PrefsPath, "write", new UnauthorizedAccessException("Access to the path is denied.") },
        { MemoryDisk.PrefsPath, "replace", new IOException("Read-only file system") },
        { "/data/Gone/prefs.json", "mkdir", new UnauthorizedAccessException("Permission denied") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Saving_that_fails_logs_once_when_it_starts_and_once_when_it_works_again(string path, string change, Exception failure)
    {
        var folder = Path.GetDirectoryName(path)!;
        var store = _disk.Open(path);
        Prefs.Store = store;
        _disk.Fault = (c, _) => c == change ? failure : null;
        using var log = Log.Capture();

        for (var i = 0; i < 5; i++)
        {
            Save("credits", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Frames();
        }
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"[Storage] Cannot save to the folder {folder}: ", error.Text);
        Assert.Contains(failure.Message, error.Text);
        // The failed saves wrote the values 0 to 4; the store in memory must still give the last
        // one.
        Assert.Equal("4", store.GetString("credits"));
        Assert.False(_disk.FileExists(path));
        // In the "replace" case the temp file had been written in full, so this checks that it is
        // removed after the failure.
        Assert.False(_disk.FileExists(path + ".tmp"));

        _disk.Fault = null;
        Save("credits", "5");
        Frames();
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(new LogLine(LogLevel.Info, $"[Storage] Saving to the folder {folder} works again."), log.Lines[1]);
        Assert.Equal("5", _disk.Open(path).GetString("credits"));

        // Saving worked before this save too, so it adds no line and the count stays 2.
        Save("credits", "6");
        Frames();
        Assert.Equal(2, log.Lines.Count);

        // A new run of failures is told again.
        _disk.Fault = (c, _) => c == "write" ? new IOException("No space left on device") : null;
        Save("credits", "7");
        Frames();
        Save("credits", "8");
        Frames();
        // The saves of "7" and "8" both fail but add one line between them.
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal(LogLevel.Error, log.Lines[2].Level);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_overwritten_and_is_kept_once_it_can_be()
    {
        _disk.Put(MemoryDisk.PrefsPath, "{ broken");
        _disk.Fault = (c, _) => c == "move" ? new IOException("Read-only file system") : null;
        using var log = Log.Capture();

        var store = _disk.Open();
        Prefs.Store = store;
        // The move aside is tried on opening, so the error is there before the first save, and the
        // three failing saves add nothing to it.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(MemoryDisk.Folder, error.Text);
        for (var i = 0; i < 3; i++)
        {
            Save("k", "v");
            Frames();
        }
        Assert.Single(log.Lines);
        Assert.Equal("{ broken", _disk.Text(MemoryDisk.PrefsPath));

        _disk.Fault = null;
        Save("k", "v");
        Frames();
        // The error dates from the opening, the warning from the move aside, the info from saving
        // again. The move has to come before the write, or the rename would replace the damaged
        // text.
        Assert.Equal([LogLevel.Error, LogLevel.Warning, LogLevel.Info], log.Lines.Select(l => l.Level));
        Assert.Equal("{ broken", _disk.Text(MemoryDisk.PrefsPath + ".damaged-20240305-123456"));
        Assert.Equal("v", _disk.Open().GetString("k"));
    }

    [Fact]
    public void Each_damage_is_kept_in_its_own_file()
    {
        _disk.Put(MemoryDisk.PrefsPath, "broken once");
        Prefs.Store = _disk.Open();
        Save("k", "v");
        Frames();
        _disk.Put(MemoryDisk.PrefsPath, "broken twice");
        // Opening alone moves the file aside. The clock stands still, so all three copies want the
        // same dated name and the later ones get "-1" and "-2".
        _disk.Open();
        _disk.Put(MemoryDisk.PrefsPath, "broken three times");
        _disk.Open();

        var aside = MemoryDisk.PrefsPath + ".damaged-20240305-123456";
        Assert.Equal("broken once", _disk.Text(aside));
        Assert.Equal("broken twice", _disk.Text(aside + "-1"));
        Assert.Equal("broken three times", _disk.Text(aside + "-2"));
    }
}
