using Artillery.Engine.Core;
using Artillery.Engine.Storage;
using Artillery.Engine.Text;

namespace Artillery.Engine.Tests.Storage;

/// <summary>
/// Things that are not a save file or a font standing where one should be: each is refused with one line,
/// without a hang (a pipe blocks a plain read forever, a device never ends), and the game goes on.
/// </summary>
public sealed class OddFileTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(2);

    private readonly StorageTestFolder _folder = new();

    public OddFileTests()
    {
        World.StartNew();
        Log.ToConsole = false;
        Clock.Set(new DateTimeOffset(2024, 3, 5, 12, 34, 56, TimeSpan.Zero));
    }

    public void Dispose()
    {
        World.StartNew();
        _folder.Dispose();
    }

    // what stands there, and what the line says of it
    public static TheoryData<string, string> Odd => new()
    {
        { "/dev/zero", "a device that reads without end" },
        { "/dev/urandom", "a device that reads without end" },
        { "pipe", "not a regular file: a pipe" },
        { "socket", "not a regular file: a socket" },
        { "50 MB", "52428800 bytes, more than" },
        { "folder", "a folder, not a file" },
    };

    private static T Guarded<T>(Func<T> body)
    {
        var task = Task.Run(body);
        Assert.True(task.Wait(HangGuard), "hung");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(Odd))]
    public void As_the_save_file_it_is_kept_aside_with_one_line_and_saving_goes_on(string kind, string says)
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = _folder.File("prefs.json");
        using var keep = OddFiles.Make(kind, path);
        using var log = Log.Capture();

        var store = Guarded(() => new FileStore(path));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(says, line.Text);
        var aside = path + ".damaged-20240305-123456";
        Assert.Contains(aside, line.Text);
        Assert.True(File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null, "nothing was kept aside");

        store.SetInt("n", 3);
        store.Flush();
        Guarded(() =>
        {
            store.Commit();
            return 0;
        });
        Assert.Equal(3, new FileStore(path).GetInt("n"));
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("socket")]
    [InlineData("folder")]
    // A leftover of an earlier save, however large, is simply written over.
    [InlineData("50 MB")]
    public void As_the_temporary_file_it_is_stepped_past_and_the_save_is_written(string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = _folder.File("prefs.json");
        using var keep = OddFiles.Make(kind, path + ".tmp");
        var store = new FileStore(path);
        using var log = Log.Capture();

        store.SetInt("n", 3);
        store.Flush();
        Guarded(() =>
        {
            store.Commit();
            return 0;
        });

        Assert.Empty(log.Lines);
        Assert.Equal(3, new FileStore(path).GetInt("n"));
    }

    [Theory]
    [MemberData(nameof(Odd))]
    public void As_the_font_it_gives_way_to_the_system_font_with_one_line(string kind, string says)
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = _folder.File("font.ttf");
        using var keep = OddFiles.Make(kind, path);
        using var log = Log.Capture();

        var found = Guarded(() => FontLocator.Locate(path));

        Assert.NotEqual(path, found);
        var line = Assert.Single(log.Lines, l => l.Text.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        // A 50 MB file is not too large for a font, but it is not one either.
        Assert.Contains(kind == "50 MB" ? "no TrueType or OpenType header" : says, line.Text);
        Assert.Contains("looking for a system font instead", line.Text);
    }
}
