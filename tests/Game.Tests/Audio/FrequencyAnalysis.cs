/*
 * Turns samples into an averaged power spectrum once, in the constructor, and answers questions
 * about it afterwards. The constructor cuts the sound into half-overlapping windows, transforms
 * each with Fft and adds the powers up in _power; Band, Fraction and Centroid then sum over those
 * bins. Input shorter than one window leaves the spectrum empty, and all three return 0.
 */
namespace Artillery.Game.Tests.Audio;

/// <summary>The power of a sound at each frequency (averaged over windows) and measurements over it.</summary>
internal sealed class FrequencyAnalysis
{
    /// <summary>
    /// Fft needs a power of two. At 48000 Hz a bin is about 11.7 Hz wide.
    /// </summary>
    private const int Size = 4096;
    /// <summary>
    /// Half the size is enough, because the spectrum of real input mirrors itself in the upper
    /// half.
    /// </summary>
    private readonly double[] _power = new double[Size / 2];
    private readonly int _rate;
    private readonly int _windows;

    public FrequencyAnalysis(ReadOnlySpan<float> x, int rate)
    {
        _rate = rate;
        var re = new double[Size];
        var im = new double[Size];
        // 6144 samples give windows at 0 and 2048; a tail too short for a full window is ignored.
        for (var start = 0; start + Size <= x.Length; start += Size / 2)
        {
            for (var i = 0; i < Size; i++)
            {
                // Hann window.
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Size - 1));
                re[i] = x[start + i] * w;
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < Size / 2; k++)
                _power[k] += re[k] * re[k] + im[k] * im[k];
            _windows++;
        }
    }

    /// <summary>Power between two frequencies, per window: the level of that band, comparable between sounds of any length.</summary>
    public double Band(double fromHz, double toHz)
    {
        double inBand = 0;
        // Bin 0 is skipped, so a constant offset does not count as sound.
        for (var k = 1; k < _power.Length; k++)
        {
            var f = (double)k * _rate / Size;
            // The upper edge is excluded, so adjoining bands never count a bin twice.
            if (f >= fromHz && f < toHz)
                inBand += _power[k];
        }
        return _windows == 0 ? 0 : inBand / _windows;
    }

    /// <summary>Share of the energy between two frequencies.</summary>
    public double Fraction(double fromHz, double toHz)
    {
        double inBand = 0, all = 0;
        for (var k = 1; k < _power.Length; k++)
        {
            var f = (double)k * _rate / Size;
            all += _power[k];
            if (f >= fromHz && f < toHz)
                inBand += _power[k];
        }
        return all == 0 ? 0 : inBand / all;
    }

    /// <summary>Energy-weighted mean frequency.</summary>
    public double Centroid
    {
        get
        {
            double m = 0, all = 0;
            for (var k = 1; k < _power.Length; k++)
            {
                m += _power[k] * k * _rate / Size;
                all += _power[k];
            }
            return all == 0 ? 0 : m / all;
        }
    }

    /// <summary>
    /// Radix-2 transform in place, overwriting both arrays; their length must be a power of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Puts the entries in bit-reversed order, with j counting in mirrored bits: for n = 8,
        // index 1 trades with 4. The i < j test swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into ones of len, doubling until the whole array is
        // one.
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < len / 2; k++)
                {
                    var (s, c) = Math.SinCos(ang * k);
                    var ur = re[i + k];
                    var ui = im[i + k];
                    var vr = re[i + k + len / 2] * c - im[i + k + len / 2] * s;
                    var vi = re[i + k + len / 2] * s + im[i + k + len / 2] * c;
                    re[i + k] = ur + vr;
                    im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr;
                    im[i + k + len / 2] = ui - vi;
                }
            }
        }
    }
}
