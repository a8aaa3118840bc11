using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// In the first scene: once the profile is up, goes on to the battle at the profile's stored level.
/// A mission number given on the command line replaces the stored level for this run.
/// </summary>
public sealed class BattleLauncher : Behaviour
{
    static BattleLauncher() => StaticState.Register(() => MissionOverride = null);

    /// <summary>Mission number (1-based) to play instead of the stored one, or null.</summary>
    public static int? MissionOverride { get; set; }

    protected override void OnStart()
    {
        if (MissionOverride is { } n && PlayerManager.I is { } profile)
            profile.SetLevelIndex(n - 1, false);
        Scenes.Load(BattleScene.Name);
    }
}
