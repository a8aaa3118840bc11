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
        if (code == Program.ExitOk)
            Assert.Contains("--screenshot FILE", run.Output);
        else
            Assert.StartsWith("Artillery: ", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY is set")]
    public void Without_an_X_display_it_says_so_instead_of_crashing(string? display, string? wayland, string message)
    {
        var run = Executable.Run(["--data-dir", _dir], env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == Program.ExitNoDisplay, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Contains("--headless", line);
    }
}
