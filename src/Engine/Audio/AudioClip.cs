namespace Artillery.Engine.Audio;

/// <summary>A sound held in memory as interleaved float PCM.</summary>
public sealed class AudioClip : Core.Asset
{
    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Interleaved samples, <see cref="channels"/> per frame.</summary>
    public float[] samples { get; }

    public int sampleFrames => samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)sampleFrames / frequency;
}
