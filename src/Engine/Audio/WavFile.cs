/*
 * Builds a 44-byte header and the converted samples in memory and writes them to a stream in that
 * order. The path overloads end in the stream one, which leaves its stream open for the caller.
 */
using System.Buffers.Binary;

namespace Artillery.Engine.Audio;

/// <summary>Writes sound as 16-bit PCM WAV, so a clip or a rendered buffer can be listened to and inspected.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip) => Write(path, clip.samples, clip.channels, clip.frequency);

    /// <summary>Interleaved samples, clamped to −1..1.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int rate)
    {
        // Replaces an existing file at this path.
        using var f = File.Create(path);
        Write(f, samples, channels, rate);
    }

    public static void Write(Stream to, ReadOnlySpan<float> samples, int channels, int rate)
    {
        // The sample count already covers all channels, so two bytes each gives the whole data
        // size.
        var data = samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 + data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        // Bytes per second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        to.Write(header);
        var pcm = new byte[data];
        // Full scale maps to -32767..32767, so the range is symmetric and the cast cannot
        // overflow.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        to.Write(pcm);
    }
}
