using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Artillery.Desktop;

/// <summary>
/// Hands the runtime's mix to the sound device through a raylib audio stream. The main loop mixes
/// into a ring of samples once per frame, keeping about 50 ms queued; raylib's audio thread only copies
/// out of that ring, so no game object is ever touched off the main thread. When the device runs dry
/// (a slow frame), the queue grows by 25 ms, up to 150 ms, and creeps back once things are calm.
/// Without a device the game runs silent, with one line in the log.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private const int RingFrames = 1 << 14;
    private const int PieceFrames = 480;
    private const int MinQueue = AudioSystem.SampleRate / 20;
    private const int MaxQueue = AudioSystem.SampleRate * 3 / 20;
    private const int Grow = AudioSystem.SampleRate / 40;
    private const double CalmSeconds = 3;

    // The one ring the audio thread reads: the main thread alone writes samples and _written, the audio thread alone _read.
    private static readonly float[] Ring = new float[RingFrames * 2];
    private static long _written;
    private static long _read;
    private static int _dryRuns;

    private readonly float[] _piece = new float[PieceFrames * 2];
    private AudioStream _stream;
    private bool _open;
    private int _target = MinQueue;
    private int _seenDryRuns;
    private long _calmSince;

    private RaylibAudioOutput()
    {
    }

    public bool IsOpen => _open;

    /// <summary>Frames mixed and waiting for the device.</summary>
    public int Queued => (int)(_written - Volatile.Read(ref _read));

    /// <summary>Opens the default sound device; a missing device leaves the output closed.</summary>
    public static RaylibAudioOutput Open()
    {
        var output = new RaylibAudioOutput();
        // raylib and the system's sound libraries would explain a missing device in many lines of their own; one of ours is enough.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            using (QuietNativeErrors.Begin())
                Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                Log.Warn("No sound device could be opened; the game runs silent.");
                return output;
            }
            output._stream = Rl.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(output._stream))
            {
                Log.Warn("The sound device refused a 48 kHz float stream; the game runs silent.");
                Rl.CloseAudioDevice();
                return output;
            }
            _read = _written = 0;
            _dryRuns = 0;
            output._open = true;
            output._calmSince = Stopwatch.GetTimestamp();
            // Start with the queue full, so the device's first request finds sound waiting.
            output.Pump();
            Rl.SetAudioStreamCallback(output._stream, &Fill);
            Rl.PlayAudioStream(output._stream);
            return output;
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Tops the queue up with freshly mixed sound; call it on the main thread after each frame.</summary>
    public void Pump()
    {
        if (!_open)
            return;
        AdaptQueue();
        var mixer = AudioSystem.Current;
        while (Queued < _target)
        {
            mixer.Render(_piece);
            var at = (int)(_written & (RingFrames - 1));
            var first = Math.Min(PieceFrames, RingFrames - at);
            _piece.AsSpan(0, first * 2).CopyTo(Ring.AsSpan(at * 2));
            _piece.AsSpan(first * 2).CopyTo(Ring);
            Volatile.Write(ref _written, _written + PieceFrames);
        }
    }

    private void AdaptQueue()
    {
        var now = Stopwatch.GetTimestamp();
        var dry = Volatile.Read(ref _dryRuns);
        if (dry != _seenDryRuns)
        {
            _seenDryRuns = dry;
            _target = Math.Min(MaxQueue, _target + Grow);
            _calmSince = now;
        }
        else if (_target > MinQueue && Stopwatch.GetElapsedTime(_calmSince, now).TotalSeconds > CalmSeconds)
        {
            _target = Math.Max(MinQueue, _target - PieceFrames);
            _calmSince = now;
        }
    }

    /// <summary>raylib's audio thread asks for <paramref name="frames"/> frames: copy what the ring holds, silence for the rest.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames * 2);
        var read = Volatile.Read(ref _read);
        var have = (int)Math.Min(frames, Volatile.Read(ref _written) - read);
        var at = (int)(read & (RingFrames - 1));
        var first = Math.Min(have, RingFrames - at);
        Ring.AsSpan(at * 2, first * 2).CopyTo(dst);
        Ring.AsSpan(0, (have - first) * 2).CopyTo(dst[(first * 2)..]);
        if (have < frames)
        {
            dst[(have * 2)..].Clear();
            Interlocked.Increment(ref _dryRuns);
        }
        Volatile.Write(ref _read, read + have);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}

/// <summary>
/// Sends the process's native error stream to /dev/null for a moment (Linux and macOS), so a sound
/// library probing for devices that are not there does not fill the console.
/// </summary>
internal readonly struct QuietNativeErrors : IDisposable
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    private readonly int _saved;

    private QuietNativeErrors(int saved) => _saved = saved;

    public static QuietNativeErrors Begin()
    {
        if (OperatingSystem.IsWindows())
            return new QuietNativeErrors(-1);
        try
        {
            Console.Error.Flush();
            var saved = dup(StdErr);
            var sink = open("/dev/null", WriteOnly);
            if (saved < 0 || sink < 0)
                return new QuietNativeErrors(-1);
            dup2(sink, StdErr);
            close(sink);
            return new QuietNativeErrors(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietNativeErrors(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0)
            return;
        dup2(_saved, StdErr);
        close(_saved);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
