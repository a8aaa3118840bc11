using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// A polyline drawn as a camera-facing band. Width and colour run along it by point index: point i of n sits at
/// i / (n − 1). Changing the points allocates nothing once the room for them is there.
/// </summary>
public sealed class LineRenderer : Component
{
    internal override bool Drawn => true;

    private Vector3[] _points = new Vector3[4];
    private int _count;

    public bool enabled = true;
    public Material? material;

    /// <summary>Points are world positions; when off they are in the object's space.</summary>
    public bool useWorldSpace = true;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;

    /// <summary>Colour along the line, multiplied with the material colour.</summary>
    public Gradient colorGradient = new();

    /// <summary>Sets a two-key gradient from start to end (alpha from the colours).</summary>
    public void SetColors(Color start, Color end)
    {
        Span<GradientColorKey> c = [new(start, 0f), new(end, 1f)];
        Span<GradientAlphaKey> a = [new(start.a, 0f), new(end.a, 1f)];
        colorGradient.SetKeys(c, a);
    }

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            Reserve(value);
            for (var i = _count; i < value; i++)
                _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Warn($"{name}: LineRenderer.SetPosition({index}) outside the {_count} points");
            return;
        }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : Vector3.Zero;

    /// <summary>Makes the line exactly these points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Reserve(positions.Length);
        positions.CopyTo(_points);
        _count = positions.Length;
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, _count);
        _points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Width at a fraction 0..1 of the line.</summary>
    public float WidthAt(float t) => Scalar.Lerp(startWidth, endWidth, t) * widthMultiplier;

    /// <summary>Colour at a fraction 0..1 of the line: the gradient times the material colour.</summary>
    public Color ColorAt(float t)
    {
        var g = colorGradient.Evaluate(t);
        if (material is null)
            return g;
        var m = material.color;
        return new Color(g.r * m.r, g.g * m.g, g.b * m.b, g.a * m.a);
    }

    /// <summary>World position of point i.</summary>
    public Vector3 WorldPoint(int i) => useWorldSpace ? _points[i] : transform.TransformPoint(_points[i]);

    /// <summary>Enabled with at least two points on an active object that still exists.</summary>
    public bool IsVisible => enabled && _count >= 2 && !IsDestroyed && sceneObject.ActiveInHierarchy;

    private void Reserve(int n)
    {
        if (_points.Length >= n)
            return;
        var grown = new Vector3[Math.Max(n, _points.Length * 2)];
        _points.AsSpan(0, _count).CopyTo(grown);
        _points = grown;
    }
}
