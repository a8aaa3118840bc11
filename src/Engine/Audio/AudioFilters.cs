using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>
/// Second-order filter in direct form I, with its own state for two channels. The feedback is summed
/// last, so one sample waits on the previous only through a multiply and an add.
/// </summary>
internal struct Biquad
{
    // The mixer's batches of sources read the coefficients and the left state of several filters at once.
    internal float _b0, _b1, _b2, _a1, _a2;
    internal State _left;
    private State _right;

    internal struct State
    {
        public float X1, X2, Y1, Y2;
    }

    public void Reset() => _left = _right = default;

    /// <summary>Recomputes the coefficients (bilinear transform of the analogue prototype); the state is kept.</summary>
    public void Design(bool highPass, float cutoff, float q, float sampleRate)
    {
        var fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        var w = 2f * MathF.PI * fc / sampleRate;
        var (sin, cos) = MathF.SinCos(w);
        var alpha = sin / (2f * Math.Max(0.1f, q));
        var a0 = 1f + alpha;
        var inv = 1f / a0;
        // The two differ only in the sign of cos in the numerator and of b1.
        var sign = highPass ? -1f : 1f;
        var c = (1f - sign * cos) * inv;
        _b0 = c * 0.5f;
        _b1 = sign * c;
        _b2 = _b0;
        _a1 = -2f * cos * inv;
        _a2 = (1f - alpha) * inv;
    }

    /// <summary>Filters one channel of a block in place (0 left, 1 right).</summary>
    public void Process(Span<float> x, int channel) => Run(x, ref channel == 0 ? ref _left : ref _right);

    /// <summary>Runs <paramref name="first"/> and then <paramref name="second"/> over a block in one pass, so the two overlap in the CPU.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Cascade(ref Biquad first, ref Biquad second, Span<float> x, int channel)
    {
        ref var p = ref channel == 0 ? ref first._left : ref first._right;
        ref var q = ref channel == 0 ? ref second._left : ref second._right;
        float pb0 = first._b0, pb1 = first._b1, pb2 = first._b2, pa1 = first._a1, pa2 = first._a2;
        float qb0 = second._b0, qb1 = second._b1, qb2 = second._b2, qa1 = second._a1, qa2 = second._a2;
        float px1 = p.X1, px2 = p.X2, py1 = p.Y1, py2 = p.Y2;
        float qy1 = q.Y1, qy2 = q.Y2;
        float qx1 = q.X1, qx2 = q.X2;
        for (var i = 0; i < x.Length; i++)
        {
            var s = x[i];
            var y = Madd(-pa1, py1, Madd(-pa2, py2, pb0 * s + pb1 * px1 + pb2 * px2));
            px2 = px1;
            px1 = s;
            py2 = py1;
            py1 = y;
            var z = Madd(-qa1, qy1, Madd(-qa2, qy2, qb0 * y + qb1 * qx1 + qb2 * qx2));
            qx2 = qx1;
            qx1 = y;
            qy2 = qy1;
            qy1 = z;
            x[i] = z;
        }
        p = Flushed(px1, px2, py1, py2);
        q = Flushed(qx1, qx2, qy1, qy2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private readonly void Run(Span<float> x, ref State st)
    {
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float x1 = st.X1, x2 = st.X2, y1 = st.Y1, y2 = st.Y2;
        for (var i = 0; i < x.Length; i++)
        {
            var s = x[i];
            var y = Madd(-a1, y1, Madd(-a2, y2, b0 * s + b1 * x1 + b2 * x2));
            x2 = x1;
            x1 = s;
            y2 = y1;
            y1 = y;
            x[i] = y;
        }
        st = Flushed(x1, x2, y1, y2);
    }

    // Fused where the CPU has it: the feedback then waits on one operation instead of two.
    private static float Madd(float a, float b, float c) =>
        Fma.IsSupported || AdvSimd.IsSupported ? MathF.FusedMultiplyAdd(a, b, c) : a * b + c;

    // Denormals stall the CPU in long silent tails: tiny state becomes zero.
    internal static State Flushed(float x1, float x2, float y1, float y2) => new()
    {
        X1 = Tiny(x1),
        X2 = Tiny(x2),
        Y1 = Tiny(y1),
        Y2 = Tiny(y2),
    };

    private static float Tiny(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}

/// <summary>A low- or high-pass filter on the audio source of its object.</summary>
public abstract class AudioFilter : Behaviour
{
    /// <summary>Bumped on each enable: the mixer then starts the filter afresh, forgetting its last cutoff and memory.</summary>
    internal int Generation;

    /// <summary>Cutoff in Hz; the mixer glides to a new value over one buffer.</summary>
    public float cutoffFrequency;

    /// <summary>Resonance; 0.707 is the flat (Butterworth) response.</summary>
    public abstract float Q { get; }

    internal abstract bool HighPass { get; }

    protected override void OnEnable()
    {
        Generation++;
        GetComponent<AudioSource>()?.AttachFilter(this);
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
