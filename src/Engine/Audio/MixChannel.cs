namespace Artillery.Engine.Audio;

/// <summary>A voice as the mixer plays it: the game's voice of the same stamp, plus its fade and loop.</summary>
internal struct MixVoice
{
    public AudioClip? Clip;
    public double Pos;
    public float Gain;
    public float Env;
    public float EnvStep;
    public bool Active;
    public bool Releasing;
    public bool Loop;
    public long Stamp;
    public int Seek;
}

/// <summary>What the mixer last heard of a voice, read back by the game for <see cref="AudioSource.time"/> and ends.</summary>
internal struct HeardVoice
{
    public long Stamp;
    public double Pos;
    public int Seek;
    public bool Active;
}

/// <summary>A filter's memory and the cutoff it last ran at, on the mixer's side.</summary>
internal struct FilterState
{
    public Biquad Dsp;
    public float Applied;
    public float From;
    public float To;
    public bool Started;
    public bool Designed;
    public int Generation;
}

/// <summary>
/// The mixer's state of one source, carried from one buffer to the next. Only the thread that renders
/// writes it; the game reads the <see cref="Heard"/> voices back through the <see cref="HeardSeq"/> count
/// (odd while they are being written).
/// </summary>
internal sealed class MixChannel
{
    /// <summary>The source's voices plus room for sounds still fading out after they were replaced.</summary>
    public const int Slots = 1 + AudioSource.OneShots + 3;

    public readonly MixVoice[] Voices = new MixVoice[Slots];
    public float GainL, GainR, GainWet;
    public float Rate = 1f;
    public float TargetL, TargetR, TargetWet, TargetRate;
    public float StepL, StepR, StepWet, StepRate;

    /// <summary>Mixed in the last buffer (false while silent or skipped as inaudible).</summary>
    public bool Sounding;

    public FilterState Low, High;

    public int HeardSeq;
    public long HeardSerial = -1;
    public readonly HeardVoice[] Heard = new HeardVoice[Slots];
}

/// <summary>A filter as the game last set it.</summary>
internal struct FilterTarget
{
    public bool Use;
    public float Cutoff;
    public float Q;
    public int Generation;
}

/// <summary>One source in a published frame: its channel, where its gains and rate go, its filters.</summary>
internal struct MixEntry
{
    public MixChannel Channel;
    public AudioMixer? Mixer;
    public float L, R, Wet, Rate;
    public FilterTarget Low, High;
}

/// <summary>A voice in a published frame; a stamp of 0 is an empty slot.</summary>
internal struct VoiceState
{
    public AudioClip? Clip;
    public long Stamp;
    public double Pos;
    public float Gain;
    public int Seek;
    public bool Loop;
}

/// <summary>Everything the mixer needs from one game frame. Three of them rotate between the game and the mixer.</summary>
internal sealed class MixFrame
{
    public const int VoicesPerEntry = 1 + AudioSource.OneShots;

    public MixEntry[] Entries = new MixEntry[64];
    public VoiceState[] Voices = new VoiceState[64 * VoicesPerEntry];
    public int Count;
    public bool Paused;
    public float Master = 1f;
    public long Serial = -1;

    public void Reserve(int count)
    {
        if (count <= Entries.Length)
            return;
        var n = Math.Max(count, Entries.Length * 2);
        Array.Resize(ref Entries, n);
        Array.Resize(ref Voices, n * VoicesPerEntry);
    }
}
