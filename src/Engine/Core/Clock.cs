namespace Artillery.Engine.Core;

/// <summary>UTC wall clock; tests pin it to a fixed instant.</summary>
public static class Clock
{
    private static DateTimeOffset? _fixed;

    public static DateTimeOffset UtcNow => _fixed ?? DateTimeOffset.UtcNow;

    public static long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    public static void Set(DateTimeOffset? instant) => _fixed = instant;
}
