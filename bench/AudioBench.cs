using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>
/// The cost of the software mix: 8, 32 and 128 positional sources, each through a low- and a high-pass
/// filter, then the real battle with 40 enemies. Every figure is the cost of one 1/60 s buffer, from
/// blocks timed after the JIT has settled (blocks repeat until two agree within 3 %, and at least 2 s pass).
/// </summary>
internal static class AudioBench
{
    private const int BufferFrames = AudioSystem.SampleRate / 60;
    private const int BuffersPerBlock = 120;
    private const int Blocks = 15;
    private const double BufferMs = 1000.0 / 60.0;

    public static void Run()
    {
        Console.WriteLine($"audio mix: one buffer of {BufferFrames} frames (1/60 s), min / median / max over {Blocks} blocks of {BuffersPerBlock} buffers");
        foreach (var n in (int[])[8, 32, 128])
        {
            var step = Sources(n);
            Report($"{n,3} filtered 3D sources", Time(step), step);
        }
        var dir = BattleBench.StartBattle();
        try
        {
            var world = World.Current;
            var buffer = new float[BufferFrames * 2];
            void Frame()
            {
                world.Step(1f / 60f);
                Mix(buffer);
            }
            var t = Time(Frame);
            var sound = AudioSystem.Current;
            var playing = 0;
            foreach (var s in Find.All<AudioSource>())
                playing += s.isPlaying ? 1 : 0;
            Report($"battle, 40 enemies ({Find.All<AudioSource>().Count} sources, {playing} playing, {sound.Renderer.MixedSources} mixed)", t, Frame);
        }
        finally
        {
            BattleBench.EndBattle(dir);
        }
    }

    private static long _mixTicks;

    private static void Mix(float[] buffer)
    {
        var t0 = Stopwatch.GetTimestamp();
        AudioSystem.Current.Render(buffer);
        _mixTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>A scene of <paramref name="count"/> sources driving about; returns one frame of it with its buffer.</summary>
    private static Action Sources(int count)
    {
        StaticState.ResetAll();
        var listener = new SceneObject("listener");
        listener.AddComponent<AudioListener>();
        var mixer = new AudioMixer("Bench");
        var group = mixer.AddGroup("Sfx");
        group.reverbSendDb = -12f;
        var clips = new[] { BattleSounds.TankEngine, BattleSounds.CarEngine, BattleSounds.Whizz, BattleSounds.Siren };
        var moving = new List<Transform>();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("source");
            // All within hearing: nothing here is skipped as inaudible.
            o.transform.position = new Vector3((i % 32) * 3f - 48f, 0f, 20f + i % 32);
            var s = o.AddComponent<AudioSource>();
            s.clip = clips[i % clips.Length];
            s.loop = true;
            s.spatialBlend = 1f;
            s.pitch = 0.8f + 0.02f * (i % 32);
            s.rolloffMode = AudioRolloffMode.Linear;
            s.maxDistance = 300f;
            s.outputAudioMixerGroup = group;
            o.AddComponent<AudioLowPassFilter>().cutoffFrequency = 3000f + 200f * (i % 32);
            o.AddComponent<AudioHighPassFilter>().cutoffFrequency = 60f + i % 32;
            s.Play();
            moving.Add(o.transform);
        }
        var world = World.Current;
        var buffer = new float[BufferFrames * 2];
        var k = 0;
        return () =>
        {
            // Sources drive about, so gains, pan and doppler change in every buffer.
            k++;
            for (var i = 0; i < moving.Count; i++)
                moving[i].position += new Vector3(MathF.Sin(k * 0.01f + i) * 0.3f, 0f, MathF.Cos(k * 0.013f + i) * 0.2f);
            world.Step(1f / 60f);
            Mix(buffer);
        };
    }

    /// <summary>Milliseconds of mixing per buffer of each timed block, after warming up.</summary>
    private static double[] Time(Action frame)
    {
        double Block()
        {
            _mixTicks = 0;
            for (var i = 0; i < BuffersPerBlock; i++)
                frame();
            return (double)_mixTicks / Stopwatch.Frequency * 1000.0 / BuffersPerBlock;
        }

        var warm = Stopwatch.StartNew();
        var last = Block();
        while (true)
        {
            var next = Block();
            if (warm.Elapsed.TotalSeconds >= 2 && Math.Abs(next - last) <= 0.03 * last)
                break;
            last = next;
        }
        GC.Collect();
        var blocks = new double[Blocks];
        for (var b = 0; b < Blocks; b++)
            blocks[b] = Block();
        Array.Sort(blocks);
        return blocks;
    }

    private static void Report(string what, double[] sorted, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
            frame();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;
        var median = sorted[sorted.Length / 2];
        Console.WriteLine($"  {what}: {sorted[0]:0.000} / {median:0.000} / {sorted[^1]:0.000} ms = {median / BufferMs * 100:0.00} % of real time (median), {bytes:0} B per frame");
    }

    /// <summary>Writes every battle clip to a WAV file in <paramref name="folder"/>.</summary>
    public static void WriteClips(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, clip) in BattleSounds.All)
        {
            var path = Path.Combine(folder, name + ".wav");
            WavFile.Write(path, clip);
            Console.WriteLine(path);
        }
    }
}
