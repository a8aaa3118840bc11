using System.Runtime.CompilerServices;

namespace Artillery.Engine.Audio;

/// <summary>
/// A small room reverb: parallel damped comb filters into series all-pass filters, mono in and
/// stereo out (the right channel's delays are a little longer, which widens the tail).
/// </summary>
internal sealed class Reverb
{
    private const int Stereo = 23;
    private const float InputGain = 0.03f;

    private static readonly int[] CombTimes = [1116, 1277, 1422, 1557];
    private static readonly int[] AllPassTimes = [556, 441];

    private readonly Comb[] _combL;
    private readonly Comb[] _combR;
    private readonly AllPass[] _apL;
    private readonly AllPass[] _apR;

    /// <summary>Frames since the input last carried sound; the tail is skipped once it has died away.</summary>
    private int _quietFrames = int.MaxValue / 2;
    private readonly int _tailFrames;

    public Reverb(int sampleRate)
    {
        var scale = sampleRate / 44100f;
        _combL = Array.ConvertAll(CombTimes, t => new Comb((int)(t * scale)));
        _combR = Array.ConvertAll(CombTimes, t => new Comb((int)((t + Stereo) * scale)));
        _apL = Array.ConvertAll(AllPassTimes, t => new AllPass((int)(t * scale)));
        _apR = Array.ConvertAll(AllPassTimes, t => new AllPass((int)((t + Stereo) * scale)));
        _tailFrames = sampleRate * 6;
    }

    private readonly float[] _left = new float[AudioSystem.BlockFrames];
    private readonly float[] _right = new float[AudioSystem.BlockFrames];

    /// <summary>Adds the reverb of <paramref name="input"/> times <paramref name="gain"/> into the two outputs.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> outL, Span<float> outR, float roomSize, float damping, float gain)
    {
        var loud = false;
        for (var i = 0; i < input.Length && !loud; i++)
            loud = input[i] != 0f;
        if (loud)
            _quietFrames = 0;
        else if (_quietFrames > _tailFrames)
            return;
        else
            _quietFrames += input.Length;

        var feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        var damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var n = input.Length;
        var l = _left.AsSpan(0, n);
        var r = _right.AsSpan(0, n);
        l.Clear();
        r.Clear();
        // One filter at a time over the whole block keeps each delay line hot in the cache.
        for (var c = 0; c < _combL.Length; c++)
        {
            _combL[c].Run(input, l, feedback, damp);
            _combR[c].Run(input, r, feedback, damp);
        }
        for (var a = 0; a < _apL.Length; a++)
        {
            _apL[a].Run(l);
            _apR[a].Run(r);
        }
        for (var i = 0; i < n; i++)
        {
            outL[i] += l[i] * gain;
            outR[i] += r[i] * gain;
        }
    }

    private sealed class Comb
    {
        private readonly float[] _buf;
        private int _at;
        private float _store;

        public Comb(int length) => _buf = new float[length];

        /// <summary>Adds the comb's output for the block into <paramref name="sum"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(ReadOnlySpan<float> x, Span<float> sum, float feedback, float damp)
        {
            var buf = _buf;
            var at = _at;
            var store = _store;
            var keep = 1f - damp;
            var gain = InputGain;
            for (var i = 0; i < x.Length;)
            {
                // Up to the end of the delay line without a wrap check.
                var run = Math.Min(x.Length - i, buf.Length - at);
                var line = buf.AsSpan(at, run);
                var input = x.Slice(i, run);
                var output = sum.Slice(i, run);
                for (var k = 0; k < line.Length; k++)
                {
                    var y = line[k];
                    store = y * keep + store * damp;
                    line[k] = input[k] * gain + store * feedback;
                    output[k] += y;
                }
                i += run;
                at += run;
                if (at == buf.Length)
                    at = 0;
            }
            _at = at;
            _store = MathF.Abs(store) < 1e-20f ? 0f : store;
        }
    }

    private sealed class AllPass
    {
        private readonly float[] _buf;
        private int _at;

        public AllPass(int length) => _buf = new float[length];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(Span<float> x)
        {
            var buf = _buf;
            var at = _at;
            for (var i = 0; i < x.Length;)
            {
                var run = Math.Min(x.Length - i, buf.Length - at);
                var line = buf.AsSpan(at, run);
                var io = x.Slice(i, run);
                for (var k = 0; k < line.Length; k++)
                {
                    var b = line[k];
                    line[k] = io[k] + b * 0.5f;
                    io[k] = b - io[k];
                }
                i += run;
                at += run;
                if (at == buf.Length)
                    at = 0;
            }
            _at = at;
        }
    }
}
