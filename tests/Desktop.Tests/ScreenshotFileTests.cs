/*
 * Runs ScreenshotFile.Problem, which returns null for a usable path and otherwise the reason, on
 * real paths in a temporary folder. The check may create missing folders, but it must leave no new
 * file and must not change an existing one.
 */
namespace Artillery.Desktop.Tests;

public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("artillery-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_writable_path_passes_and_leaves_nothing_behind()
    {
        var path = Path.Combine(_dir, "new", "folder", "shot.png");

        Assert.Null(ScreenshotFile.Problem(path));
        Assert.False(File.Exists(path));
        // The folder is made, as the save would make it.
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void An_existing_picture_is_kept_until_it_is_replaced()
    {
        var path = Path.Combine(_dir, "shot.png");
        File.WriteAllText(path, "old picture");

        Assert.Null(ScreenshotFile.Problem(path));
        Assert.Equal("old picture", File.ReadAllText(path));
    }

    [Fact]
    public void Paths_that_cannot_be_written_are_refused()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");

        Assert.Equal($"{file} is a file, not a folder", ScreenshotFile.Problem(Path.Combine(file, "shot.png")));
        // Names the plain file and not the missing "deeper" folder, so the check has to look
        // further up than the direct parent.
        Assert.Equal($"{file} is a file, not a folder", ScreenshotFile.Problem(Path.Combine(file, "deeper", "shot.png")));
        Assert.Contains("is a folder", ScreenshotFile.Problem(_dir));
        Assert.NotNull(ScreenshotFile.Problem("bad\0name.png"));
        // Linux lets no user create files in /proc, so this holds even when the tests run as root.
        if (OperatingSystem.IsLinux())
            Assert.NotNull(ScreenshotFile.Problem("/proc/shot.png"));
    }
}
