using Artillery.Engine.Core;

namespace Artillery.Game.Tests;

/// <summary>A test that starts the game the way the executable does, in a data folder of its own that is removed afterwards.</summary>
public abstract class BootedTest : IDisposable
{
    protected const float Dt = 1f / 30f;

    protected BootedTest(string prefix)
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), $"artillery-{prefix}-" + Guid.NewGuid().ToString("N"));
    }

    protected string DataDir { get; }

    public void Dispose()
    {
        StaticState.ResetAll();
        if (Directory.Exists(DataDir))
            Directory.Delete(DataDir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Boots the game as a player who once chose to play as a guest, so the start-up gate goes straight
    /// on to the hub (its own waits are the gate's tests' business).
    /// </summary>
    protected void BootAsGuest(string? language = null)
    {
        Directory.CreateDirectory(DataDir);
        var prefs = Path.Combine(DataDir, GameStartup.PrefsFileName);
        if (!File.Exists(prefs))
            File.WriteAllText(prefs, $"{{\"{PGSBootstrap.GuestKey}\": 1}}\n");
        GameStartup.Boot(DataDir, language);
    }

    /// <summary>Boots the game, which opens on the hub, and goes on into the battle as the hub's battle control does.</summary>
    protected void BootIntoBattle(string? language = null)
    {
        BootAsGuest(language);
        for (var i = 0; i < 5 && Scenes.ActiveScene != HubScene.Name; i++)
            World.Current.Step(Dt);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Scenes.LoadNow(BattleScene.Name);
    }

    protected static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            World.Current.Step(Dt);
    }
}
