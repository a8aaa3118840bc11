/*
 * Builds small sound scenes and measures what the mixer makes of them, as the common base of the
 * audio tests. A test places a listener and sources, calls Render to get interleaved stereo
 * samples, takes one ear out with Channel and passes it to a measuring helper such as Rms or
 * Frequency. The scene lives in the current world and the current audio system, which the
 * constructor resets before each test, so nothing carries over from one test to the next.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Audio;

/// <summary>Clean runtime per test, test tones, and measurements of rendered stereo buffers.</summary>
public abstract class AudioTest
{
    protected const int Rate = AudioSystem.SampleRate;
    protected const float Dt = 1f / 60f;

    protected AudioTest()
    {
        TestWorld.Reset();
    }

    /// <summary>
    /// Looked up on each use, so a test that resets the state halfway does not go on with a mixer
    /// it kept from before.
    /// </summary>
    protected static AudioSystem Mixer => AudioSystem.Current;


    /// <summary>A mono sine with a whole number of cycles, so it also loops cleanly.</summary>
    protected static AudioClip Tone(float hz, float seconds = 1f, float amplitude = 0.5f)
    {
        var n = (int)(seconds * Rate);
        // Rounding to whole cycles can shift the pitch of a short tone: 12 Hz over 0.1 s is 1.2
        // cycles, which becomes 1, or 10 Hz. Less than half a cycle gives silence.
        var cycles = MathF.Round(hz * seconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
            x[i] = amplitude * MathF.Sin(2f * MathF.PI * cycles * i / n);
        return new AudioClip($"tone {hz}", 1, Rate, x);
    }

    protected static AudioListener Listener(Vector3 at, float yawDeg = 0f)
    {
        var o = new SceneObject("listener");
        o.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f));
        return o.AddComponent<AudioListener>();
    }

    protected static AudioSource Source(AudioClip clip, Vector3 at, float blend = 1f, bool loop = true, bool play = true)
    {
        var o = new SceneObject("source");
        o.transform.position = at;
        var s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = blend;
        // Doppler is off unless a test turns it on, so moving a source does not also change its
        // pitch. Play comes last, once the clip and the settings are in place.
        s.dopplerLevel = 0f;
        if (play)
            s.Play();
        return s;
    }

    /// <summary>Renders <paramref name="seconds"/> of sound in buffers of <paramref name="bufferFrames"/>.</summary>
    protected static float[] Render(float seconds, int bufferFrames = 800)
    {
        var frames = (int)(seconds * Rate);
        var o = new float[frames * 2];
        // The last buffer is cut to what is left: 2000 frames in buffers of 800 are mixed as 800,
        // 800 and 400.
        for (var at = 0; at < frames; at += bufferFrames)
            Mixer.Render(o.AsSpan(at * 2, Math.Min(bufferFrames, frames - at) * 2));
        return o;
    }

    protected static float[] Channel(float[] stereo, int channel, int skipFrames = 0)
    {
        // Skipping more frames than there are gives an empty array, for which Rms and Peak return
        // 0.
        var n = stereo.Length / 2 - skipFrames;
        var x = new float[Math.Max(0, n)];
        for (var i = 0; i < x.Length; i++)
            x[i] = stereo[2 * (i + skipFrames) + channel];
        return x;
    }

    protected static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x)
            s += v * v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(s / x.Length);
    }

    protected static float Peak(ReadOnlySpan<float> x)
    {
        var m = 0f;
        foreach (var v in x)
            m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>Largest jump between neighbouring samples.</summary>
    protected static float MaxStep(ReadOnlySpan<float> x)
    {
        var m = 0f;
        for (var i = 1; i < x.Length; i++)
            m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    /// <summary>Frequency from the rising zero crossings, interpolated between samples.</summary>
    protected static float Frequency(ReadOnlySpan<float> x)
    {
        double first = -1, last = -1;
        var count = 0;
        for (var i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0f && x[i] >= 0f)
            {
                // The straight line between the two samples gives the fraction: from −0.1 to 0.3
                // the crossing lies 0.25 of a sample after the first.
                var at = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                if (first < 0)
                    first = at;
                else
                    count++;
                last = at;
            }
        }
        // The count leaves out the first crossing, so it is the number of whole periods between
        // first and last. Fewer than two crossings give 0.
        return count == 0 ? 0f : (float)(count * Rate / (last - first));
    }

    protected static float Db(float ratio) => 20f * MathF.Log10(ratio);
}
