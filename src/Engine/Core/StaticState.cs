namespace Artillery.Engine.Core;

/// <summary>
/// Every process-wide value the runtime and the game keep (singletons, caches,
/// registries) registers a reset here, so a test can start from a clean runtime.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
            resets = Resets.ToArray();
        foreach (var reset in resets)
            reset();
        Log.Reset();
        Clock.Set(null);
    }
}
