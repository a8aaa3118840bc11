using System.Runtime.CompilerServices;

namespace Artillery.Engine.Audio;

/// <summary>
/// The queue between the thread that mixes and the sound device: <see cref="Top"/> mixes into a ring of
/// samples until it holds the target, and the device's <see cref="Fill"/> copies out of it. One thread may
/// call each. Given the renderer, the device mixes what the ring lacks itself, unless the mixing thread is
/// mixing at that moment (one of them renders at a time, by turns taken without waiting). When the ring
/// runs dry all the same, the last sample fades to silence over 5 ms instead of stopping dead, and the
/// sound that comes next fades back in; after a dry run the target grows by 5 ms (up to 100 ms) and creeps
/// back once a few seconds pass without one.
/// </summary>
public sealed class AudioFeed
{
    public const int PieceFrames = 240;
    internal const int FadeFrames = AudioSystem.SampleRate / 200;
    private const int RingFrames = 1 << 13;
    private const int MaxQueue = AudioSystem.SampleRate / 10;
    private const int Grow = AudioSystem.SampleRate / 200;
    private const int CalmPieces = 3 * AudioSystem.SampleRate / PieceFrames;

    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly float[] _piece = new float[PieceFrames * 2];
    private readonly int _minQueue;

    // Only Top writes _written and the samples, only Fill _read and the fade state.
    private long _written;
    private long _read;
    private int _dryRuns;
    private int _turn;

    private int _target;
    private int _seenDryRuns;
    private int _calmPieces;

    private bool _dry;
    private int _resume = FadeFrames;
    private int _holdLeft;
    private float _holdL, _holdR, _lastL, _lastR;

    /// <param name="minQueueFrames">Frames kept queued at the least: a new sound waits behind them, so they are few by default (5 ms).</param>
    public AudioFeed(int minQueueFrames = PieceFrames)
    {
        _minQueue = Math.Clamp(minQueueFrames, PieceFrames, MaxQueue);
        _target = _minQueue;
    }

    /// <summary>Frames mixed and waiting for the device.</summary>
    public int Queued => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames the mixing thread tries to keep queued now.</summary>
    public int Target => _target;

    /// <summary>Times the device found the queue empty.</summary>
    public int DryRuns => Volatile.Read(ref _dryRuns);

    /// <summary>Mixes pieces from <paramref name="renderer"/> until the queue holds its target (the mixing thread).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Top(AudioRenderer renderer)
    {
        Adapt();
        var goal = Math.Min(RingFrames - PieceFrames, _target);
        if (Queued < goal && TakeTurn())
        {
            while (Queued < goal)
                Piece(renderer);
            Volatile.Write(ref _turn, 0);
        }
    }

    private bool TakeTurn() => Interlocked.CompareExchange(ref _turn, 1, 0) == 0;

    /// <summary>Mixes one piece onto the end of the ring; only the holder of the turn calls it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Piece(AudioRenderer renderer)
    {
        renderer.Render(_piece);
        var written = _written;
        var at = (int)(written & (RingFrames - 1));
        var first = Math.Min(PieceFrames, RingFrames - at);
        _piece.AsSpan(0, first * 2).CopyTo(_ring.AsSpan(at * 2));
        _piece.AsSpan(first * 2).CopyTo(_ring);
        Volatile.Write(ref _written, written + PieceFrames);
        _calmPieces++;
    }

    private void Adapt()
    {
        var dry = DryRuns;
        if (dry != _seenDryRuns)
        {
            _seenDryRuns = dry;
            _target = Math.Min(MaxQueue, _target + Grow);
            _calmPieces = 0;
        }
        else if (_target > _minQueue && _calmPieces > CalmPieces)
        {
            _target = Math.Max(_minQueue, _target - PieceFrames);
            _calmPieces = 0;
        }
    }

    /// <summary>
    /// Copies the next <c>dst.Length / 2</c> frames out of the queue (the device's thread), first mixing
    /// what the queue lacks with <paramref name="renderer"/> when one is given and the turn is free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> dst, AudioRenderer? renderer = null)
    {
        var frames = dst.Length / 2;
        if (renderer is not null && Queued < frames && TakeTurn())
        {
            while (Queued < frames && Queued <= RingFrames - 2 * PieceFrames)
                Piece(renderer);
            Volatile.Write(ref _turn, 0);
        }
        var read = _read;
        var have = (int)Math.Min(frames, Volatile.Read(ref _written) - read);
        var at = (int)(read & (RingFrames - 1));
        var first = Math.Min(have, RingFrames - at);
        _ring.AsSpan(at * 2, first * 2).CopyTo(dst);
        _ring.AsSpan(0, (have - first) * 2).CopyTo(dst[(first * 2)..]);
        Volatile.Write(ref _read, read + have);

        if (have == frames && !_dry && _resume >= FadeFrames && _holdLeft == 0)
        {
            if (frames > 0)
            {
                _lastL = dst[^2];
                _lastR = dst[^1];
            }
            return;
        }
        Smooth(dst, frames, have);
    }

    // A raised cosine: it leaves and reaches its ends flat, so a fade steps less than the sound itself.
    private static float Ease(int at) => 0.5f - 0.5f * MathF.Cos(MathF.PI * at / FadeFrames);

    /// <summary>The slow path around a dry run: the held last sample fades out, the returning sound fades in, the two overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Smooth(Span<float> dst, int frames, int have)
    {
        if (have > 0 && _dry)
        {
            _dry = false;
            _resume = 0;
        }
        for (var f = 0; f < frames; f++)
        {
            float l = 0f, r = 0f;
            if (f < have)
            {
                var k = _resume < FadeFrames ? Ease(_resume++) : 1f;
                l = dst[2 * f] * k;
                r = dst[2 * f + 1] * k;
            }
            else if (!_dry)
            {
                _dry = true;
                _holdL = _lastL;
                _holdR = _lastR;
                _holdLeft = FadeFrames;
                Interlocked.Increment(ref _dryRuns);
            }
            if (_holdLeft > 0)
            {
                var k = Ease(_holdLeft--);
                l += _holdL * k;
                r += _holdR * k;
            }
            dst[2 * f] = l;
            dst[2 * f + 1] = r;
            _lastL = l;
            _lastR = r;
        }
    }
}
