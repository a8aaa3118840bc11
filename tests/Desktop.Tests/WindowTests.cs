/*
 * Starts the built game as a separate process on a virtual X display and judges it by what it
 * leaves behind: exit code, printed lines, screenshot and save file. RunInWindow covers runs that
 * end by themselves, with the game's arguments passed straight through. WorkedFromOutside wraps
 * the game in a shell script instead, so that xdotool can act on the window while the game runs.
 * Both put the game's data folder under the test's own temporary directory, which Dispose removes,
 * so runs share no saved progress across tests.
 */
using Artillery.Engine.Tests.Storage;

namespace Artillery.Desktop.Tests;

/// <summary>The real executable in a window under Xvfb: it draws the battle, and what it cannot do ends in one line.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The wrapper command that goes in front of the game. With -a xvfb-run looks for a free
    /// display number, so runs side by side do not collide. The 1280x720 screen is also the size
    /// the first test expects of its screenshot.
    /// </summary>
    private static readonly string[] Xvfb = [Executable.XvfbRun ?? "xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own, theory
    /// rows included.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("artillery-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private Executable.Result RunInWindow(params string[] args) => Executable.Run([.. args, "--data-dir", Path.Combine(_dir, "data")], Xvfb);

    [XvfbFact]
    public void The_window_draws_the_battle_and_saves_the_screenshot()
    {
        var shot = Path.Combine(_dir, "smoke.png");
        // A player who plays as a guest: the start-up gate goes straight on instead of offering the sign-in.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"), "{\"pgs_guest\": 1}\n");

        var run = RunInWindow("--screenshot", shot, "--frames", "5");

        Assert.True(run.ExitCode == Program.ExitOk, run.ToString());
        var png = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A grid of samples over the picture: a blank or single-colour frame has no spread.
        var samples = new List<(byte R, byte G, byte B)>();
        for (var gy = 0; gy < 12; gy++)
        {
            // Samples sit at the centres of a 16 by 12 grid. On 1280x720 that is x = 40, 120, …
            // 1240 and y = 30, 90, … 690, so none lies on the border.
            for (var gx = 0; gx < 16; gx++)
                samples.Add(png[(gx * 2 + 1) * png.Width / 32, (gy * 2 + 1) * png.Height / 24]);
        }
        // The largest difference in a single colour channel over all pairs of the 192 samples. Two
        // pixels of (10, 20, 30) and (15, 80, 30) differ by 60.
        var spread = samples.SelectMany(p => samples, (p, q) => Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)))).Max();
        Assert.True(spread >= 40, $"the screenshot looks blank: {samples.Distinct().Count()} colours over {samples.Count} samples, largest difference {spread}");
        Assert.True(samples.Distinct().Count() >= 8, $"the screenshot has only {samples.Distinct().Count()} colours over {samples.Count} samples");
        // The camera looks down on the battlefield: the sky (the top-left corner's colour) shows only at the edges.
        var sky = samples.Count(p => p == png[0, 0]);
        // With 192 samples the limit is 48, so at most 47 may have exactly the corner's colour.
        Assert.True(sky < samples.Count / 4, $"{sky} of {samples.Count} samples are the sky's colour: the ground is not where the camera looks");
    }

    [XvfbFact]
    public void A_screenshot_path_that_cannot_be_written_ends_in_one_line()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");

        // Two ways for a write to fail: the first path treats a plain file as a folder, the second
        // asks for a new file in /proc, where the kernel lets no one create one.
        foreach (var path in new[] { Path.Combine(file, "shot.png"), "/proc/shot.png" })
        {
            var run = RunInWindow("--screenshot", path, "--frames", "2");

            Assert.True(run.ExitCode == Program.ExitScreenshot, run.ToString());
            // Exactly one non-empty line may reach the error stream, so a stack trace or a second
            // message fails here even when the exit code is right.
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Artillery: the screenshot cannot be written to {path}", line);
        }
    }

    [XvfbFact]
    public void A_font_file_that_is_not_a_font_gives_way_to_the_system_font()
    {
        var notAFont = Path.Combine(_dir, "notes.ttf");
        File.WriteAllText(notAFont, "these are notes, not a font");
        var shot = Path.Combine(_dir, "ru.png");

        var run = RunInWindow("--font", notAFont, "--language", "ru", "--screenshot", shot);

        Assert.True(run.ExitCode == Program.ExitOk, run.ToString());
        Assert.Contains($"Font '{notAFont}' from --font is not a usable font", run.Output + run.Errors);
        // Russian needs Cyrillic letters, which a Latin font lacks. That this message is absent is
        // how the test tells that the search did not end at the built-in font, so the machine must
        // have a suitable system font.
        Assert.DoesNotContain("built-in Latin font", run.Output + run.Errors);
    }

    // what stands where the font should be, and what its one line says
    [XvfbTheory]
    [InlineData("/dev/zero", "not a regular file: a device that reads without end")]
    [InlineData("pipe", "not a regular file: a pipe, a socket or a terminal")]
    [InlineData("50 MB", "no TrueType or OpenType header")]
    [InlineData("folder", "a folder, not a file")]
    public void An_odd_font_file_gives_way_to_the_system_font_with_one_line(string kind, string says)
    {
        var font = Path.Combine(_dir, "font.ttf");
        // Held until the method ends, so whatever stands behind the odd file outlives the game's
        // run and is released before Dispose deletes the folder.
        using var keep = OddFiles.Make(kind, font);

        var run = RunInWindow("--font", font, "--screenshot", Path.Combine(_dir, "shot.png"));

        Assert.True(run.ExitCode == Program.ExitOk, run.ToString());
        // Exactly one line may name the font file. A line ending in .png is left out of the count
        // even if it contains the font's path.
        var line = Assert.Single((run.Output + run.Errors).Split('\n'), l => l.Contains(font, StringComparison.Ordinal) && !l.EndsWith(".png", StringComparison.Ordinal));
        Assert.Equal($"WARN  Font '{font}' from --font is not a usable font ({says}); looking for a system font instead.", line.Trim());
        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")), "no screenshot: the game did not run");
    }

    /// <summary>
    /// The game in a window, worked from outside once it runs: <paramref name="outside"/> is shell text with $w the
    /// window and $pid the game. Prints the window's geometry after it and the game's exit code as "exit N".
    /// </summary>
    private Executable.Result WorkedFromOutside(string outside)
    {
        var data = Path.Combine(_dir, "data");
        // The game runs in the background so the script can act on it. Each wait loop gives up
        // after 400 tries of 0.05 s, about 20 s. The first save is deleted before the outside
        // action, so a prefs.json found afterwards was written later. SIGTERM goes only to a game
        // that is still alive, and wait then hands on its exit code. The doubled braces are the C#
        // holes, which leaves the shell's own $ signs alone.
        var script = $$"""
            "$@" & pid=$!
            for i in $(seq 1 400); do w=$(xdotool search --name '^Artillery$' 2>/dev/null | head -n 1); [ -n "$w" ] && break; sleep 0.05; done
            for i in $(seq 1 400); do [ -f '{{data}}/prefs.json' ] && break; sleep 0.05; done
            sleep 0.5
            rm '{{data}}/prefs.json'
            {{outside}}
            sleep 1
            xdotool getwindowgeometry "$w" 2>/dev/null
            kill -0 $pid 2>/dev/null && kill -TERM $pid
            wait $pid
            echo "exit $?"
            """;
        // The last "sh" fills the script's $0. Without it the game's executable would land there
        // and be missing from "$@".
        return Executable.Run(["--data-dir", data], [.. Xvfb, "sh", "-c", script, "sh"]);
    }

    [XvfbToolFact]
    public void A_window_resized_past_what_it_can_draw_is_capped_and_sigterm_saves()
    {
        var run = WorkedFromOutside("xdotool windowsize \"$w\" 32767 32767");

        // A shell reports death by a signal as 128 plus its number, and SIGTERM is 15, hence 143.
        Assert.Contains("exit 143", run.Output);
        Assert.Contains($"Geometry: {DesktopOptions.MaxSide}x{DesktopOptions.MaxSide}", run.Output);
        Assert.Contains("Artillery: stopped by SIGTERM; progress saved.", run.Errors);
        Assert.Contains("\"pm.save.v2\"", File.ReadAllText(Path.Combine(_dir, "data", "prefs.json")));
    }

    [XvfbToolFact]
    public void A_window_destroyed_from_outside_saves_and_exits_with_its_code_and_one_line()
    {
        // Both passes use the same data folder, so the second starts from the save the first one
        // left. The script deletes that save again, so the last check of each pass still proves a
        // new write.
        foreach (var how in new[] { "windowclose", "windowkill" })
        {
            var run = WorkedFromOutside($"xdotool {how} \"$w\"");

            Assert.True(run.Output.Contains($"exit {Program.ExitWindowLost}", StringComparison.Ordinal), $"{how}: {run}");
            var line = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("Artillery: ", StringComparison.Ordinal));
            Assert.StartsWith("Artillery: the window went away from outside (", line);
            Assert.EndsWith("); progress saved.", line);
            Assert.Contains("\"pm.save.v2\"", File.ReadAllText(Path.Combine(_dir, "data", "prefs.json")));
        }
    }
}
