using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>A closed ring of line points on the ground, for scene data that wants a drawn spread circle.</summary>
public sealed class AimingCircle : Behaviour
{
    /// <summary>Material floats that stand for the main texture's scale along and across the line.</summary>
    public const string TextureScaleX = "_MainTexScaleX";
    public const string TextureScaleY = "_MainTexScaleY";

    public LineRenderer? lr;
    public int segments = 64;

    // The line's own material instance, so the texture scale of one circle never touches another.
    private Material? _own;

    protected override void OnCreate()
    {
        // The circle needs its line; one is added when the object has none.
        lr = sceneObject.GetComponent<LineRenderer>() ?? sceneObject.AddComponent<LineRenderer>();
        lr.useWorldSpace = true;
        lr.positionCount = Math.Max(0, segments);
    }

    public void Setup(Material? mat, float width)
    {
        if (lr is null)
            return;
        lr.material = mat;
        _own = null;
        lr.widthMultiplier = width;
    }

    public void Set(Vector3 center, float radius)
    {
        if (lr is null)
            return;
        transform.position = center;
        var n = Math.Max(0, segments);
        if (lr.positionCount != n)
            lr.positionCount = n;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            lr.SetPosition(i, center + new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }
        if (lr.material is not null)
        {
            if (_own is null)
            {
                _own = lr.material.Clone();
                lr.material = _own;
            }
            _own.SetFloat(TextureScaleX, radius);
            _own.SetFloat(TextureScaleY, 1f);
        }
    }
}
