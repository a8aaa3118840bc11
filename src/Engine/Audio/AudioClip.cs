/*
 * Checks a sound's format once at construction, so the frame count and length derived from it
 * divide evenly and never by zero.
 */
namespace Artillery.Engine.Audio;

/// <summary>A sound held in memory as interleaved float PCM.</summary>
public sealed class AudioClip : Core.Asset
{
    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip's rate lies between 1 and 192 kHz");
        // Needs the channel check above, which rules out a zero divisor; five stereo samples
        // throw, an empty array passes as zero frames.
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        // Kept by reference, not copied: later writes to the caller's array change the clip.
        this.samples = samples;
    }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Interleaved samples, <see cref="channels"/> per frame.</summary>
    public float[] samples { get; }

    /// <summary>
    /// 96000 stereo samples give 48000 frames.
    /// </summary>
    public int sampleFrames => samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)sampleFrames / frequency;
}
