/*
 * Checks how FontLocator picks a font path and how it judges the bytes of a font file. Machine
 * builds a Probe whose delegates answer from the test's own arguments, so the search order is
 * tested without touching the real disk or environment. The search tests feed such a probe to
 * Locate and read the chosen path, or the warnings captured from the log. The reader tests pass
 * bytes built by Font, each broken in one way, to FontFileProblem, where null means usable.
 */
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

    /// <summary>
    /// Describes a pretend computer: files lists what exists, notFonts what exists but can't be
    /// used, and under maps a folder to the one file found beneath it. Anything left out behaves as
    /// absent, so a bare Machine([]) has no font at all.
    /// </summary>
    private static FontLocator.Probe Machine(
        string[] files,
        string? env = null,
        string? fontConfig = null,
        Dictionary<string, string>? under = null,
        string[]? notFonts = null) => new()
        {
            Env = name => name == FontLocator.EnvironmentVariable ? env : null,
            Exists = files.Contains,
            FontProblem = path => notFonts is not null && notFonts.Contains(path) ? "not a font" : null,
            FontConfig = () => fontConfig,
            FindUnder = (dir, file) => under is not null && under.TryGetValue(dir, out var found) && found.EndsWith(file, StringComparison.Ordinal) ? found : null,
            Home = "/home/p",
            WindowsDir = @"C:\Windows",
        };

    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void The_option_wins_over_the_environment_and_the_system()
    {
        // All three paths exist, so the result depends on precedence alone. Without the option,
        // the environment's b.ttf must still beat the fontconfig match.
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
        // With files empty, Exists is false for every path, so only FindUnder can supply this
        // result.
        var probe = Machine([], under: new() { ["/home/p/.fonts"] = "/home/p/.fonts/dv/DejaVuSans.ttf" });
        Assert.Equal("/home/p/.fonts/dv/DejaVuSans.ttf", FontLocator.Locate(null, probe));

        // The separators come from the platform running the test, so the string matches a path
        // joined there, even when that gives a mix of slashes after the drive.
        var windows = Machine([@"C:\Windows" + Path.DirectorySeparatorChar + "Fonts" + Path.DirectorySeparatorChar + "segoeui.ttf"]);
        Assert.EndsWith("segoeui.ttf", FontLocator.Locate(null, windows));

        Assert.Null(FontLocator.Locate(null, Machine([])));
    }

    [Fact]
    public void A_setting_that_is_not_a_font_gives_way_to_the_system_font()
    {
        var probe = Machine(["/opt/notes.ttf", "/opt/env.ttf", Dejavu], env: "/opt/env.ttf", notFonts: ["/opt/notes.ttf", "/opt/env.ttf"]);
        using var log = Log.Capture();

        Assert.Equal(Dejavu, FontLocator.Locate("/opt/notes.ttf", probe));
        Assert.True(log.Contains(LogLevel.Warning, "/opt/notes.ttf"));
        Assert.True(log.Contains(LogLevel.Warning, "/opt/env.ttf"));
    }

    [Fact]
    public void System_candidates_that_are_not_fonts_are_passed_over()
    {
        const string Broken = "/usr/share/fonts/x/Broken.ttf";
        // Fontconfig's match and the known path both exist but fail the font check. The search
        // must go on to the folder hit, whose different path isn't in notFonts.
        var probe = Machine([Broken, Dejavu], fontConfig: Broken, notFonts: [Broken, Dejavu],
            under: new() { ["/usr/share/fonts"] = "/usr/share/fonts/y/DejaVuSans.ttf" });

        Assert.Equal("/usr/share/fonts/y/DejaVuSans.ttf", FontLocator.Locate(null, probe));
        Assert.Null(FontLocator.LocateSystem(Machine([Dejavu], notFonts: [Dejavu])));
    }

    [Fact]
    public void A_real_font_file_is_read_as_usable()
    {
        var probe = new FontLocator.Probe();
        // Without this font installed the test passes having checked nothing.
        if (!File.Exists(Dejavu))
            return; // no system font here to read; the built cases below cover the reader
        Assert.Null(probe.FontProblem(Dejavu));
        Assert.Null(FontLocator.FontFileProblem(File.ReadAllBytes(Dejavu)));
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with the bytes that cause it; an empty
    /// fragment means no problem is expected. The cut at 20 bytes ends inside the first directory
    /// record, and dropping the last 4 bytes leaves the final table running past the end.
    /// </summary>
    public static TheoryData<string, byte[]> Files() => new()
    {
        { "", Font() },
        { "", Font(cff: true) },
        { "too short", [] },
        { "too short", [0, 1, 0, 0, 0, 1] },
        { "no TrueType or OpenType header", System.Text.Encoding.ASCII.GetBytes("just some notes, not a font at all") },
        { "font collection", Font(version: 0x74746366) },
        { "web font", Font(version: 0x774F4646) },
        { "broken table directory", Font()[..20] },
        { "outside the file", Font()[..^4] },
        { "no 'cmap' table", Font(leaveOut: "cmap") },
        { "no 'hmtx' table", Font(leaveOut: "hmtx") },
        { "no glyph outlines", Font(leaveOut: "glyf") },
        { "no glyphs", Font(glyphs: 0) },
        { "no Unicode character map", Font(cmapPlatform: 1) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_font_reader_names_what_is_wrong(string problem, byte[] data)
    {
        var found = FontLocator.FontFileProblem(data);
        if (problem.Length == 0)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    /// <summary>A minimal font file: the table directory and small tables, enough for the reader's checks.</summary>
    private static byte[] Font(uint version = 0x00010000, string? leaveOut = null, int glyphs = 3, int cmapPlatform = 3, bool cff = false)
    {
        // Only the platform byte varies here: with 3 the reader finds a Unicode map, with 1 it
        // reports none.
        var cmap = new byte[] { 0, 0, 0, 1, 0, (byte)cmapPlatform, 0, 1, 0, 0, 0, 12, 0, 4, 0, 0 };
        // Ordinal sorting fixes the order of both the directory and the bodies, so maxp comes last
        // and "CFF ", when present, first.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap,
            ["head"] = new byte[54],
            ["hhea"] = new byte[36],
            ["hmtx"] = new byte[12],
            ["maxp"] = [0, 0, 0x50, 0, (byte)(glyphs >> 8), (byte)glyphs],
        };
        if (cff)
        {
            tables["CFF "] = new byte[8];
        }
        else
        {
            tables["glyf"] = new byte[8];
            tables["loca"] = new byte[8];
        }
        // Removal comes before anything is written, so the table count and offsets stay consistent
        // and the missing table is the sole fault.
        if (leaveOut is not null)
            tables.Remove(leaveOut);
        var data = new List<byte>();
        void U32(uint v) => data.AddRange([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        void U16(int v) => data.AddRange([(byte)(v >> 8), (byte)v]);
        U32(version);
        U16(tables.Count);
        U16(0);
        U16(0);
        U16(0);
        // The header takes 12 bytes and each record 16, so the bodies start right after the
        // directory. With the seven default tables that is 12 + 112 = 124, and the second body
        // follows the 16-byte cmap at 140.
        var offset = 12 + 16 * tables.Count;
        foreach (var (tag, body) in tables)
        {
            // A record has room for exactly four tag bytes, which is why "CFF " carries a trailing
            // space.
            data.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            U32(0);
            U32((uint)offset);
            U32((uint)body.Length);
            offset += body.Length;
        }
        // Bodies go out in the same sorted order as their records and with no padding, as the
        // offsets above assume.
        foreach (var body in tables.Values)
            data.AddRange(body);
        return data.ToArray();
    }
}
