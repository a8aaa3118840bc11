using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Artillery.Desktop;

/// <summary>
/// Hands the runtime's mix to the sound device through a raylib audio stream. The main loop pumps it
/// once per frame; raylib's own thread only reads the buffers already filled, so no game object is
/// touched off the main thread. Without a device the game runs silent, with one line in the log.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>One chunk is 33 ms; raylib keeps two, so 33–67 ms (about 50) are queued.</summary>
    private const int ChunkFrames = 1600;

    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput()
    {
    }

    public bool IsOpen => _open;

    /// <summary>Opens the default sound device; a missing device leaves the output closed.</summary>
    public static RaylibAudioOutput Open()
    {
        var output = new RaylibAudioOutput();
        // raylib would explain a missing device in several lines of its own; one of ours is enough.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                Log.Warn("No sound device could be opened; the game runs silent.");
                return output;
            }
            Rl.SetAudioStreamBufferSizeDefault(ChunkFrames);
            output._stream = Rl.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(output._stream))
            {
                Log.Warn("The sound device refused a 48 kHz float stream; the game runs silent.");
                Rl.CloseAudioDevice();
                return output;
            }
            Rl.PlayAudioStream(output._stream);
            output._open = true;
            return output;
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Tops the stream up with freshly mixed sound; call it on the main thread after each frame.</summary>
    public void Pump()
    {
        if (!_open)
            return;
        // Both chunks are free after a long stall; never mix more than they hold.
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            AudioSystem.Current.Render(_chunk);
            fixed (float* p = _chunk)
                Rl.UpdateAudioStream(_stream, p, ChunkFrames);
        }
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
