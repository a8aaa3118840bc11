using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>
/// The software mixer of one world: every enabled source, resampled for pitch and doppler, filtered,
/// panned by the listener and summed with the mixers' reverbs into interleaved stereo at 48 kHz,
/// through a soft limiter. The output (or a test) calls <see cref="Render"/> on the main thread after a frame;
/// the listener's and sources' poses are those of that latest frame. Until something renders,
/// the sources move on with game time alone, so their play state still follows the clock.
/// Nothing is allocated per buffer once each source and mixer has been heard once.
/// </summary>
public sealed class AudioSystem : IWorldFacility
{
    public const int SampleRate = 48000;
    public const float SpeedOfSound = 343f;
    internal const float MinRate = 0.05f;
    internal const float MaxPitch = 4f;

    /// <summary>Frames mixed in one pass; longer buffers are mixed in several.</summary>
    internal const int BlockFrames = 256;

    private const float LimitThreshold = 0.9f;
    private const float Sqrt2 = 1.41421356f;
    private const float PauseFadeFrames = SampleRate * 0.01f;

    private static readonly float LimitRelease = 1f - MathF.Exp(-1f / (0.15f * SampleRate));

    private World _world = null!;
    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly List<AudioMixer> _mixers = new(2);
    private readonly List<float[]> _wet = new(2);
    private readonly float[] _busL = new float[BlockFrames];
    private readonly float[] _busR = new float[BlockFrames];
    private readonly float[] _scratchL = new float[BlockFrames];
    private readonly float[] _scratchR = new float[BlockFrames];

    private bool _driven;
    private float _run = 1f;
    private float _limiterGain = 1f;
    private float _masterVolume = 1f;

    private AudioListener? _heardFrom;
    private Vector3 _listenerPos;
    private Vector3 _listenerVel;
    private Vector3 _listenerRight = Vector3.UnitX;
    private long _listenerFrame = -1;
    private double _listenerTime;

    void IWorldFacility.Attach(World world)
    {
        _world = world;
        world.Join(FramePhase.AfterRoutines, AdvanceWithoutOutput);
    }

    /// <summary>The current world's mixer.</summary>
    public static AudioSystem Current => World.Current.Service<AudioSystem>();

    /// <summary>Overall volume 0..1.</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume;
    }

    /// <summary>Sound holds still while the game is paused or its time stands.</summary>
    public bool Paused => _world.Paused || _world.Time.TimeScale <= 0f;

    /// <summary>Sources being mixed, including ones fading out after a stop.</summary>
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
        s.Sounding = false;
        _sources.Add(s);
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> (left, right, left, ...).
    /// Call it on the main thread, between frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0)
            throw new ArgumentException("a stereo buffer holds an even number of samples", nameof(output));
        _driven = true;
        var frames = output.Length / 2;
        var paused = Paused;
        if (frames == 0)
            return;
        if (paused && _run <= 0f)
        {
            output.Clear();
            return;
        }

        TrackListener();
        for (var i = 0; i < _sources.Count; i++)
            Prepare(_sources[i], frames);

        var runTarget = paused ? 0f : 1f;
        var runStep = 1f / PauseFadeFrames;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var busL = _busL.AsSpan(0, n);
            var busR = _busR.AsSpan(0, n);
            busL.Clear();
            busR.Clear();
            for (var m = 0; m < _wet.Count; m++)
                _wet[m].AsSpan(0, n).Clear();

            var progress = (float)(done + n) / frames;
            for (var i = 0; i < _sources.Count; i++)
                Mix(_sources[i], n, progress);

            for (var m = 0; m < _mixers.Count; m++)
            {
                var mixer = _mixers[m];
                mixer.Dsp.Process(_wet[m].AsSpan(0, n), busL, busR, mixer.reverbRoomSize, mixer.reverbDamping, AudioMixerGroup.DbToGain(mixer.reverbReturnDb));
            }

            var o = output.Slice(done * 2, n * 2);
            var g = _limiterGain;
            var run = _run;
            var master = _masterVolume;
            for (var i = 0; i < n; i++)
            {
                if (run != runTarget)
                    run = runTarget > run ? Math.Min(runTarget, run + runStep) : Math.Max(runTarget, run - runStep);
                var l = busL[i] * master * run;
                var r = busR[i] * master * run;
                var peak = Math.Max(MathF.Abs(l), MathF.Abs(r));
                // Recover slowly, but never let a sample pass above the threshold.
                g += (1f - g) * LimitRelease;
                if (peak * g > LimitThreshold)
                    g = LimitThreshold / peak;
                o[2 * i] = SoftClip(l * g);
                o[2 * i + 1] = SoftClip(r * g);
            }
            _limiterGain = g;
            _run = run;
            done += n;
        }

        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.AnyVoice && (s.Detached || !s.isActiveAndEnabled))
                Drop(s, i);
        }
    }

    /// <summary>Keeps |x| below 1: straight up to 0.9, then bending smoothly towards 1.</summary>
    private static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 0.9f)
            return x;
        var y = 0.9f + 0.0999f * MathF.Tanh((a - 0.9f) / 0.1f);
        return x < 0f ? -y : y;
    }

    private void Drop(AudioSource s, int index)
    {
        s.Registered = false;
        s.Sounding = false;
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
            if (!s.AnyVoice && (s.Detached || !s.isActiveAndEnabled))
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
        var frame = _world.Time.FrameCount;
        if (l == _heardFrom && frame == _listenerFrame)
            return;
        var pos = l.transform.position;
        var now = _world.Time.Time;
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
        var frame = _world.Time.FrameCount;
        if (frame == s.TrackedFrame)
            return;
        // Velocity over the game time since the last look (game time stands while paused: the last velocity holds).
        var pos = s.transform.position;
        var now = _world.Time.Time;
        var dt = (float)(now - s.TrackedTime);
        if (s.TrackedFrame < 0)
            s.Velocity = Vector3.Zero;
        else if (dt > 0f)
            s.Velocity = (pos - s.LastPosition) / dt;
        s.LastPosition = pos;
        s.TrackedTime = now;
        s.TrackedFrame = frame;
    }

    // Per-buffer targets, reached by the end of the buffer.
    private float _tL, _tR, _tW, _tRate;

    private void Prepare(AudioSource s, int frames)
    {
        if (!s.AnyVoice)
        {
            s.Sounding = false;
            return;
        }
        TrackSource(s);
        Targets(s);
        if (!s.Sounding)
        {
            // Nothing was heard from it in the last buffer: start at the targets, the voices fade in.
            s.GainL = _tL;
            s.GainR = _tR;
            s.GainWet = _tW;
            s.Rate = _tRate;
        }
        s.TargetL = _tL;
        s.TargetR = _tR;
        s.TargetWet = _tW;
        s.TargetRate = _tRate;
        var inv = 1f / frames;
        s.StepL = (_tL - s.GainL) * inv;
        s.StepR = (_tR - s.GainR) * inv;
        s.StepWet = (_tW - s.GainWet) * inv;
        s.StepRate = (_tRate - s.Rate) * inv;
        s.Sounding = true;
        PrepareFilter(s.LowPass, s);
        PrepareFilter(s.HighPass, s);
    }

    private static void PrepareFilter(AudioFilter? f, AudioSource s)
    {
        if (!Usable(f, s))
            return;
        var target = Math.Clamp(f!.cutoffFrequency, 10f, SampleRate * 0.45f);
        if (float.IsNaN(f.Applied))
        {
            // A cutoff that is not a number would poison the filter's memory: until a real one comes, the filter stays open.
            f.Applied = float.IsNaN(target) ? (f.HighPass ? 10f : SampleRate * 0.45f) : target;
            f.Dsp.Reset();
        }
        f.From = f.Applied;
        f.To = float.IsNaN(target) ? f.Applied : target;
    }

    private static bool Usable(AudioFilter? f, AudioSource s) =>
        f is not null && (f.isActiveAndEnabled || (s.Detached && !float.IsNaN(f.Applied)));

    private void Targets(AudioSource s)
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
        _tL = vol * att * l;
        _tR = vol * att * r;
        _tW = vol * att * send;
        _tRate = Math.Clamp(s.PitchRate * doppler, MinRate, MaxPitch * 4f);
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

    private float[]? WetBus(AudioMixerGroup? group)
    {
        if (group is null)
            return null;
        var mixer = group.audioMixer;
        for (var i = 0; i < _mixers.Count; i++)
        {
            if (_mixers[i] == mixer)
                return _wet[i];
        }
        _mixers.Add(mixer);
        var bus = new float[BlockFrames];
        _wet.Add(bus);
        return bus;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(AudioSource s, int n, float progress)
    {
        if (!s.Sounding)
            return;
        var stereo = false;
        foreach (ref readonly var v in s.Voices.AsSpan())
            stereo |= v.Active && v.Clip!.channels == 2;
        var xl = _scratchL.AsSpan(0, n);
        var xr = _scratchR.AsSpan(0, n);
        xl.Clear();
        if (stereo)
            xr.Clear();

        var any = false;
        for (var i = 0; i < s.Voices.Length; i++)
        {
            ref var v = ref s.Voices[i];
            if (!v.Active)
                continue;
            any = true;
            var loop = i == 0 && s.loop && !v.Releasing;
            // The rate moves in steps of a block (5 ms); within one it holds its middle value.
            var rate = s.Rate + s.StepRate * n * 0.5f;
            if (v.Clip!.channels == 1)
                ReadMono(ref v, loop, rate, xl, stereo ? xr : default);
            else
                ReadStereo(ref v, loop, rate, xl, xr);
        }
        s.Rate += s.StepRate * n;
        if (!any)
            return;

        var lp = Design(s.LowPass, s, progress);
        var hp = Design(s.HighPass, s, progress);
        for (var ch = 0; ch < (stereo ? 2 : 1); ch++)
        {
            var x = ch == 0 ? xl : xr;
            if (lp && hp)
                Biquad.Cascade(ref s.LowPass!.Dsp, ref s.HighPass!.Dsp, x, ch);
            else if (lp)
                s.LowPass!.Dsp.Process(x, ch);
            else if (hp)
                s.HighPass!.Dsp.Process(x, ch);
        }

        var wet = WetBus(s.outputAudioMixerGroup);
        float gl = s.GainL, gr = s.GainR, gw = s.GainWet, dl = s.StepL, dr = s.StepR, dw = s.StepWet;
        ref var bl = ref _busL[0];
        ref var br = ref _busR[0];
        ref var sl = ref xl[0];
        ref var sr = ref stereo ? ref xr[0] : ref xl[0];
        // Every span here is at least n long (one block), so the loops index them unchecked.
        if (wet is not null && (gw > 0f || dw != 0f))
        {
            ref var w = ref wet[0];
            for (var i = 0; i < n; i++)
            {
                var a = Unsafe.Add(ref sl, i);
                var b = Unsafe.Add(ref sr, i);
                Unsafe.Add(ref bl, i) += a * gl;
                Unsafe.Add(ref br, i) += b * gr;
                Unsafe.Add(ref w, i) += (a + b) * 0.5f * gw;
                gl += dl;
                gr += dr;
                gw += dw;
            }
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                Unsafe.Add(ref bl, i) += Unsafe.Add(ref sl, i) * gl;
                Unsafe.Add(ref br, i) += Unsafe.Add(ref sr, i) * gr;
                gl += dl;
                gr += dr;
            }
            gw += dw * n;
        }
        // The last block lands exactly on the targets.
        if (progress >= 1f)
        {
            gl = s.TargetL;
            gr = s.TargetR;
            gw = s.TargetWet;
            s.Rate = s.TargetRate;
        }
        s.GainL = gl;
        s.GainR = gr;
        s.GainWet = gw;
    }

    /// <summary>Readies a filter for this block (gliding its cutoff on a log scale across the buffer); false when it is not in use.</summary>
    private static bool Design(AudioFilter? f, AudioSource s, float progress)
    {
        if (!Usable(f, s))
            return false;
        var c = f!.From == f.To ? f.To : f.From * MathF.Pow(f.To / f.From, progress);
        if (c != f.Applied || !f.Designed)
        {
            f.Dsp.Design(f.HighPass, c, f.Q, SampleRate);
            f.Applied = c;
            f.Designed = true;
        }
        return true;
    }

    /// <summary>One step of a voice's fade; false once a fade-out has reached silence.</summary>
    private static bool Envelope(ref float env, ref float step)
    {
        env += step;
        if (env >= 1f)
        {
            env = 1f;
            step = 0f;
        }
        return env > 0f;
    }

    /// <summary>Adds a mono voice into <paramref name="dst"/>, and into <paramref name="also"/> when that is not empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadMono(ref Voice v, bool loop, float rate, Span<float> dst, Span<float> also)
    {
        var clip = v.Clip!;
        var data = clip.samples;
        var len = data.Length;
        ref var d0 = ref MemoryMarshal.GetArrayDataReference(data);
        var step = rate * (double)clip.frequency / SampleRate;
        var pos = v.Pos;
        var env = v.Env;
        var envStep = v.EnvStep;
        var g = v.Gain;
        var n = dst.Length;
        // A mono voice on a source that also plays a stereo clip sounds in both channels.
        var both = !also.IsEmpty;
        var i = 0;
        while (i < n)
        {
            if (envStep == 0f && !both)
            {
                // The steady middle of a clip: as many frames as stay clear of its end, without checks.
                var room = (len - 1 - pos) / step;
                var run = room >= 1 ? (int)Math.Min(n - i, room) : 0;
                // Position in 32.32 fixed point: whole frames above, the fraction below.
                ref var o = ref MemoryMarshal.GetReference(dst);
                var whole = (long)pos;
                var p = (whole << 32) + (long)((pos - whole) * 4294967296.0);
                var dp = (long)(step * 4294967296.0);
                for (var end = i + run; i < end; i++)
                {
                    var i0 = (int)(p >> 32);
                    var a = Unsafe.Add(ref d0, i0);
                    var b = Unsafe.Add(ref d0, i0 + 1);
                    Unsafe.Add(ref o, i) += (a + (b - a) * ((uint)p * (1f / 4294967296f))) * g;
                    p += dp;
                }
                pos = (p >> 32) + (uint)p / 4294967296.0;
                if (run > 0)
                    continue;
            }
            var at = (int)pos;
            if (at >= len)
            {
                if (!loop)
                {
                    v.Active = false;
                    break;
                }
                pos %= len;
                at = (int)pos;
            }
            var x0 = data[at];
            var x1 = at + 1 < len ? data[at + 1] : loop ? data[0] : 0f;
            var x = x0 + (x1 - x0) * (float)(pos - at);
            if (envStep != 0f && !Envelope(ref env, ref envStep))
            {
                v.Active = false;
                break;
            }
            var y = x * env * g;
            dst[i] += y;
            if (both)
                also[i] += y;
            pos += step;
            i++;
        }
        v.Pos = pos;
        v.Env = env;
        v.EnvStep = envStep;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadStereo(ref Voice v, bool loop, float rate, Span<float> dl, Span<float> dr)
    {
        var clip = v.Clip!;
        var data = clip.samples;
        var len = clip.sampleFrames;
        var step = rate * (double)clip.frequency / SampleRate;
        var pos = v.Pos;
        var env = v.Env;
        var envStep = v.EnvStep;
        var g = v.Gain;
        for (var i = 0; i < dl.Length; i++)
        {
            var i0 = (int)pos;
            if (i0 >= len)
            {
                if (!loop)
                {
                    v.Active = false;
                    break;
                }
                pos %= len;
                i0 = (int)pos;
            }
            var i1 = i0 + 1 < len ? i0 + 1 : loop ? 0 : -1;
            var f = (float)(pos - i0);
            var al = data[2 * i0];
            var ar = data[2 * i0 + 1];
            var bl = i1 >= 0 ? data[2 * i1] : 0f;
            var br = i1 >= 0 ? data[2 * i1 + 1] : 0f;
            if (envStep != 0f && !Envelope(ref env, ref envStep))
            {
                v.Active = false;
                break;
            }
            var k = env * g;
            dl[i] += (al + (bl - al) * f) * k;
            dr[i] += (ar + (br - ar) * f) * k;
            pos += step;
        }
        v.Pos = pos;
        v.Env = env;
        v.EnvStep = envStep;
    }
}
