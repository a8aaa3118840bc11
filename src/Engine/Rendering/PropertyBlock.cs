namespace Artillery.Engine.Rendering;

/// <summary>
/// Named float overrides for one renderer, so many renderers can share a material and still
/// differ (a fading ring). Setting a name that is already present allocates nothing.
/// </summary>
public sealed class PropertyBlock
{
    private string[] _names = new string[4];
    private float[] _values = new float[4];
    private int _count;

    public int Count => _count;

    public bool IsEmpty => _count == 0;

    public void SetFloat(string name, float value)
    {
        var i = IndexOf(name);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _names[_count] = name;
        _values[_count] = value;
        _count++;
    }

    public float GetFloat(string name, float fallback = 0f) => TryGetFloat(name, out var v) ? v : fallback;

    public bool TryGetFloat(string name, out float value)
    {
        var i = IndexOf(name);
        value = i >= 0 ? _values[i] : 0f;
        return i >= 0;
    }

    public bool HasFloat(string name) => IndexOf(name) >= 0;

    /// <summary>Forgets every value but keeps the room, so refilling allocates nothing.</summary>
    public void Clear()
    {
        Array.Clear(_names, 0, _count);
        _count = 0;
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="other"/>.</summary>
    public void CopyFrom(PropertyBlock? other)
    {
        if (ReferenceEquals(other, this))
            return;
        Clear();
        if (other is null)
            return;
        if (_names.Length < other._count)
        {
            _names = new string[other._names.Length];
            _values = new float[other._values.Length];
        }
        Array.Copy(other._names, _names, other._count);
        Array.Copy(other._values, _values, other._count);
        _count = other._count;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
