using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Audio;

/// <summary>
/// One sound of a source as the game sees it: the clip, where it is, how loud. The mixer keeps its own
/// copy (with the fades), matched to this one by <see cref="Stamp"/>.
/// </summary>
internal struct Voice
{
    public AudioClip? Clip;
    public double Pos;
    public float Gain;
    public bool Active;
    public long Stamp;

    /// <summary>Counts the jumps made by setting the time, so the mixer takes each once.</summary>
    public int Seek;
}

/// <summary>
/// A sound emitter on a scene object: a clip played on its own (<see cref="Play"/>) and up to four
/// one-shots layered over it, flat or positional, mixed in software by <see cref="AudioSystem"/>.
/// Starts and stops fade over a couple of milliseconds, so they never click. What is set here reaches
/// the mixer when the frame is published (<see cref="AudioSystem.Publish"/>).
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal const int OneShots = 4;
    internal const float AttackSeconds = 0.0015f;
    internal const float ReleaseSeconds = 0.006f;

    public AudioClip? clip;

    /// <summary>The mixer group the source plays into; none plays straight to the master without reverb.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>0..1 (values outside are clamped when mixed).</summary>
    public float volume = 1f;

    /// <summary>Playback rate, 0.05..4 when mixed; 2 plays an octave up and twice as fast.</summary>
    public float pitch = 1f;

    /// <summary>Left −1 .. right 1, for the flat part of the sound.</summary>
    public float panStereo;

    /// <summary>0 is flat 2D, 1 is fully positional.</summary>
    public float spatialBlend;

    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Strength of the pitch shift from relative motion; 0 turns it off.</summary>
    public float dopplerLevel = 1f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    private AnimationCurve _customCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    private double _pendingStart;
    private long _stamps;

    // Index 0 is the main voice, the rest are one-shots.
    internal readonly Voice[] Voices = new Voice[1 + OneShots];

    internal AudioLowPassFilter? LowPass;
    internal AudioHighPassFilter? HighPass;

    /// <summary>The mixer's side of this source: its voices, fades and filter memory.</summary>
    internal readonly MixChannel Channel = new();

    internal bool Registered;

    /// <summary>The last publication that carried this source.</summary>
    internal long PublishedIn = -1;
    internal bool Detached;
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal long TrackedFrame = -1;
    internal double TrackedTime;

    /// <summary>True while the clip or a one-shot plays (not during the short fade after a stop).</summary>
    public bool isPlaying
    {
        get
        {
            foreach (ref readonly var v in Voices.AsSpan())
            {
                if (v.Active)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Playback position of the main clip in seconds; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => (float)(MainPlaying ? Voices[0].Pos / Voices[0].Clip!.frequency : _pendingStart);
        set => Seek(value);
    }

    /// <summary>Playback position of the main clip in sample frames.</summary>
    public int timeSamples
    {
        get => MainPlaying ? (int)Voices[0].Pos : (int)(_pendingStart * (clip?.frequency ?? AudioSystem.SampleRate));
        set => Seek(clip is null ? 0f : (float)value / clip.frequency);
    }

    private bool MainPlaying => Voices[0].Active;

    /// <summary>The pitch as played: clamped to 0.05..4, and 1 for a value that is not a finite number.</summary>
    internal float PitchRate => Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, AudioSystem.MinRate, AudioSystem.MaxPitch);

    /// <summary>The distance curve of <see cref="AudioRolloffMode.Custom"/>: volume by distance / maximum distance.</summary>
    public void SetCustomCurve(AnimationCurve curve) => _customCurve = curve ?? throw new ArgumentNullException(nameof(curve));

    public AnimationCurve GetCustomCurve() => _customCurve;

    /// <summary>Plays <see cref="clip"/> from the start (or the position set while stopped); a sound already playing fades out.</summary>
    public void Play()
    {
        var start = _pendingStart;
        _pendingStart = 0;
        if (clip is null || !Alive(clip) || !CanPlay())
            return;
        // A sound already playing gets a new stamp here: the mixer fades the old one out.
        Voices[0] = Begin(clip, Math.Clamp(start * clip.frequency, 0, clip.sampleFrames - 1), 1f);
        TrackedFrame = -1;
        AudioSystem.Current.Wake(this);
    }

    /// <summary>Plays a clip once over whatever the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !Alive(oneShot) || !CanPlay())
            return;
        ref var slot = ref FreeOneShot();
        slot = Begin(oneShot, 0, Math.Max(0f, volumeScale));
        AudioSystem.Current.Wake(this);
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled)
            return true;
        Log.Warn($"{name}: an audio source that is disabled or on an inactive object cannot play");
        return false;
    }

    /// <summary>Stops the clip and every one-shot; each fades out over a few milliseconds.</summary>
    public void Stop()
    {
        _pendingStart = 0;
        foreach (ref var v in Voices.AsSpan())
            v.Active = false;
    }

    protected override void OnEnable()
    {
        if (GetComponent<AudioLowPassFilter>() is { isActiveAndEnabled: true } lp)
            LowPass = lp;
        if (GetComponent<AudioHighPassFilter>() is { isActiveAndEnabled: true } hp)
            HighPass = hp;
        Detached = false;
        AudioSystem.Current.Wake(this);
        if (playOnAwake && clip is not null)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        // The mixer keeps a stopped source until its fade has played out, at the place where it stopped.
        LastPosition = transform.position;
        Velocity = Vector3.Zero;
        Detached = true;
    }

    internal void AttachFilter(AudioFilter f)
    {
        if (f is AudioLowPassFilter lp)
            LowPass = lp;
        else if (f is AudioHighPassFilter hp)
            HighPass = hp;
    }


    /// <summary>Moves every voice on by <paramref name="seconds"/> without mixing (no output is listening).</summary>
    internal void Skip(float seconds)
    {
        var rate = PitchRate;
        for (var i = 0; i < Voices.Length; i++)
        {
            ref var v = ref Voices[i];
            if (!v.Active)
                continue;
            var len = v.Clip!.sampleFrames;
            v.Pos += seconds * v.Clip.frequency * rate;
            if (v.Pos < len)
                continue;
            if (i == 0 && loop)
                v.Pos %= len;
            else
                v.Active = false;
        }
    }

    private Voice Begin(AudioClip c, double pos, float gain) => new()
    {
        Clip = c,
        Pos = pos,
        Gain = gain,
        Active = true,
        Stamp = ++_stamps,
    };

    private ref Voice FreeOneShot()
    {
        var oldest = 1;
        for (var i = 1; i < Voices.Length; i++)
        {
            if (!Voices[i].Active)
                return ref Voices[i];
            if (Voices[i].Stamp < Voices[oldest].Stamp)
                oldest = i;
        }
        return ref Voices[oldest];
    }

    private void Seek(float seconds)
    {
        var s = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (MainPlaying)
        {
            ref var main = ref Voices[0];
            main.Pos = Math.Clamp((double)s * main.Clip!.frequency, 0, main.Clip.sampleFrames - 1);
            main.Seek++;
        }
        else
        {
            _pendingStart = s;
        }
    }
}
