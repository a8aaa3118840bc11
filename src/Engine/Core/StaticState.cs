namespace Artillery.Engine.Core;

/// <summary>
/// A clean runtime in one call. The runtime's own state lives in the world (see <see cref="World.StartNew"/>);
/// what stays process-wide (the game's singletons, caches and registries) registers a reset here.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    /// <summary>Starts a new world and runs every registered reset. It touches process-wide state, so tests that call it run one at a time.</summary>
    public static void ResetAll()
    {
        World.StartNew();
        Action[] resets;
        lock (Resets)
            resets = Resets.ToArray();
        foreach (var reset in resets)
            reset();
        Log.Reset();
    }
}
