using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Artillery.Desktop;

/// <summary>
/// Hands the runtime's mix to the sound device through a raylib audio stream. A thread of ours mixes from
/// the frame the game published last into an <see cref="AudioFeed"/>, keeping a few milliseconds queued
/// beyond what the device asks for at once; raylib's audio thread copies out of it, and mixes what is
/// missing itself when our thread was held up. A slow or stalled frame no longer starves the device: the
/// sound goes on with the last known state. Without a device the game runs silent, with one line in the log.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    // The feed raylib's audio thread reads; one stream plays at a time.
    private static AudioFeed? _feed;
    private static volatile AudioRenderer? _heard;

    private readonly AudioFeed _own = new();
    private AudioStream _stream;
    private Thread? _mixing;
    private volatile bool _open;
    private volatile AudioRenderer? _renderer;

    private RaylibAudioOutput()
    {
    }

    public bool IsOpen => _open;

    /// <summary>Frames mixed and waiting for the device.</summary>
    public int Queued => _own.Queued;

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
            // Small pieces keep the way from a key to its sound short.
            Rl.SetAudioStreamBufferSizeDefault(AudioFeed.PieceFrames * 2);
            output._stream = Rl.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(output._stream))
            {
                Log.Warn("The sound device refused a 48 kHz float stream; the game runs silent.");
                Rl.CloseAudioDevice();
                return output;
            }
            output._open = true;
            _feed = output._own;
            // Start with the queue full, so the device's first request finds sound waiting.
            output.Pump();
            output._own.Top(output._renderer!);
            output._mixing = new Thread(output.MixLoop) { Name = "sound mix", IsBackground = true, Priority = ThreadPriority.Highest };
            output._mixing.Start();
            Rl.SetAudioStreamCallback(output._stream, &Fill);
            Rl.PlayAudioStream(output._stream);
            return output;
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Publishes the frame's sound to the mixing thread; call it on the main thread after each frame.</summary>
    public void Pump()
    {
        if (!_open)
            return;
        var sound = AudioSystem.Current;
        sound.Publish();
        _renderer = _heard = sound.Renderer;
    }

    private void MixLoop()
    {
        SoundThread.AskForRealTime();
        while (_open)
        {
            if (_renderer is { } r)
                _own.Top(r);
            // A short nap rather than a signal from the device: the device's thread must never wait on a lock
            // that a thread starved of a core might hold, and it mixes what is missing itself anyway.
            Thread.Sleep(2);
        }
    }

    /// <summary>raylib's audio thread asks for <paramref name="frames"/> frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(void* buffer, uint frames)
    {
        SoundThread.AskForRealTime();
        var dst = new Span<float>(buffer, (int)frames * 2);
        if (_feed is { } feed)
            feed.Fill(dst, _heard);
        else
            dst.Clear();
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _mixing?.Join();
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        _feed = null;
        _heard = null;
    }
}

/// <summary>
/// Asks, once per thread, for the low real-time priority that sound servers give their own threads (Linux):
/// on a busy machine a normal thread can wait tens of milliseconds for a core, longer than the device's
/// buffer lasts. Where the system refuses (no real-time allowance for the user), the thread carries on as it was.
/// </summary>
internal static class SoundThread
{
    private const int RoundRobin = 2;
    private const int Priority = 10;

    [ThreadStatic]
    private static bool _asked;

    public static void AskForRealTime()
    {
        if (_asked)
            return;
        _asked = true;
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            var param = Priority;
            pthread_setschedparam(pthread_self(), RoundRobin, ref param);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    private static extern nuint pthread_self();

    [DllImport("libc")]
    private static extern int pthread_setschedparam(nuint thread, int policy, ref int param);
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
