using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>Second-order filter (transposed direct form II) with its own state for two channels.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _l1, _l2, _r1, _r2;

    public void Reset() => _l1 = _l2 = _r1 = _r2 = 0f;

    /// <summary>Recomputes the coefficients (bilinear transform of the analogue prototype); the state is kept.</summary>
    public void Design(bool highPass, float cutoff, float q, float sampleRate)
    {
        var fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        var w = 2f * MathF.PI * fc / sampleRate;
        var (sin, cos) = MathF.SinCos(w);
        var alpha = sin / (2f * Math.Max(0.1f, q));
        var a0 = 1f + alpha;
        var inv = 1f / a0;
        if (highPass)
        {
            _b0 = (1f + cos) * 0.5f * inv;
            _b1 = -(1f + cos) * inv;
        }
        else
        {
            _b0 = (1f - cos) * 0.5f * inv;
            _b1 = (1f - cos) * inv;
        }
        _b2 = _b0;
        _a1 = -2f * cos * inv;
        _a2 = (1f - alpha) * inv;
    }

    public void ProcessLeft(Span<float> x) => Run(x, ref _l1, ref _l2);

    public void ProcessRight(Span<float> x) => Run(x, ref _r1, ref _r2);

    private readonly void Run(Span<float> x, ref float s1, ref float s2)
    {
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2, z1 = s1, z2 = s2;
        for (var i = 0; i < x.Length; i++)
        {
            var s = x[i];
            var y = b0 * s + z1;
            z1 = b1 * s - a1 * y + z2;
            z2 = b2 * s - a2 * y;
            x[i] = y;
        }
        // Denormals stall the CPU in long silent tails: flush tiny state to zero.
        s1 = MathF.Abs(z1) < 1e-20f ? 0f : z1;
        s2 = MathF.Abs(z2) < 1e-20f ? 0f : z2;
    }
}

/// <summary>A low- or high-pass filter on the audio source of its object.</summary>
public abstract class AudioFilter : Behaviour
{
    internal Biquad Dsp;

    // Cutoff the filter ran at in the last buffer; NaN until it has run.
    internal float Applied = float.NaN;
    internal float From, To;
    internal bool Designed;

    /// <summary>Cutoff in Hz; the mixer glides to a new value over one buffer.</summary>
    public float cutoffFrequency;

    /// <summary>Resonance; 0.707 is the flat (Butterworth) response.</summary>
    public abstract float Q { get; }

    internal abstract bool HighPass { get; }

    protected override void OnEnable()
    {
        Applied = float.NaN;
        Designed = false;
        Dsp.Reset();
        GetComponent<AudioSource>()?.AttachFilter(this);
    }

    // The source keeps its reference, so a sound fading out as its object goes away keeps its colour.
    protected override void OnDisable()
    {
        Applied = float.NaN;
        Designed = false;
        Dsp.Reset();
    }
}

/// <summary>Lets through what lies below the cutoff; a new filter starts open at 22 kHz.</summary>
public sealed class AudioLowPassFilter : AudioFilter
{
    public const float DefaultCutoff = 22000f;

    public float lowpassResonanceQ = 0.7071f;

    public AudioLowPassFilter() => cutoffFrequency = DefaultCutoff;

    public override float Q => lowpassResonanceQ;

    internal override bool HighPass => false;
}

/// <summary>Lets through what lies above the cutoff; a new filter starts open at 10 Hz.</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    public const float DefaultCutoff = 10f;

    public float highpassResonanceQ = 0.7071f;

    public AudioHighPassFilter() => cutoffFrequency = DefaultCutoff;

    public override float Q => highpassResonanceQ;

    internal override bool HighPass => true;
}
