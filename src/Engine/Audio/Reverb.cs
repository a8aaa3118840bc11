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
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * InputGain;
            float l = 0f, r = 0f;
            for (var c = 0; c < _combL.Length; c++)
            {
                l += _combL[c].Next(x, feedback, damp);
                r += _combR[c].Next(x, feedback, damp);
            }
            for (var a = 0; a < _apL.Length; a++)
            {
                l = _apL[a].Next(l);
                r = _apR[a].Next(r);
            }
            outL[i] += l * gain;
            outR[i] += r * gain;
        }
    }

    private sealed class Comb
    {
        private readonly float[] _buf;
        private int _at;
        private float _store;

        public Comb(int length) => _buf = new float[length];

        public float Next(float x, float feedback, float damp)
        {
            var y = _buf[_at];
            _store = y * (1f - damp) + _store * damp;
            if (MathF.Abs(_store) < 1e-20f)
                _store = 0f;
            _buf[_at] = x + _store * feedback;
            if (++_at == _buf.Length)
                _at = 0;
            return y;
        }
    }

    private sealed class AllPass
    {
        private readonly float[] _buf;
        private int _at;

        public AllPass(int length) => _buf = new float[length];

        public float Next(float x)
        {
            var b = _buf[_at];
            _buf[_at] = x + b * 0.5f;
            if (++_at == _buf.Length)
                _at = 0;
            return b - x;
        }
    }
}
