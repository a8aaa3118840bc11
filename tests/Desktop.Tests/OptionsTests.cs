/*
 * Calls DesktopOptions.Parse directly and checks both of its results: options with a null error,
 * or null options with a message. Tests of accepted input go through Parsed, while tests of
 * refused input call Parse themselves and look for a fragment of the message. Command lines in the
 * tables are single strings that the test splits into arguments, so most rows read as they would
 * be typed.
 */
namespace Artillery.Desktop.Tests;

/// <summary>The command line, without a window: every option, its bad values and its limits.</summary>
public class OptionsTests
{
    private static DesktopOptions Parsed(params string[] args)
    {
        var o = DesktopOptions.Parse(args, out var error);
        // Checked before the error, so that a wrongly refused command line fails with its
        // arguments and the parser's own reason instead of a bare null.
        Assert.True(o is not null, $"'{string.Join(' ', args)}' was refused: {error}");
        Assert.Null(error);
        return o;
    }

    [Fact]
    public void No_arguments_open_the_default_window_until_it_closes()
    {
        var o = Parsed();
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.False(o.Help);
        // Null means no limit, which holds only without --headless, --screenshot and --frames;
        // each of those gives a number, as the frame limit table below shows.
        Assert.Null(o.FrameLimit);
        Assert.Null(o.DataDir);
        Assert.Null(o.Language);
        Assert.Null(o.Level);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Font);
    }

    [Theory]
    [InlineData("--data-dir /tmp/saves", "DataDir", "/tmp/saves")]
    [InlineData("--data-dir=/tmp/saves", "DataDir", "/tmp/saves")]
    [InlineData("--account-dir /tmp/shared", "AccountDir", "/tmp/shared")]
    [InlineData("--language ru", "Language", "ru")]
    [InlineData("--language=en", "Language", "en")]
    [InlineData("--font /opt/f.ttf", "Font", "/opt/f.ttf")]
    [InlineData("--screenshot shot.png", "Screenshot", "shot.png")]
    [InlineData("--level 1", "Level", "1")]
    [InlineData("--level 18", "Level", "18")]
    [InlineData("--level 2147483647", "Level", "2147483647")]
    [InlineData("--level=7", "Level", "7")]
    [InlineData("--frames 1", "Frames", "1")]
    [InlineData("--frames 2147483647", "Frames", "2147483647")]
    [InlineData("--size 320x200", "Size", "320x200")]
    [InlineData("--size 16384x16384", "Size", "16384x16384")]
    [InlineData("--size 1920X1080", "Size", "1920x1080")]
    [InlineData("--headless", "Headless", "True")]
    [InlineData("--help", "Help", "True")]
    [InlineData("-h", "Help", "True")]
    public void Each_option_sets_its_value(string line, string property, string expected)
    {
        // "--data-dir /tmp/saves" becomes two arguments and "--data-dir=/tmp/saves" stays one, so
        // the table covers both spellings.
        var o = Parsed(line.Split(' '));
        // Turns each value into text so that one table can hold strings, numbers and flags. A
        // number that was not set stays null and fails the comparison, and a property name missing
        // from this list throws. Size is rebuilt from the two parsed numbers, which is why
        // "1920X1080" is expected back as "1920x1080".
        var actual = property switch
        {
            "DataDir" => o.DataDir,
            "AccountDir" => o.AccountDir,
            "Language" => o.Language,
            "Font" => o.Font,
            "Screenshot" => o.Screenshot,
            "Level" => o.Level?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Frames" => o.Frames?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Size" => $"{o.Width}x{o.Height}",
            "Headless" => o.Headless.ToString(),
            "Help" => o.Help.ToString(),
            _ => throw new ArgumentException(property),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The limits are tried one step outside the accepted rows above: 2147483648 is int.MaxValue +
    /// 1, and 319x200, 320x199, 16385x720 and 1280x16385 each break one side of the size range. Far
    /// larger numbers such as 99999999999 fit no int and must still end in the range message, not
    /// in an overflow. A row such as "--data-dir|" yields the option and an empty argument, which
    /// is a different case from "--data-dir" with nothing after it.
    /// </summary>
    [Theory]
    // Numbers: not numbers, below the range, and too large for it; the message gives the range.
    [InlineData("--frames 0", "from 1 to 2147483647")]
    [InlineData("--frames -5", "from 1 to 2147483647")]
    [InlineData("--frames 2147483648", "from 1 to 2147483647")]
    [InlineData("--frames 99999999999", "from 1 to 2147483647, not '99999999999'")]
    [InlineData("--frames five", "from 1 to 2147483647, not 'five'")]
    [InlineData("--frames 1.5", "from 1 to 2147483647")]
    [InlineData("--frames +5", "from 1 to 2147483647")]
    [InlineData("--frames=-0", "from 1 to 2147483647")]
    [InlineData("--frames", "from 1 to 2147483647, not ''")]
    [InlineData("--level 0", "from 1 to 2147483647")]
    [InlineData("--level 999999999999", "from 1 to 2147483647 (a number past the campaign plays its last mission), not '999999999999'")]
    [InlineData("--level x", "mission number from 1")]
    [InlineData("--level", "mission number from 1")]
    [InlineData("--size 319x200", "from 320x200 to 16384x16384")]
    [InlineData("--size 320x199", "from 320x200 to 16384x16384")]
    [InlineData("--size 16385x720", "from 320x200 to 16384x16384")]
    [InlineData("--size 1280x16385", "from 320x200 to 16384x16384")]
    [InlineData("--size 99999999999x720", "from 320x200 to 16384x16384, e.g. 1280x720, not '99999999999x720'")]
    [InlineData("--size 1280", "WIDTHxHEIGHT")]
    [InlineData("--size 1280x720x3", "WIDTHxHEIGHT")]
    [InlineData("--size x720", "WIDTHxHEIGHT")]
    [InlineData("--size", "WIDTHxHEIGHT")]
    // Options that need a value, given none or another option in its place.
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--language", "--language needs a language code")]
    [InlineData("--font", "--font needs a font file")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a file name")]
    // A blank name would quietly mean the default: the player's real profile, the system font.
    [InlineData("--data-dir|", "--data-dir needs a folder, not a blank name")]
    [InlineData("--data-dir|   ", "--data-dir needs a folder, not a blank name")]
    [InlineData("--account-dir", "--account-dir needs a folder")]
    [InlineData("--account-dir|  ", "--account-dir needs a folder, not a blank name")]
    [InlineData("--language|", "--language needs a language code, e.g. en or ru, not a blank name")]
    [InlineData("--font| ", "--font needs a font file, not a blank name")]
    [InlineData("--screenshot|", "--screenshot needs a file name, not a blank name")]
    // The picture is a PNG whatever the name says; a wrong name fails before the game runs.
    [InlineData("--screenshot|shot.jpg", "the file name ends in .png, not 'shot.jpg'")]
    [InlineData("--screenshot|shot", "the file name ends in .png, not 'shot'")]
    // Unknown options and the one combination that cannot work.
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("level", "unknown option 'level'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void Bad_values_are_refused_with_what_is_allowed(string line, string message)
    {
        // "|" parts keep blanks that a split at spaces would lose.
        var o = DesktopOptions.Parse(line.Contains('|') ? line.Split('|') : line.Split(' '), out var error);

        // A refusal hands back no options at all, so a caller cannot go on with a half-read
        // command line.
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--screenshot", "shot.PNG")]
    [InlineData("--screenshot", "deep/er/a.png")]
    public void A_png_name_in_any_case_is_taken(params string[] args)
    {
        // The name comes back as typed: "shot.PNG" keeps its capitals, and the test makes no
        // folders for "deep/er/a.png" before parsing it.
        Assert.Equal(args[1], Parsed(args).Screenshot);
    }

    [Fact]
    public void A_long_or_broken_value_is_shown_shortened_on_one_line()
    {
        // Besides its length, the text carries a line break and the terminal sequence that clears
        // the screen. Echoed raw, it would split the one-line message and wipe the console it is
        // printed on.
        var option = "--" + new string('x', 5000) + "\n\u001b[2J";
        // The text is tried as an unknown option and then as the value of --frames. The leading
        // dashes are cut off for the second case, because a value that starts like an option can
        // be taken for a missing value.
        foreach (var args in new[] { new[] { option }, new[] { "--frames", option[2..] } })
        {
            DesktopOptions.Parse(args, out var error);
            Assert.NotNull(error);
            // The ellipsis just before the closing quote shows that the quoted value was cut,
            // while the limit of 200 below covers the whole message.
            Assert.Contains("xxxx…'", error);
            Assert.True(error.Length < 200, error);
            Assert.DoesNotContain('\n', error);
            Assert.DoesNotContain('\u001b', error);
        }
        // A control character, here the bell, is replaced one for one with a question mark, so the
        // text around it stays readable.
        Assert.Equal("a?b", DesktopOptions.Shown("a\u0007b"));
    }

    /// <summary>
    /// An explicit --frames wins in each mode (7, 5 and 9). Without it a headless run gets 600
    /// frames and a screenshot run 3.
    /// </summary>
    [Theory]
    [InlineData("--headless", 600)]
    [InlineData("--headless --frames 7", 7)]
    [InlineData("--screenshot a.png", 3)]
    [InlineData("--screenshot a.png --frames 5", 5)]
    [InlineData("--frames 9", 9)]
    public void The_frame_limit_has_a_default_per_mode(string line, int frames)
    {
        Assert.Equal(frames, Parsed(line.Split(' ')).FrameLimit);
    }

    [Fact]
    public void Options_combine_and_a_later_one_wins()
    {
        // --level appears twice, with 3 and then 5; expecting 5 shows that a repeated option
        // replaces the earlier value and is not refused.
        var o = Parsed("--data-dir", "a", "--language", "ru", "--level", "3", "--size", "800x600", "--frames", "4", "--font", "f.ttf", "--screenshot", "s.png", "--level", "5");

        Assert.Equal(("a", "ru", 5, 800, 600, 4, "f.ttf", "s.png"), (o.DataDir, o.Language, o.Level, o.Width, o.Height, o.Frames, o.Font, o.Screenshot));
    }

    [Fact]
    public void The_usage_text_lists_every_option()
    {
        foreach (var option in new[] { "--data-dir", "--language", "--level", "--size", "--headless", "--frames", "--screenshot", "--font", "--help" })
            Assert.Contains(option, DesktopOptions.Usage);
    }
}
