/*
 * Sounds a looping siren whose volume follows the mission's base-capture progress. OnCreate finds
 * the mission, builds either one flat source or the ring, and subscribes to the mission's events;
 * OnDestroy unsubscribes. Each progress event sets a target volume and starts a FadeTo routine,
 * which moves the sources there frame by frame and stops them after a fade to silence. Only one
 * fade may run at a time, tracked in _fadeCo, because two would write the same volumes.
 */
using System.Collections;
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Game;

namespace Qel;

/// <summary>
/// A looping siren while enemies capture the base: it fades in at 2 % capture, follows the progress
/// through a curve, fades out and stops at 1 % or less, and falls silent at once on defeat by capture.
/// Either one flat source, or a ring of positional sources round the base that darken as they quieten.
/// </summary>
public sealed class CaptureSiren : Behaviour
{
    public enum Mode
    {
        Global2D = 0,
        FromBase3DRing = 1,
    }

    /// <summary>
    /// Limits how fast the cutoff moves: a frame of 20 ms hands SourceKit.Slew a step of 160.
    /// </summary>
    private const float LpfSlewPerSecond = 8000f;

    // Источник захвата
    public MissionManager? mission;
    public Transform? baseCenter;
    /// <summary>
    /// The mission's radius replaces this only when it is zero or negative, so the default of 15
    /// wins over the mission.
    /// </summary>
    public float baseRadius = 15f;

    // Режим работы
    public Mode mode = Mode.Global2D;

    // Клип сирены
    public AudioClip? сиренаЛуп;

    // Громкость/фейды
    public float maxVolume = 0.35f;
    public float fadeInSeconds = 0.5f;
    public float fadeOutSeconds = 0.8f;
    public AnimationCurve volumeByProgress = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    // Global2D
    public float randomPanWidth = 0.1f;

    // FromBase3DRing
    public int ringSources = 8;
    /// <summary>
    /// Values below 1 count as 1, so the ring never lies inside the base radius; the defaults give
    /// 15 * 1.3 = 19.5.
    /// </summary>
    public float ringRadiusMul = 1.3f;
    public float srcMinDistance = 10f;
    public float srcMaxDistance = 220f;
    public bool addLPF = true;
    public float lpfBase = 4000f;
    public float lpfFar = 2500f;

    private AudioSource? _src2D;
    private readonly List<AudioSource> _ring = new();
    /// <summary>
    /// Runs parallel to _ring, with a null entry where no filter was made, so one index serves both
    /// lists.
    /// </summary>
    private readonly List<AudioLowPassFilter?> _ringLpf = new();
    /// <summary>
    /// Each ring source's volume when the current fade began, by the same index as _ring.
    /// </summary>
    private float[] _ringStart = Array.Empty<float>();
    private Routine? _fadeCo;
    private float _targetVol;

    internal AudioSource? Source2D => _src2D;

    internal IReadOnlyList<AudioSource> Ring => _ring;

    internal float TargetVolume => _targetVol;

    protected override void OnCreate()
    {
        if (mission is null)
            mission = Find.First<MissionManager>();
        if (mission is not null)
        {
            if (baseCenter is null)
                baseCenter = mission.baseCenter;
            if (baseRadius <= 0f)
                baseRadius = mission.baseRadius;
        }
        SetupAudio();
        AutoWireEvents();
    }

    protected override void OnDestroy()
    {
        if (mission is null)
            return;
        mission.onBaseCaptureProgress.RemoveListener(OnCaptureProgress);
        mission.onMissionDefeatedByCapture.RemoveListener(StopImmediate);
    }

    private void SetupAudio()
    {
        if (mode == Mode.Global2D)
        {
            var o = new SceneObject("Qel_CaptureSiren2D", transform);
            o.transform.position = transform.position;
            var s = o.AddComponent<AudioSource>();
            s.clip = сиренаЛуп;
            s.loop = true;
            s.playOnAwake = false;
            s.spatialBlend = 0f;
            s.volume = 0f;
            s.panStereo = Rng.Range(-randomPanWidth, randomPanWidth);
            _src2D = s;
            return;
        }

        var centre = baseCenter ?? transform;
        var count = Math.Max(1, ringSources);
        var r = (baseRadius > 0f ? baseRadius : 15f) * Math.Max(1f, ringRadiusMul);
        var at = centre.position;
        for (var i = 0; i < count; i++)
        {
            // Eight sources stand 45 degrees apart, so i = 2 lands at +z from the centre. A count
            // below 1 still makes one source, at angle 0, and avoids dividing by zero.
            var theta = ringSources < 1 ? 0f : 2f * MathF.PI * i / ringSources;
            var o = new SceneObject($"Qel_CaptureSiren3D_{i}");
            o.transform.position = at + new Vector3(r * MathF.Cos(theta), 0f, r * MathF.Sin(theta));
            // The world position is set before parenting and kept, so the ring stays centred on
            // the base even when this object stands elsewhere.
            o.transform.SetParent(transform, keepWorldPose: true);
            var s = o.AddComponent<AudioSource>();
            s.clip = сиренаЛуп;
            s.loop = true;
            s.playOnAwake = false;
            SourceKit.Positional(s, srcMinDistance, srcMaxDistance);
            s.volume = 0f;
            AudioLowPassFilter? lpf = null;
            if (addLPF)
            {
                lpf = o.AddComponent<AudioLowPassFilter>();
                lpf.cutoffFrequency = lpfBase;
            }
            _ring.Add(s);
            _ringLpf.Add(lpf);
        }
        _ringStart = new float[_ring.Count];
    }

    private void AutoWireEvents()
    {
        if (mission is null)
            return;
        mission.onBaseCaptureProgress.AddListener(OnCaptureProgress);
        mission.onMissionDefeatedByCapture.AddListener(StopImmediate);
    }

    public void OnCaptureProgress(float p01)
    {
        var p = Math.Clamp(p01, 0f, 1f);
        // Progress between 0.01 and 0.02 matches neither branch and leaves the current fade alone,
        // so small wavering around the threshold does not switch the siren on and off.
        if (p <= 0.01f)
        {
            SetTargetVolume(0f);
            MaybeStop();
        }
        else if (p >= 0.02f)
        {
            // With the linear default curve, half progress gives 0.35 * 0.5 = 0.175.
            SetTargetVolume(maxVolume * Scalar.Clamp01(volumeByProgress.Evaluate(p)));
            EnsurePlaying();
        }
    }

    public void StopImmediate()
    {
        // The fade has to end first, or its next step would write a volume back over the zero set
        // below.
        if (_fadeCo is not null)
            StopRoutine(_fadeCo);
        _fadeCo = null;
        if (Alive(_src2D))
        {
            _src2D!.Stop();
            _src2D.volume = 0f;
        }
        foreach (var s in _ring)
        {
            if (!Alive(s))
                continue;
            s.Stop();
            s.volume = 0f;
        }
    }

    private void SetTargetVolume(float v)
    {
        _targetVol = Math.Clamp(v, 0f, 1f);
        // The new fade starts from the volumes reached so far, so replacing a running one causes
        // no jump.
        if (_fadeCo is not null)
            StopRoutine(_fadeCo);
        _fadeCo = StartRoutine(FadeTo(_targetVol));
    }

    /// <summary>
    /// Stops nothing itself: FadeTo stops the sources once its fade to zero has run out.
    /// </summary>
    private void MaybeStop() => SetTargetVolume(0f);

    private void EnsurePlaying()
    {
        if (mode == Mode.Global2D)
        {
            // Progress events repeat during a capture, and the isPlaying check keeps them from
            // restarting the clip.
            if (Alive(_src2D) && _src2D!.clip is not null && !_src2D.isPlaying)
            {
                _src2D.Play();
                _src2D.panStereo = Rng.Range(-randomPanWidth, randomPanWidth);
            }
            return;
        }
        foreach (var s in _ring)
        {
            if (!Alive(s) || s.clip is null || s.isPlaying)
                continue;
            s.Play();
            // A random start within the first 90 % of the clip keeps the ring's sources from
            // sounding in step.
            s.time = Rng.Value * s.clip.length * 0.9f;
        }
    }

    private IEnumerator FadeTo(float v)
    {
        var s2 = Alive(_src2D) ? _src2D!.volume : 0f;
        // The floor of 0.01 keeps e / d defined when a fade time is zero or negative.
        var d = Math.Max(0.01f, v > s2 ? fadeInSeconds : fadeOutSeconds);
        for (var i = 0; i < _ring.Count; i++)
            _ringStart[i] = Alive(_ring[i]) ? _ring[i].volume : 0f;
        var e = 0f;
        while (e < d)
        {
            var dt = Time.deltaTime;
            e += dt;
            var k = Scalar.Clamp01(e / d);
            if (Alive(_src2D))
                _src2D!.volume = s2 + (v - s2) * k;
            for (var i = 0; i < _ring.Count; i++)
            {
                var s = _ring[i];
                if (!Alive(s))
                    continue;
                s.volume = _ringStart[i] + k * (v - _ringStart[i]);
                var lpf = _ringLpf[i];
                if (addLPF && Alive(lpf))
                {
                    // Full volume gives lpfBase and silence gives lpfFar: at 0.175 of 0.35 the
                    // cutoff aims for 3250. The 0.001 floor avoids dividing by a zero maxVolume.
                    var c = lpfBase + (lpfFar - lpfBase) * Scalar.Clamp01(1f - s.volume / Math.Max(0.001f, maxVolume));
                    lpf!.cutoffFrequency = SourceKit.Slew(lpf.cutoffFrequency, c, dt * LpfSlewPerSecond);
                }
            }
            yield return null;
        }
        if (Alive(_src2D))
            _src2D!.volume = v;
        foreach (var s in _ring)
        {
            if (Alive(s))
                s.volume = v;
        }
        // An audible target leaves the loops running; only a fade to silence goes on to stop them.
        if (v > 1e-4f)
            yield break;
        if (Alive(_src2D) && _src2D!.isPlaying)
            _src2D.Stop();
        foreach (var s in _ring)
        {
            if (Alive(s) && s.isPlaying)
                s.Stop();
        }
    }
}
