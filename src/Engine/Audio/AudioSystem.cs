using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>
/// The sound of one world. After each frame the game thread publishes every playing source's state
/// (where its gains, pitch and filters go, which voices play) to the <see cref="Renderer"/>, without locks
/// and without allocating; the renderer mixes from the latest publication on whatever thread feeds the
/// device, and the game reads back where each voice has got to. <see cref="Render"/> does both on the
/// calling thread, for tests and benchmarks. Until something renders, the sources move on with game time
/// alone, so their play state still follows the clock.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = 48000;
    public const float SpeedOfSound = 343f;
    internal const float MinRate = 0.05f;
    internal const float MaxPitch = 4f;

    /// <summary>Frames mixed in one pass; longer buffers are mixed in several.</summary>
    internal const int BlockFrames = 256;

    private const float Sqrt2 = 1.41421356f;

    private readonly World _world;
    private readonly AudioRenderer _renderer = new();
    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(2);

    private bool _driven;
    private long _serial;
    private float _masterVolume = 1f;

    private AudioListener? _heardFrom;
    private Vector3 _listenerPos;
    private Vector3 _listenerVel;
    private Vector3 _listenerRight = Vector3.UnitX;
    private long _listenerFrame = -1;
    private double _listenerTime;

    public AudioSystem()
    {
        _world = World.Current;
        _world.AddTweenPhase(AdvanceWithoutOutput);
    }

    /// <summary>The current world's mixer.</summary>
    public static AudioSystem Current => World.Current.Service<AudioSystem>();

    /// <summary>The mixing half, for the thread that feeds the sound device.</summary>
    public AudioRenderer Renderer => _renderer;

    /// <summary>Overall volume 0..1.</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume;
    }

    /// <summary>Sound holds still while the game is paused or its time stands.</summary>
    public bool Paused => _world.Paused || _world.Clock.TimeScale <= 0f;

    /// <summary>Sources in the mix, including ones fading out after a stop.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>The listener heard from: the one enabled last that is still enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Puts a source in the mix (once).</summary>
    internal void Wake(AudioSource s)
    {
        if (s.Registered)
            return;
        s.Registered = true;
        _sources.Add(s);
    }

    /// <summary>
    /// Publishes this frame's sound to the renderer, and takes in what it has played since. Call it on the
    /// game thread after each frame while something renders.
    /// </summary>
    public void Publish()
    {
        _driven = true;
        TrackListener();
        var frame = _renderer.Back;
        frame.Reserve(_sources.Count);
        var count = 0;
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            var mixerBusy = TakeHeard(s);
            var playing = s.isPlaying;
            if (!playing && !mixerBusy)
            {
                if (s.Detached || !s.isActiveAndEnabled)
                    Drop(s, i);
                continue;
            }
            Write(s, ref frame.Entries[count], frame.Voices.AsSpan(count * MixFrame.VoicesPerEntry, MixFrame.VoicesPerEntry));
            count++;
        }
        frame.Count = count;
        frame.Paused = Paused;
        frame.Master = _masterVolume;
        frame.Serial = ++_serial;
        _renderer.Publish();
    }

    /// <summary>
    /// Publishes the current state and mixes the next <c>output.Length / 2</c> frames into
    /// <paramref name="output"/> (left, right, left, ...) on the calling thread, the game's.
    /// </summary>
    public void Render(Span<float> output)
    {
        Publish();
        _renderer.Render(output);
        foreach (var s in _sources)
            TakeHeard(s);
    }

    /// <summary>
    /// Takes the mixer's positions and ends into the source's voices; true while the mixer still
    /// sounds one of them, or has not yet heard the latest publication.
    /// </summary>
    private bool TakeHeard(AudioSource s)
    {
        var ch = s.Channel;
        Span<HeardVoice> heard = stackalloc HeardVoice[MixChannel.Slots];
        var seq = Volatile.Read(ref ch.HeardSeq);
        if ((seq & 1) != 0)
            return true;
        ch.Heard.AsSpan().CopyTo(heard);
        var serial = ch.HeardSerial;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref ch.HeardSeq) != seq || serial < 0)
            return true;
        var busy = serial < s.PublishedIn;
        foreach (ref var v in s.Voices.AsSpan())
        {
            if (!v.Active)
                continue;
            for (var k = 0; k < heard.Length; k++)
            {
                if (heard[k].Stamp != v.Stamp)
                    continue;
                if (!heard[k].Active)
                    v.Active = false;
                else if (heard[k].Seek == v.Seek)
                    v.Pos = heard[k].Pos;
                break;
            }
        }
        foreach (ref readonly var h in heard)
            busy |= h.Active;
        return busy;
    }

    private void Write(AudioSource s, ref MixEntry e, Span<VoiceState> voices)
    {
        TrackSource(s);
        s.PublishedIn = _serial + 1;
        e.Channel = s.Channel;
        Targets(s, ref e);
        e.Low = Filter(s.LowPass, s);
        e.High = Filter(s.HighPass, s);
        for (var k = 0; k < voices.Length; k++)
        {
            ref readonly var v = ref s.Voices[k];
            voices[k] = v.Active
                ? new VoiceState { Clip = v.Clip, Stamp = v.Stamp, Pos = v.Pos, Gain = v.Gain, Seek = v.Seek, Loop = k == 0 && s.loop }
                : default;
        }
    }

    // A source fading out after its object went away keeps its filters' colour.
    private static FilterTarget Filter(AudioFilter? f, AudioSource s) =>
        f is not null && (f.isActiveAndEnabled || s.Detached)
            ? new FilterTarget { Use = true, Cutoff = f.cutoffFrequency, Q = f.Q, Generation = f.Generation }
            : default;

    private void Drop(AudioSource s, int index)
    {
        s.Registered = false;
        if (s.Detached)
        {
            s.LowPass = null;
            s.HighPass = null;
        }
        _sources.RemoveAt(index);
    }

    private void AdvanceWithoutOutput(float dt)
    {
        if (_driven || Paused)
            return;
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            s.Skip(dt);
            if (!s.isPlaying && (s.Detached || !s.isActiveAndEnabled))
                Drop(s, i);
        }
    }

    private void TrackListener()
    {
        var l = Listener;
        if (l is null || !EngineObject.Alive(l))
        {
            _heardFrom = null;
            _listenerPos = Vector3.Zero;
            _listenerVel = Vector3.Zero;
            _listenerRight = Vector3.UnitX;
            return;
        }
        var frame = _world.Clock.FrameCount;
        if (l == _heardFrom && frame == _listenerFrame)
            return;
        var pos = l.transform.position;
        var now = _world.Clock.Time;
        var dt = (float)(now - _listenerTime);
        if (l == _heardFrom && dt > 0f)
            _listenerVel = (pos - _listenerPos) / dt;
        else if (l != _heardFrom)
            _listenerVel = Vector3.Zero;
        _listenerPos = pos;
        _listenerTime = now;
        _listenerRight = l.transform.right;
        _listenerFrame = frame;
        _heardFrom = l;
    }

    private void TrackSource(AudioSource s)
    {
        if (s.Detached)
            return;
        var frame = _world.Clock.FrameCount;
        if (frame == s.TrackedFrame)
            return;
        // Velocity over the game time since the last look (game time stands while paused: the last velocity holds).
        var pos = s.transform.position;
        var now = _world.Clock.Time;
        var dt = (float)(now - s.TrackedTime);
        if (s.TrackedFrame < 0)
            s.Velocity = Vector3.Zero;
        else if (dt > 0f)
            s.Velocity = (pos - s.LastPosition) / dt;
        s.LastPosition = pos;
        s.TrackedTime = now;
        s.TrackedFrame = frame;
    }

    private void Targets(AudioSource s, ref MixEntry e)
    {
        var group = s.outputAudioMixerGroup;
        var vol = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);
        var send = 0f;
        if (group is not null)
        {
            vol *= group.ChainGain();
            send = AudioMixerGroup.DbToGain(group.reverbSendDb);
        }
        var blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        var pan = Math.Clamp(s.panStereo, -1f, 1f);
        var l = pan <= 0f ? 1f : 1f - pan;
        var r = pan >= 0f ? 1f : 1f + pan;
        var att = 1f;
        var doppler = 1f;
        if (blend > 0f)
        {
            var d = s.LastPosition - _listenerPos;
            var dist = d.Length();
            var roll = Rolloff(s, dist);
            float l3 = 1f, r3 = 1f, dop = 1f;
            if (dist > 1e-4f)
            {
                var u = d / dist;
                // A little of every sound stays in the far ear, as it does in a real head.
                var side = Math.Clamp(Vector3.Dot(u, _listenerRight), -1f, 1f) * 0.85f;
                var (sin, cos) = MathF.SinCos((side + 1f) * MathF.PI * 0.25f);
                l3 = cos * Sqrt2;
                r3 = sin * Sqrt2;
                if (s.dopplerLevel > 0f)
                {
                    var k = s.dopplerLevel;
                    var limit = SpeedOfSound * 0.9f;
                    var vl = Math.Clamp(Vector3.Dot(_listenerVel, u) * k, -limit, limit);
                    var vs = Math.Clamp(Vector3.Dot(s.Velocity, u) * k, -limit, limit);
                    dop = Math.Clamp((SpeedOfSound + vl) / (SpeedOfSound + vs), 0.25f, 4f);
                }
            }
            att = 1f + (roll - 1f) * blend;
            l += (l3 - l) * blend;
            r += (r3 - r) * blend;
            doppler = 1f + (dop - 1f) * blend;
        }
        e.Mixer = group?.audioMixer;
        e.L = vol * att * l;
        e.R = vol * att * r;
        e.Wet = group is null ? 0f : vol * att * send;
        e.Rate = Math.Clamp(s.PitchRate * doppler, MinRate, MaxPitch * 4f);
    }

    /// <summary>Volume factor 0..1 of a positional source at a distance.</summary>
    public static float Rolloff(AudioSource s, float dist)
    {
        var min = Math.Max(0f, s.minDistance);
        var max = Math.Max(min, s.maxDistance);
        switch (s.rolloffMode)
        {
            case AudioRolloffMode.Custom:
                return Math.Clamp(s.GetCustomCurve().Evaluate(max > 0f ? dist / max : 0f), 0f, 1f);
            case AudioRolloffMode.Linear:
                if (dist <= min)
                    return 1f;
                return dist >= max ? 0f : 1f - (dist - min) / (max - min);
            default:
                return dist <= min ? 1f : min / Math.Min(dist, max);
        }
    }
}
