/*
 * Boots the game against a real data directory and checks what carries over from one run to the
 * next, and what happens with an unknown language or a damaged save file. NewRun stands for a new
 * process: it clears the static state and boots again while the files in _dir stay, so what a
 * later run remembers has to come from disk.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests;

public sealed class StartupTests : BootedTest
{
    private readonly string _dir;

    public StartupTests()
        : base("startup") => _dir = DataDir;

    /// <summary>
    /// beforeBoot runs after the reset, so what it sets up is still in place during Boot; a log
    /// capture needs this to see the boot's warnings.
    /// </summary>
    private static void NewRun(string dir, string? language = null, Action? beforeBoot = null)
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        beforeBoot?.Invoke();
        GameStartup.Boot(dir, language);
    }

    [Fact]
    public void FirstRunGrantsTheStartingTankAndTheNextRunReadsItBack()
    {
        NewRun(_dir, "ru");
        Assert.Equal("ru", Loc.CurrentLanguageCode);
        var pm = PlayerManager.I!;
        Assert.Equal("usa_t1", pm.SelectedTankId);
        Assert.Equal(50, GameStartup.Catalogue!.All().Count);
        Assert.True(pm.sceneObject.SurvivesSceneLoads);
        pm.AddCreditsEarned(1234, true);
        World.Current.Step(1f / 60f); // the frame's end stores what it saved

        NewRun(_dir);
        Assert.Equal(1234, PlayerManager.I!.CreditsBalance);
        Assert.Equal("en", Loc.CurrentLanguageCode); // the command line picks for one run only
        Assert.True(Loc.SetLanguage("ru"));
        World.Current.Quit();

        NewRun(_dir);
        Assert.Equal("ru", Loc.CurrentLanguageCode); // a chosen language is remembered
        Assert.Contains("\"pm.save.v2\"", File.ReadAllText(Path.Combine(_dir, GameStartup.PrefsFileName)));
    }

    [Theory]
    [InlineData("de")]
    [InlineData("  ")]
    public void AnUnknownLanguageIsRefusedBeforeTheSaveFileIsTouched(string language)
    {
        Directory.CreateDirectory(_dir);
        var prefs = Path.Combine(_dir, GameStartup.PrefsFileName);
        // An accepted boot would keep this unreadable text aside, so finding it unchanged with no
        // copy shows that the language was checked first.
        File.WriteAllText(prefs, "{ this is not json");

        var e = Assert.Throws<UnknownLanguageException>(() => NewRun(_dir, language));

        Assert.Equal(["en", "ru"], e.Known);
        Assert.Equal("{ this is not json", File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFiles(_dir, GameStartup.PrefsFileName + ".damaged-*"));
        // The refusal does not block a later boot, and a code with a region resolves to the plain
        // language.
        NewRun(_dir, "ru-RU");
        Assert.Equal("ru", Loc.CurrentLanguageCode);
    }

    [Fact]
    public void DamagedStorageIsKeptAsideAndTheGameStillStarts()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, GameStartup.PrefsFileName), "{ this is not json");
        LogCapture? log = null;
        NewRun(_dir, beforeBoot: () => log = Log.Capture());
        Assert.Equal("usa_t1", PlayerManager.I!.SelectedTankId);
        var aside = Directory.GetFiles(_dir, GameStartup.PrefsFileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));
        Assert.Contains(log!.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Storage]"));
        // The game has saved a new record after setting the unreadable storage aside.
        Assert.True(Prefs.HasKey("pm.save.v2"));
    }
}
