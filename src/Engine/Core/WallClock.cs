namespace Artillery.Engine.Core;

/// <summary>UTC wall clock; tests pin it to a fixed instant (for the current world).</summary>
public static class WallClock
{
    public static DateTimeOffset UtcNow => World.Current.PinnedTime ?? DateTimeOffset.UtcNow;

    public static long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    public static void Set(DateTimeOffset? instant) => World.Current.PinnedTime = instant;
}
