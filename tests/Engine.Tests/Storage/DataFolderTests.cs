/*
 * Checks how DataFolder.Resolve picks the data folder: an override that is not blank wins and is
 * made absolute, otherwise the platform, the environment and the home folders decide. The longer
 * overload takes those as arguments, so the cases of three platforms run on one machine.
 */
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Fact]
    public void Override_is_used_and_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("some/data"), DataFolder.Resolve("some/data"));
        var absolute = Path.Combine(Path.GetTempPath(), "artillery-data");
        Assert.Equal(absolute, DataFolder.Resolve(absolute));
    }

    [Theory]
    [InlineData("Linux", "/xdg", "/xdg/Artillery")]
    [InlineData("Linux", null, "/home/u/.local/share/Artillery")]
    [InlineData("Linux", "", "/home/u/.local/share/Artillery")]
    [InlineData("Linux", "relative/xdg", "/home/u/.local/share/Artillery")]
    [InlineData("MacOS", "/xdg", "/home/u/Library/Application Support/Artillery")]
    [InlineData("Windows", "/xdg", "/roaming/Artillery")]
    public void Platform_folders(string platform, string? xdg, string expected)
    {
        // On Linux a null, empty or relative value falls back to the home folder; the other
        // platforms ignore the variable.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        var resolved = DataFolder.Resolve(null, Enum.Parse<DataFolder.Platform>(platform), Env, "/home/u", "/roaming");
        // Both sides get the machine's separator, as a joined path can mix '/' and '\' on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), resolved.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("Linux", "", "HOME is not set")]
    [InlineData("Linux", "relative/home", "HOME is 'relative/home', not an absolute path")]
    [InlineData("MacOS", "", "HOME is not set")]
    [InlineData("Windows", "", "the roaming application data folder is not set")]
    public void Without_an_absolute_home_there_is_a_clear_error_not_a_relative_folder(string platform, string home, string says)
    {
        // On Windows the bad value is passed as the roaming folder too; elsewhere that folder is
        // valid, and must not make up for a missing home.
        var e = Assert.Throws<DataFolderException>(() =>
            DataFolder.Resolve(null, Enum.Parse<DataFolder.Platform>(platform), _ => null, home, platform == "Windows" ? home : "/roaming"));
        Assert.Contains(says, e.Message);
        Assert.Contains("--data-dir DIR", e.Message);
        // An absolute XDG_DATA_HOME needs no home.
        Assert.Equal(Path.Combine("/xdg", "Artillery"), DataFolder.Resolve(null, DataFolder.Platform.Linux, n => n == "XDG_DATA_HOME" ? "/xdg" : null, home, ""));
    }

    [Fact]
    public void Blank_override_means_the_platform_folder()
    {
        Assert.Equal(DataFolder.Resolve(null), DataFolder.Resolve("  "));
        Assert.EndsWith("Artillery", DataFolder.Resolve(null));
        Assert.True(Path.IsPathRooted(DataFolder.Resolve(null)));
    }
}
