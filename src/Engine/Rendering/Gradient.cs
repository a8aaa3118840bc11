using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>A colour at a time from 0 to 1 along a gradient.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity at a time from 0 to 1 along a gradient.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Colours and alphas run smoothly from key to key.</summary>
    Blend,

    /// <summary>Hard steps: the value of the first key at or after the time.</summary>
    Fixed,
}

/// <summary>
/// Colour along 0..1 from colour keys and alpha keys, kept sorted by time. Without colour keys it is white,
/// without alpha keys opaque. Evaluating never allocates; setting keys of the same count neither.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [];
    private GradientAlphaKey[] _alphas = [];
    private int _colorCount;
    private int _alphaCount;

    public GradientMode mode = GradientMode.Blend;

    public Gradient()
    {
    }

    public Gradient(Color start, Color end)
    {
        SetKeys([new(start, 0f), new(end, 1f)], [new(start.a, 0f), new(end.a, 1f)]);
    }

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] colorKeys
    {
        get => _colors.AsSpan(0, _colorCount).ToArray();
        set => SetKeys(value, AlphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => _alphas.AsSpan(0, _alphaCount).ToArray();
        set => SetKeys(ColorKeys, value);
    }

    public ReadOnlySpan<GradientColorKey> ColorKeys => _colors.AsSpan(0, _colorCount);

    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphas.AsSpan(0, _alphaCount);

    /// <summary>Replaces the keys; times are clamped to 0..1 and sorted, equal times keep their given order.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        if (_colors.Length < colors.Length)
            _colors = new GradientColorKey[colors.Length];
        if (_alphas.Length < alphas.Length)
            _alphas = new GradientAlphaKey[alphas.Length];
        _colorCount = colors.Length;
        _alphaCount = alphas.Length;
        for (var i = 0; i < colors.Length; i++)
        {
            var k = colors[i];
            k.time = Scalar.Clamp01(k.time);
            // Insertion sort: stable, and key lists are a handful long.
            var j = i;
            while (j > 0 && _colors[j - 1].time > k.time)
            {
                _colors[j] = _colors[j - 1];
                j--;
            }
            _colors[j] = k;
        }
        for (var i = 0; i < alphas.Length; i++)
        {
            var k = alphas[i];
            k.time = Scalar.Clamp01(k.time);
            var j = i;
            while (j > 0 && _alphas[j - 1].time > k.time)
            {
                _alphas[j] = _alphas[j - 1];
                j--;
            }
            _alphas[j] = k;
        }
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        if (_colorCount == 0)
            return Color.White;
        var keys = _colors;
        var after = 0;
        while (after < _colorCount && keys[after].time < t)
            after++;
        if (after == _colorCount)
            return keys[_colorCount - 1].color.WithAlpha(1f);
        if (after == 0 || mode == GradientMode.Fixed)
            return keys[after].color.WithAlpha(1f);
        var a = keys[after - 1];
        var b = keys[after];
        var span = b.time - a.time;
        return Color.Lerp(a.color, b.color, span > 0f ? (t - a.time) / span : 1f).WithAlpha(1f);
    }

    private float EvaluateAlpha(float t)
    {
        if (_alphaCount == 0)
            return 1f;
        var keys = _alphas;
        var after = 0;
        while (after < _alphaCount && keys[after].time < t)
            after++;
        if (after == _alphaCount)
            return keys[_alphaCount - 1].alpha;
        if (after == 0 || mode == GradientMode.Fixed)
            return keys[after].alpha;
        var a = keys[after - 1];
        var b = keys[after];
        var span = b.time - a.time;
        return Scalar.LerpUnclamped(a.alpha, b.alpha, span > 0f ? (t - a.time) / span : 1f);
    }
}
