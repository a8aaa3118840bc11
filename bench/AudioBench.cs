using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>The cost of the software mix: 32 positional sources playing, each through a low- and a high-pass filter.</summary>
internal static class AudioBench
{
    private const int Sources = 32;
    private const int BufferFrames = 800;

    public static void Run(int seconds)
    {
        StaticState.ResetAll();
        var listener = new SceneObject("listener");
        listener.AddComponent<AudioListener>();
        var mixer = new AudioMixer("Bench");
        var group = mixer.AddGroup("Sfx");
        group.reverbSendDb = -12f;
        var clips = new[] { BattleSounds.TankEngine, BattleSounds.CarEngine, BattleSounds.Whizz, BattleSounds.Siren };
        var moving = new List<Transform>();
        for (var i = 0; i < Sources; i++)
        {
            var o = new SceneObject("source");
            o.transform.position = new Vector3(i * 3f - 48f, 0f, 20f + i);
            var s = o.AddComponent<AudioSource>();
            s.clip = clips[i % clips.Length];
            s.loop = true;
            s.spatialBlend = 1f;
            s.pitch = 0.8f + 0.02f * i;
            s.rolloffMode = AudioRolloffMode.Linear;
            s.maxDistance = 300f;
            s.outputAudioMixerGroup = group;
            o.AddComponent<AudioLowPassFilter>().cutoffFrequency = 3000f + 200f * i;
            o.AddComponent<AudioHighPassFilter>().cutoffFrequency = 60f + i;
            s.Play();
            moving.Add(o.transform);
        }
        var world = World.Current;
        var buffer = new float[BufferFrames * 2];
        var buffers = seconds * AudioSystem.SampleRate / BufferFrames;

        void Move(int k)
        {
            // Sources drive about, so gains, pan and doppler change in every buffer.
            for (var i = 0; i < moving.Count; i++)
                moving[i].position += new Vector3(MathF.Sin(k * 0.01f + i) * 0.3f, 0f, MathF.Cos(k * 0.013f + i) * 0.2f);
            world.Step(BufferFrames / (float)AudioSystem.SampleRate);
        }

        for (var k = 0; k < 200; k++)
        {
            Move(k);
            AudioSystem.Current.Render(buffer);
        }
        GC.Collect();
        var mixTicks = 0L;
        var bytes = 0L;
        for (var k = 0; k < buffers; k++)
        {
            Move(k);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            AudioSystem.Current.Render(buffer);
            mixTicks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var mixSeconds = (double)mixTicks / Stopwatch.Frequency;
        Console.WriteLine($"audio mix: {Sources} positional sources with low- and high-pass filters and a reverb send, {seconds} s in buffers of {BufferFrames} frames");
        Console.WriteLine($"  {mixSeconds / seconds * 1000:0.00} ms per second of sound = {mixSeconds / seconds * 100:0.00} % of real time, {(double)bytes / buffers:0.0} bytes allocated per buffer");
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
