using Artillery.Engine.Core;
using Artillery.Engine.Text;

namespace Artillery.Engine.Tests.Rendering;

public class FontLocatorTests
{
    public FontLocatorTests()
    {
        World.StartNew();
        Log.ToConsole = false;
    }

    private static FontLocator.Probe Machine(
        string[] files,
        string? env = null,
        string? fontConfig = null,
        Dictionary<string, string>? under = null) => new()
        {
            Env = name => name == FontLocator.EnvironmentVariable ? env : null,
            FileExists = files.Contains,
            FontConfig = () => fontConfig,
            FindUnder = (dir, file) => under is not null && under.TryGetValue(dir, out var found) && found.EndsWith(file, StringComparison.Ordinal) ? found : null,
            Home = "/home/p",
            WindowsDir = @"C:\Windows",
        };

    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void The_option_wins_over_the_environment_and_the_system()
    {
        var probe = Machine(["/opt/a.ttf", "/opt/b.ttf", Dejavu], env: "/opt/b.ttf", fontConfig: Dejavu);

        Assert.Equal("/opt/a.ttf", FontLocator.Locate("/opt/a.ttf", probe));
        Assert.Equal("/opt/b.ttf", FontLocator.Locate(null, probe));
    }

    [Fact]
    public void A_missing_setting_is_reported_and_the_search_goes_on()
    {
        var probe = Machine([Dejavu], env: "/nope/env.ttf");
        using var log = Log.Capture();

        Assert.Equal(Dejavu, FontLocator.Locate("/nope/option.ttf", probe));
        Assert.True(log.Contains(LogLevel.Warning, "/nope/option.ttf"));
        Assert.True(log.Contains(LogLevel.Warning, "/nope/env.ttf"));
    }

    [Theory]
    [InlineData("/usr/share/fonts/x/Other.ttf", "/usr/share/fonts/x/Other.ttf")]
    [InlineData("/usr/share/fonts/x/Other.otf", "/usr/share/fonts/x/Other.otf")]
    [InlineData("/usr/share/fonts/x/Other.pfb", Dejavu)]
    [InlineData("/gone/Other.ttf", Dejavu)]
    public void Fontconfig_is_asked_before_the_folders_and_checked(string matched, string expected)
    {
        var probe = Machine([Dejavu, "/usr/share/fonts/x/Other.ttf", "/usr/share/fonts/x/Other.otf", "/usr/share/fonts/x/Other.pfb"], fontConfig: matched);

        Assert.Equal(expected, FontLocator.Locate(null, probe));
    }

    [Fact]
    public void Folders_are_searched_when_no_known_file_exists()
    {
        var probe = Machine([], under: new() { ["/home/p/.fonts"] = "/home/p/.fonts/dv/DejaVuSans.ttf" });
        Assert.Equal("/home/p/.fonts/dv/DejaVuSans.ttf", FontLocator.Locate(null, probe));

        var windows = Machine([@"C:\Windows" + Path.DirectorySeparatorChar + "Fonts" + Path.DirectorySeparatorChar + "segoeui.ttf"]);
        Assert.EndsWith("segoeui.ttf", FontLocator.Locate(null, windows));

        Assert.Null(FontLocator.Locate(null, Machine([])));
    }
}
