/*
 * Plays a looping flight sound and brightens it by how near the listener is and how fast the shell
 * moves across the line to it. OnCreate sets up the source, clip, listener and optional filter;
 * OnStart then records the starting position and begins playback. OnUpdate derives the velocity
 * from successive positions, steers the filter's cutoff, and reapplies the doppler level and, if
 * asked, full volume.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Qel;

/// <summary>
/// A shell's looping flight sound: doppler, a fixed volume, and a low-pass filter that opens
/// as the shell passes the listener close and fast.
/// </summary>
public sealed class ProjectileWhizz : Behaviour
{
    public SceneObject? listener;
    public AudioClip? свистПолетЛуп;
    public float whizzRadius = 14f;
    public float speedScale = 150f;
    public float doppler = 1.5f;
    public bool фиксГромкость100 = true;
    public bool useFilters = true;
    public float lpfBase = 8000f;
    public float lpfBoost = 14000f;
    public float lpfSlewPerSec = 16000f;
    public bool autoStopOnDisable = true;

    private AudioSource? _src;
    private AudioLowPassFilter? _lpf;
    private Vector3 _lastPos;

    internal AudioLowPassFilter? Filter => _lpf;

    protected override void OnCreate()
    {
        var s = SourceKit.Source(this);
        _src = s;
        s.spatialBlend = 1f;
        s.dopplerLevel = doppler;
        s.loop = true;
        s.playOnAwake = false;
        if (фиксГромкость100)
            s.volume = 1f;
        // A clip already on the source wins, then the one set here, then the shared loop; with
        // none of them OnStart plays nothing.
        if (s.clip is null)
        {
            if (свистПолетЛуп is not null)
                s.clip = свистПолетЛуп;
            else if (Audio.GetWhizzLoop() is { } loop)
                s.clip = loop;
        }
        if (!Alive(listener))
            listener = Audio.GetListener();
        if (!useFilters)
            return;
        try
        {
            _lpf = SourceKit.Filter<AudioLowPassFilter>(this);
            _lpf.cutoffFrequency = lpfBase;
        }
        catch (Exception)
        {
            // A shell without its filter still whizzes, only without the brightening.
            _lpf = null;
        }
        if (_lpf is null)
            useFilters = false;
    }

    protected override void OnStart()
    {
        // Taken at start, so that placing the shell between creation and start does not count as
        // flight.
        _lastPos = transform.position;
        if (Alive(_src) && _src!.clip is not null && !_src.isPlaying)
            _src.Play();
    }

    protected override void OnUpdate()
    {
        if (!Alive(listener))
        {
            listener = Audio.GetListener();
            if (!Alive(listener))
                return;
        }
        var p = transform.position;
        var p0 = _lastPos;
        // Stored before the distance check below, so a frame skipped there does not lengthen the
        // next displacement.
        _lastPos = p;
        var l = listener!.transform.position - p;
        var dist = l.Length();
        if (dist < 0.001f)
            return;
        var step = Time.deltaTime;
        var w = (p - p0) / MathF.Max(step, 1e-4f);
        var l2 = l.LengthSquared();
        // Projects the velocity onto the line to the listener. Subtracting that part leaves the
        // sideways motion, so a shell flying straight at the listener does not open the filter.
        var wr = l2 < float.Epsilon ? Vector3.Zero : l * (Vector3.Dot(w, l) / l2);
        var wt = w - wr;
        if (useFilters && Alive(_lpf))
        {
            // Both factors must be above zero. At distance 7 with 75 units per second sideways,
            // the defaults give 0.5 * 0.5 = 0.25 and a cutoff target of 8000 + 0.25 * 6000 = 9500.
            var f = Scalar.Clamp01(1f - dist / MathF.Max(0.01f, whizzRadius)) * Scalar.Clamp01(wt.Length() / MathF.Max(1f, speedScale));
            var c = lpfBase + f * (lpfBoost - lpfBase);
            // Limits the change per frame: 16000 per second over a 0.02 s step allows at most 320.
            _lpf!.cutoffFrequency = SourceKit.Slew(_lpf.cutoffFrequency, c, step * MathF.Max(10f, lpfSlewPerSec));
        }
        if (!Alive(_src))
            return;
        if (!Scalar.Approximately(_src!.dopplerLevel, doppler))
            _src.dopplerLevel = doppler;
        if (фиксГромкость100 && !Scalar.Approximately(_src.volume, 1f))
            _src.volume = 1f;
    }

    protected override void OnDisable()
    {
        if (autoStopOnDisable && Alive(_src) && _src!.isPlaying)
            _src.Stop();
    }
}
