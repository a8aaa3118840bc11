/*
 * Reads four curves at the distance between the object and a listener and writes the results to
 * the source's volume, both filters' cutoffs and one exposed mixer parameter. OnCreate gets the
 * source and filters through SourceKit, which adds any that are absent, and OnUpdate writes only
 * while listener and source are both alive. The values are absolute, not scaled from what the
 * components held before.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Qel;

/// <summary>Volume, low-pass, high-pass and a mixer's reverb send of the object's source, as curves of the distance to the listener.</summary>
public sealed class DistanceAudioFX : Behaviour
{
    public SceneObject? listener;
    public AudioMixer? mixer;
    public string exposedReverbParam = "";
    public float maxDistance = 220f;
    public AnimationCurve volumeByDist = AnimationCurve.Linear(0f, 1f, 220f, 0f);
    public AnimationCurve lpfByDist = new(new Keyframe(0f, 22000f), new Keyframe(40f, 9000f), new Keyframe(100f, 3000f), new Keyframe(220f, 1400f));
    public AnimationCurve hpfByDist = new(new Keyframe(0f, 20f), new Keyframe(60f, 100f), new Keyframe(220f, 200f));
    public AnimationCurve reverbSend = new(new Keyframe(0f, 0.05f), new Keyframe(60f, 0.35f), new Keyframe(140f, 0.65f), new Keyframe(220f, 0.9f));

    private AudioSource? _src;
    private AudioLowPassFilter? _lpf;
    private AudioHighPassFilter? _hpf;

    protected override void OnCreate()
    {
        _src = SourceKit.Source(this);
        _lpf = SourceKit.Filter<AudioLowPassFilter>(this);
        _hpf = SourceKit.Filter<AudioHighPassFilter>(this);
        // Only now: a listener that is missing at creation is never looked for again.
        if (!Alive(listener))
            listener = Audio.GetListener();
    }

    protected override void OnUpdate()
    {
        if (!Alive(listener) || !Alive(_src))
            return;
        // The cap makes all farther positions read the curves at maxDistance: with the defaults,
        // 300 units counts as 220, where the volume is 0. The curves' keys do not follow a changed
        // maxDistance.
        var d = MathF.Min(maxDistance, Vector3.Distance(listener!.transform.position, transform.position));
        _src!.volume = Scalar.Clamp01(volumeByDist.Evaluate(d));
        if (Alive(_lpf))
            _lpf!.cutoffFrequency = MathF.Max(10f, lpfByDist.Evaluate(d));
        if (Alive(_hpf))
            _hpf!.cutoffFrequency = MathF.Max(10f, hpfByDist.Evaluate(d));
        // Maps a send of 0 to 1 linearly onto -80 to 0: 0.35 becomes 0.35 * 80 - 80 = -52.
        if (mixer is not null && !string.IsNullOrEmpty(exposedReverbParam))
            mixer.SetFloat(exposedReverbParam, Scalar.Clamp01(reverbSend.Evaluate(d)) * 80f - 80f);
    }
}
