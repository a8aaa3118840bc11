/*
 * Turns a mono block into a stereo echo tail and mixes it into the caller's two output spans.
 * Process maps room size and damping to loop coefficients, lets RunFour sum four combs per side
 * into a scratch buffer, smears that sum through the all-passes in place, then adds it times the
 * gain. The delay lines carry the tail from one call to the next, so an instance must get the
 * consecutive blocks of one signal in order. After a long enough silence the work is skipped.
 */
using System.Runtime.CompilerServices;

namespace Artillery.Engine.Audio;

/// <summary>
/// A small room reverb: parallel damped comb filters into series all-pass filters, mono in and
/// stereo out (the right channel's delays are a little longer, which widens the tail).
/// </summary>
internal sealed class Reverb
{
    /// <summary>
    /// Extra delay of the right channel in samples, added before scaling, so it grows with the
    /// sample rate too.
    /// </summary>
    private const int Stereo = 23;
    private const float InputGain = 0.03f;

    /// <summary>
    /// Delays in samples at 44100 Hz. At 48000 Hz, 1116 becomes 1214 on the left and 1116 + 23
    /// becomes 1239 on the right. RunFour reads indices 0 to 3, so this table needs four entries.
    /// </summary>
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
        // Six seconds of frames, 288000 at 48000 Hz. The counter starts far above this, so a new
        // reverb does nothing until its first sound.
        _tailFrames = sampleRate * 6;
    }

    /// <summary>
    /// Scratch sums for one block. An input longer than BlockFrames makes AsSpan in Process throw.
    /// </summary>
    private readonly float[] _left = new float[AudioSystem.BlockFrames];
    private readonly float[] _right = new float[AudioSystem.BlockFrames];

    /// <summary>Adds the reverb of <paramref name="input"/> times <paramref name="gain"/> into the two outputs.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> outL, Span<float> outR, float roomSize, float damping, float gain)
    {
        var loud = false;
        for (var i = 0; i < input.Length && !loud; i++)
            loud = input[i] != 0f;
        // The counter stops rising once it passes the limit, so long silence cannot overflow it.
        // Any non-zero sample resets it and the filters run again from where they stood.
        if (loud)
            _quietFrames = 0;
        else if (_quietFrames > _tailFrames)
            return;
        else
            _quietFrames += input.Length;

        // The range is 0.7 to 0.98, for example 0.84 for a room size of 0.5. Staying below 1 is
        // what makes the tail die away.
        var feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        var damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var n = input.Length;
        var l = _left.AsSpan(0, n);
        var r = _right.AsSpan(0, n);
        // RunFour adds to what is in the sum, so the last block must be wiped first.
        l.Clear();
        r.Clear();
        // A side's four combs run side by side: their feedback loops then overlap in the CPU instead of waiting on each other.
        Comb.RunFour(_combL, input, l, feedback, damp);
        Comb.RunFour(_combR, input, r, feedback, damp);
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
        /// <summary>
        /// Low-pass state inside the feedback loop, carried between blocks.
        /// </summary>
        private float _store;

        public Comb(int length) => _buf = new float[length];

        /// <summary>Adds the output of four combs for the block into <paramref name="sum"/>, in their order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void RunFour(Comb[] combs, ReadOnlySpan<float> x, Span<float> sum, float feedback, float damp)
        {
            Comb c0 = combs[0], c1 = combs[1], c2 = combs[2], c3 = combs[3];
            // The filter states live in locals during the loops and are written back by Keep at
            // the end.
            float s0 = c0._store, s1 = c1._store, s2 = c2._store, s3 = c3._store;
            var keep = 1f - damp;
            var gain = InputGain;
            for (var i = 0; i < x.Length;)
            {
                // Up to the first end of a delay line without a wrap check.
                var run = Math.Min(x.Length - i, Math.Min(Math.Min(c0.Room, c1.Room), Math.Min(c2.Room, c3.Room)));
                var l0 = c0._buf.AsSpan(c0._at, run);
                var l1 = c1._buf.AsSpan(c1._at, run);
                var l2 = c2._buf.AsSpan(c2._at, run);
                var l3 = c3._buf.AsSpan(c3._at, run);
                var input = x.Slice(i, run);
                var output = sum.Slice(i, run);
                // Each slot is read before it is overwritten, so y is what was stored one full
                // delay length earlier.
                for (var k = 0; k < output.Length; k++)
                {
                    var fed = input[k] * gain;
                    var y0 = l0[k];
                    var y1 = l1[k];
                    var y2 = l2[k];
                    var y3 = l3[k];
                    // One-pole low-pass on the fed-back signal: with damp 0.4, a jump from 0 to 1
                    // gives 0.6, then 0.84. Higher damping dulls the tail faster.
                    s0 = y0 * keep + s0 * damp;
                    s1 = y1 * keep + s1 * damp;
                    s2 = y2 * keep + s2 * damp;
                    s3 = y3 * keep + s3 * damp;
                    l0[k] = fed + s0 * feedback;
                    l1[k] = fed + s1 * feedback;
                    l2[k] = fed + s2 * feedback;
                    l3[k] = fed + s3 * feedback;
                    // The sum takes the undamped delay output; damping is heard only from the next
                    // trip round the loop.
                    output[k] = output[k] + y0 + y1 + y2 + y3;
                }
                i += run;
                c0.Advance(run);
                c1.Advance(run);
                c2.Advance(run);
                c3.Advance(run);
            }
            c0.Keep(s0);
            c1.Keep(s1);
            c2.Keep(s2);
            c3.Keep(s3);
        }

        /// <summary>
        /// Slots left before the wrap. Advance wraps at once on reaching the end, so this is at
        /// least 1 for a non-empty buffer and RunFour always moves on.
        /// </summary>
        private int Room => _buf.Length - _at;

        private void Advance(int frames)
        {
            _at += frames;
            if (_at == _buf.Length)
                _at = 0;
        }

        /// <summary>
        /// Flushes a vanishing state to zero, so a dying tail does not drift into subnormal floats,
        /// which can be slow to compute.
        /// </summary>
        private void Keep(float store) => _store = MathF.Abs(store) < 1e-20f ? 0f : store;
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
                // Stops at the end of the block or of the delay line, whichever comes first, so
                // the inner loop needs no wrap check.
                var run = Math.Min(x.Length - i, buf.Length - at);
                var line = buf.AsSpan(at, run);
                var io = x.Slice(i, run);
                for (var k = 0; k < line.Length; k++)
                {
                    var b = line[k];
                    // The line must be stored before io[k] is overwritten, since both results need
                    // the input. A single 1 into an empty line gives -1 now, 1 after one delay
                    // length and 0.5 after two.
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
