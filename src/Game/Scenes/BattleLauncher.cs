using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// In the first scene: once the profile is up, goes on to the hub, from which the player starts the
/// battle at the profile's stored level. A mission number given on the command line replaces the
/// stored level.
/// </summary>
public sealed class BattleLauncher : Behaviour
{
    static BattleLauncher() => StaticState.Register(() => MissionOverride = null);

    /// <summary>Mission number (1-based) to play instead of the stored one, or null.</summary>
    public static int? MissionOverride { get; set; }

    /// <summary>Goes on to the hub itself; off where the start-up gate stands beside it and goes on instead.</summary>
    internal bool goesOn = true;

    protected override void OnStart()
    {
        if (MissionOverride is { } n && PlayerManager.I is { } profile)
        {
            // A number past the campaign plays its last mission, and that is what the profile keeps.
            var levels = GameStartup.Campaign?.levels.Count ?? 0;
            var index = levels > 0 ? Math.Min(n, levels) - 1 : n - 1;
            if (index != n - 1)
                Log.Warn($"BattleLauncher: the campaign has {levels} missions; playing mission {index + 1}.");
            profile.SetLevelIndex(index, false);
        }
        if (goesOn)
            Scenes.Load(HubScene.Name);
    }
}
