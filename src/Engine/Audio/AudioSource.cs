using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>A sound emitter on a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    // 0 is flat 2D, 1 is fully positional.
    public float spatialBlend;
    public bool loop;
    public bool playOnAwake = true;

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = clip != null;

    public void Stop() => isPlaying = false;
}
