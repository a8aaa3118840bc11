/*
 * Decodes a PNG held in memory into plain pixel bytes, so that tests can look up the colour at a
 * position. Read walks the chunks, takes the size and colour type from IHDR, joins and inflates
 * the IDAT data and passes the rows to Unfilter, which undoes each row's prediction. The indexer
 * then reads from that result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Artillery.Desktop.Tests;

/// <summary>Just enough of PNG to check a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _pixels;
    private readonly int _channels;

    private Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows are packed with no filter bytes: in an RGBA picture 10 wide, pixel (3, 2)
            // starts at (2 * 10 + 3) * 4 = 92. Alpha is skipped.
            var at = (y * Width + x) * _channels;
            return (_pixels[at], _pixels[at + 1], _pixels[at + 2]);
        }
    }

    public static Png Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var pos = 8; pos + 8 <= file.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                var (depth, colour, interlace) = (body[8], body[9], body[12]);
                if (depth != 8 || colour is not (2 or 6) || interlace != 0)
                    throw new InvalidDataException($"unexpected PNG format: depth {depth}, colour type {colour}, interlace {interlace}");
                channels = colour == 6 ? 4 : 3;
            }
            else if (kind == "IDAT")
            {
                // The IDAT chunks together form one zlib stream, so they must be joined before
                // inflating.
                compressed.Write(body);
            }
            else if (kind == "IEND")
            {
                break;
            }
            // The length counts only the body; the other 12 bytes are the length, type and
            // checksum fields.
            pos += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException("no IHDR chunk");

        // Writing left the position at the end, where the decompressor would find nothing to read.
        compressed.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.CopyTo(raw);
        return new Png(width, height, channels, Unfilter(raw.GetBuffer(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each raw row is a filter byte plus stride bytes: 2 RGB pixels give a stride of 6, so
            // rows start at 0, 7 and 14.
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var line = pixels.AsSpan(y * stride, stride);
            // Prediction uses finished bytes, so rows must be restored from the top down; the
            // first one sees zeros above it.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter} on row {y}"),
                };
                // The cast wraps modulo 256, as PNG requires: 200 + 100 gives 44.
                line[i] = (byte)(src[i] + predicted);
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        // Ties must prefer a, then b. With a = 10, b = 20, c = 15, p is 15 and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
