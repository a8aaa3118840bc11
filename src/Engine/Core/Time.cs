namespace Artillery.Engine.Core;

/// <summary>Frame clock of one world: scaled (clamped) game time and unscaled real time.</summary>
public sealed class TimeState
{
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Longest game step of one frame, so a hitch does not teleport units.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    internal void Advance(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The current world's clock, in seconds.</summary>
public static class Time
{
    private static TimeState C => World.Current.Time;

    public static float deltaTime => C.DeltaTime;

    public static float unscaledDeltaTime => C.UnscaledDeltaTime;

    public static float time => (float)C.Time;

    public static double timeAsDouble => C.Time;

    public static float unscaledTime => (float)C.UnscaledTime;

    public static double unscaledTimeAsDouble => C.UnscaledTime;

    /// <summary>Real seconds since the world started.</summary>
    public static float realtimeSinceStartup => (float)C.UnscaledTime;

    public static long frameCount => C.FrameCount;

    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
