/*
 * Turns the command-line arguments into a checked set of options, or into one error line. Parse
 * walks the list once; an option that needs a value fetches it through a local function, which may
 * move the loop index on. The first bad argument ends the walk with null and a message, so a
 * caller gets either a complete object or an error. A repeated option overwrites the earlier one.
 * The setters are private, so the values stay as Parse left them.
 */
using System.Globalization;

namespace Artillery.Desktop;

/// <summary>The command line, checked.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// At the fixed 1/60 s step, 600 frames are 10 s of game time.
    /// </summary>
    public const int DefaultHeadlessFrames = 600;
    public const int DefaultScreenshotFrames = 3;
    public const int MinWidth = 320;
    public const int MinHeight = 200;
    public const int MaxSide = 16384;

    /// <summary>
    /// The defaults (600, 3, 1280x720) are written out in this text, so a change to the constants
    /// or to the Width and Height initialisers has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: Artillery.Desktop [options]
          --data-dir DIR     keep saves in DIR instead of the user's data folder
          --account-dir DIR  keep the local game-services account in DIR (default: account in the data folder)
          --language CODE    play in this language for this run (en, ru)
          --level N          play mission N of the campaign; the profile goes on from there (for testing)
          --size WxH         window size in pixels (default 1280x720)
          --headless         run the game loop without a window (fixed 1/60 s steps)
          --frames N         stop after N frames (headless default 600)
          --screenshot FILE  save the frame drawn after --frames N (default 3) as PNG and exit
          --font FILE        TrueType font to draw text with (also ARTILLERY_FONT)
          --help             show this text
        """;

    public string? DataDir { get; private set; }
    public string? AccountDir { get; private set; }
    public string? Language { get; private set; }
    public int? Level { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays null unless --frames is given, which lets FrameLimit tell a chosen count from a
    /// default: --screenshot a.png alone stops after 3 frames, with --frames 50 after 50.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Font { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Frames to run before stopping, or null to run until the window closes.</summary>
    public int? FrameLimit => Frames ?? (Headless ? DefaultHeadlessFrames : Screenshot is not null ? DefaultScreenshotFrames : null);

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--data-dir=a=b" gives the value "a=b". At least
            // one character must stand between "--" and '=': "--=x" has eq at 2, is left whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gets the value of the current option, or null if there is none. It shares i with the
            // loop, so taking the next argument also keeps the loop from reading it as an option;
            // call it only once per option. An empty inline value, as in "--size=", gives null and
            // does not fall back to the next argument.
            string? Value()
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : null;
                // A following "--headless" is taken as the next option, not as a value; a value
                // that starts with "--" has to be given with '='. A single dash passes, so
                // "--level -5" reaches the number check and is refused there.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    // The walk goes on after this, so a bad argument later in the list still gives
                    // an error instead of the help.
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                // A blank name would quietly mean the default (the player's real profile, the system font, the real account).
                case "--data-dir":
                    // Stored before it is checked, which does no harm: on failure the whole object
                    // is dropped.
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                        return Fail(out error, "--data-dir needs a folder" + Blank(o.DataDir));
                    break;
                case "--account-dir":
                    o.AccountDir = Value();
                    if (string.IsNullOrWhiteSpace(o.AccountDir))
                        return Fail(out error, "--account-dir needs a folder" + Blank(o.AccountDir));
                    break;
                case "--language":
                    o.Language = Value();
                    if (string.IsNullOrWhiteSpace(o.Language))
                        return Fail(out error, "--language needs a language code, e.g. en or ru" + Blank(o.Language));
                    break;
                case "--level":
                    var lv = Value();
                    // Only the lower limit matters here, since the length of the campaign is not
                    // known at this point. A missing value arrives as null, fails the parse and is
                    // shown as ''.
                    if (!TryParseWhole(lv, 1, int.MaxValue, out var level))
                        return Fail(out error, $"--level needs a mission number from 1 to {int.MaxValue} (a number past the campaign plays its last mission), not '{Shown(lv)}'");
                    o.Level = level;
                    break;
                case "--font":
                    o.Font = Value();
                    if (string.IsNullOrWhiteSpace(o.Font))
                        return Fail(out error, "--font needs a font file" + Blank(o.Font));
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot))
                        return Fail(out error, "--screenshot needs a file name" + Blank(o.Screenshot));
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--screenshot writes a PNG picture: the file name ends in .png, not '{Shown(o.Screenshot)}'");
                    break;
                case "--frames":
                    var n = Value();
                    if (!TryParseWhole(n, 1, int.MaxValue, out var frames))
                        return Fail(out error, $"--frames needs a whole number from 1 to {int.MaxValue}, not '{Shown(n)}'");
                    o.Frames = frames;
                    break;
                case "--size":
                    var s = Value();
                    if (!TryParseSize(s, out var w, out var h))
                        return Fail(out error, $"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, e.g. 1280x720, not '{Shown(s)}'");
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    // Shows args[i] rather than arg, so the part after '=' that was cut off above
                    // appears in the message too. Arguments that are no option at all also end
                    // here.
                    return Fail(out error, $"unknown option '{Shown(args[i])}'");
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (o.Headless && o.Screenshot is not null)
            return Fail(out error, "--screenshot needs a window; leave out --headless");
        return o;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both are set first because the && chain may stop before it reaches them. "800x" splits
        // into two parts and fails on the empty second one; "1x2x3" fails on the count, and null
        // is treated as empty text with a single part. The outputs mean something only when the
        // result is true.
        width = height = 0;
        var parts = (text ?? "").Split('x', 'X');
        return parts.Length == 2
            && TryParseWhole(parts[0], MinWidth, MaxSide, out width)
            && TryParseWhole(parts[1], MinHeight, MaxSide, out height);
    }

    /// <summary>Digits only (no sign, no spaces) and inside [min, max]; a number too large for an int is out of range too.</summary>
    private static bool TryParseWhole(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>Longest piece of a given value the error line repeats.</summary>
    internal const int ShownChars = 40;

    /// <summary>A value as the error line shows it: a long one cut short, control characters as "?", so the line stays one line.</summary>
    internal static string Shown(string? value)
    {
        var text = value ?? "";
        // A value of 45 characters becomes its first 40 and the ellipsis, 41 in all; one of
        // exactly 40 is kept whole.
        if (text.Length > ShownChars)
            text = text[..ShownChars] + "…";
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars);
    }

    /// <summary>
    /// Used once a value is known to be null or blank, to tell the two apart: a missing value adds
    /// nothing to the message, while one given as "" or spaces adds the ending.
    /// </summary>
    private static string Blank(string? value) => value is null ? "" : ", not a blank name";

    /// <summary>
    /// Sets the error and hands back null in one expression, so each check in Parse can leave with
    /// a single return.
    /// </summary>
    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
