/*
 * Starts the built game as a child process through Executable and judges it from outside, by its
 * exit code, its printed lines and the save file it leaves. xUnit makes a new instance for each
 * case, so each has its own temporary folder, removed in Dispose. Most tests use Executable.Run,
 * which waits for the end; the signal test uses Start, WaitFor, Signal and Finish, because the
 * game must still be running when the signal arrives.
 */
using Artillery.Engine.Tests.Storage;

namespace Artillery.Desktop.Tests;

/// <summary>The real executable where no window is needed: the ways it ends, one line each, with the listed codes.</summary>
public sealed class RunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("artillery-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(new string[0], "1")]
    [InlineData(new[] { "--level", "3" }, "3")]
    [InlineData(new[] { "--level", "2147483647" }, "18")]
    public void A_headless_run_says_which_data_folder_and_mission_are_in_use(string[] extra, string mission)
    {
        var run = Executable.Run(["--headless", "--frames", "5", "--data-dir", _dir, .. extra]);

        // Assert.True with the whole result as its message shows the game's output on failure,
        // where comparing the codes would show two numbers.
        Assert.True(run.ExitCode == Program.ExitOk, run.ToString());
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("Data folder:", StringComparison.Ordinal));
        Assert.Contains($"Data folder: {_dir}; mission {mission} of 18.", line);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")), "the profile was not saved on the way out");
    }

    [Theory]
    [InlineData(Program.ExitOk, "--help")]
    [InlineData(Program.ExitUsage, "--frames", "99999999999")]
    [InlineData(Program.ExitUsage, "--level", "999999999999")]
    [InlineData(Program.ExitUsage, "--size", "99999x720")]
    [InlineData(Program.ExitUsage, "--bogus")]
    public void Options_are_checked_before_anything_starts(int code, params string[] args)
    {
        var run = Executable.Run(args);

        Assert.True(run.ExitCode == code, run.ToString());
        // Help is a success and goes to standard output; a refusal must be exactly one line on
        // standard error.
        if (code == Program.ExitOk)
            Assert.Contains("--screenshot FILE", run.Output);
        else
            Assert.StartsWith("Artillery: ", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The arguments are passed as separate items, so "" and " " reach the game as real arguments
    /// instead of vanishing in a joined command line.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--language", " ")]
    [InlineData("--font", "")]
    [InlineData("--screenshot", "shot.bmp")]
    public void Blank_names_and_a_wrong_picture_type_are_refused_before_the_game_runs(params string[] args)
    {
        var run = Executable.Run(args);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.StartsWith("Artillery: ", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_language_not_in_the_table_is_a_bad_value_and_the_save_file_is_left_alone()
    {
        // A save on the way out would add entries such as "pm.save.v2", so finding this text
        // unchanged at the end shows that nothing was written.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"n\": 1}");

        var run = Executable.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--language", "de"]);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The whole line is compared, so adding a language to the game's table changes the text
        // expected here.
        Assert.Equal("Artillery: --language needs one of en, ru, not 'de' (--help lists the options)", line);
        Assert.Equal("{\"n\": 1}", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void A_relative_home_gives_no_relative_data_folder_but_a_line_saying_what_to_do()
    {
        // Only a relative one: a run that finds the real home would play on the real profile.
        var run = Executable.Run(["--headless", "--frames", "2"], env: new Dictionary<string, string?> { ["HOME"] = "relative/home", ["XDG_DATA_HOME"] = "also/relative" });

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Artillery: There is no data folder: HOME is 'relative/home', not an absolute path; set it to one, or pass --data-dir DIR.", line);
        // Executable starts the game in the folder of its own assembly, so a relative home used as
        // it stands would have created "relative" there.
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "relative")));
    }

    // what stands in the save file's place, and what its one line says
    [Theory]
    [InlineData("/dev/zero", "a device that reads without end")]
    [InlineData("pipe", "not a regular file: a pipe")]
    [InlineData("50 MB", "52428800 bytes, more than")]
    [InlineData("folder", "a folder, not a file")]
    public void An_odd_save_file_is_kept_aside_with_one_line_and_the_game_runs(string kind, string says)
    {
        if (OperatingSystem.IsWindows())
            return;
        var prefs = Path.Combine(_dir, "prefs.json");
        using var keep = OddFiles.Make(kind, prefs);

        var run = Executable.Run(["--headless", "--frames", "5", "--data-dir", _dir]);

        Assert.True(run.ExitCode == Program.ExitOk, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[Storage]", line);
        Assert.Contains(says, line);
        // The new save stands under the normal name, and the odd entry was moved beside it instead
        // of being overwritten.
        Assert.Contains("\"pm.save.v2\"", File.ReadAllText(prefs));
        // Looks for entries of either kind, since in the "folder" case the thing kept aside is a
        // directory that a search for files would miss.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// The codes follow the shell convention of 128 plus the signal number: TERM is 15, INT is 2
    /// and HUP is 1.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_stop_signal_saves_and_exits_with_its_code_and_one_line(string signal, int code)
    {
        if (OperatingSystem.IsWindows())
            return;
        var prefs = Path.Combine(_dir, "prefs.json");
        // As a guest the start-up gate goes straight on: its sign-in fail-safe, timed in game seconds, which pass
        // far faster than real ones headless, would otherwise warn before the signal arrives.
        File.WriteAllText(prefs, "{\"pgs_guest\": 1}\n");
        // The largest frame count the options accept keeps the run from ending by itself before
        // the signal comes.
        using var game = Executable.Start(["--headless", "--frames", "2147483647", "--data-dir", _dir]);
        // A signal that arrives before the game handles it would end the process at once with no
        // save, so the test first waits for a line printed during start-up.
        game.WaitFor("Data folder:");
        // The store keeps its values in memory: only the save on the way out brings the file back.
        File.Delete(prefs);

        game.Signal(signal);
        var run = game.Finish();

        Assert.True(run.ExitCode == code, run.ToString());
        Assert.Equal($"Artillery: stopped by SIG{signal}; progress saved.", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("\"pm.save.v2\"", File.ReadAllText(prefs));
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY is set")]
    public void Without_an_X_display_it_says_so_instead_of_crashing(string? display, string? wayland, string message)
    {
        // A null value removes the variable from the child's environment, so a display on the
        // machine running the tests cannot leak in.
        var run = Executable.Run(["--data-dir", _dir], env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == Program.ExitNoDisplay, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        // The line must also offer the way to run without a display.
        Assert.Contains("--headless", line);
    }
}
