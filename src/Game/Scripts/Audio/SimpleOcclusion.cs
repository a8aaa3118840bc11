/*
 * Casts a ray from the object to the listener each frame and eases the source's volume and
 * low-pass cutoff towards muffled or base values. The base values are read once in OnCreate, so
 * later changes to either component are drawn back towards them.
 */
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Qel;

/// <summary>Muffles the object's source (quieter, darker) while something on the occluder layers stands between it and the listener.</summary>
public sealed class SimpleOcclusion : Behaviour
{
    public SceneObject? listener;
    public LayerMask occluders;
    public float occludedVolMultiplier = 0.6f;
    public float occludedLPF = 900f;
    public float smooth = 10f;

    private AudioSource? _src;
    private AudioLowPassFilter? _lpf;
    private float _baseVol;
    private float _baseLPF;

    protected override void OnCreate()
    {
        _src = SourceKit.Source(this);
        _lpf = SourceKit.Filter<AudioLowPassFilter>(this);
        _baseVol = _src.volume;
        // A cutoff of 10 or less is not taken as a base; the filter's default replaces it.
        _baseLPF = _lpf.cutoffFrequency > 10f ? _lpf.cutoffFrequency : AudioLowPassFilter.DefaultCutoff;
        if (!Alive(listener))
            listener = Audio.GetListener();
    }

    protected override void OnUpdate()
    {
        if (!Alive(listener))
            return;
        var own = transform.position;
        var d = listener!.transform.position - own;
        var dist = d.Length();
        // The ray ends at the listener, so nothing behind it counts. The distance test comes first
        // to avoid dividing by zero.
        var blocked = dist > 1e-5f && Physics.Raycast(own, d / dist, out _, dist, occluders);
        var mul = Math.Clamp(occludedVolMultiplier, 0.1f, 1f);
        var targetVol = blocked ? _baseVol * mul : _baseVol;
        var targetLpf = blocked ? occludedLPF : _baseLPF;
        // With smooth 10 and a 0.02 s step, a fifth of the remaining gap closes per frame.
        var a = Scalar.Clamp01(Time.deltaTime * smooth);
        if (Alive(_src))
            _src!.volume += (targetVol - _src.volume) * a;
        if (Alive(_lpf))
            _lpf!.cutoffFrequency += (targetLpf - _lpf.cutoffFrequency) * a;
    }
}
