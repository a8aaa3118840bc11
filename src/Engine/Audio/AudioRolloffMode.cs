namespace Artillery.Engine.Audio;

/// <summary>How a positional source fades with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance; constant beyond the maximum.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>A curve over distance / maximum distance (0..1), clamped to 0..1.</summary>
    Custom,
}
