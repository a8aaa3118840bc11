using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>
/// Ground given by a height field whose sample (0, 0) sits at the object's position. Only the position
/// counts: the terrain is never turned or scaled. One field belongs to one terrain collider.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _field;
    private HeightField? _builtField;
    private int _builtVersion = -1;

    /// <summary>The ground's heights; setting it places the field at the object's position at once.</summary>
    public HeightField? field
    {
        get => _field;
        set
        {
            _field = value;
            if (value is not null && !IsDestroyed)
                value.origin = transform.position;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Terrain;

    private protected override bool ParamsChanged() => field != _builtField || (field is not null && field.version != _builtVersion);

    private protected override void BuildWorldShape()
    {
        _builtField = field;
        _builtVersion = field?.version ?? -1;
        var origin = transform.position;
        if (field is null)
        {
            boxMin = boxMax = origin;
            return;
        }
        field.origin = origin;
        var b = field.bounds;
        boxMin = b.min;
        boxMax = b.max;
    }

    internal Vector3 ClosestOnTerrain(Vector3 p) => field is null ? boxMin : field.ClosestPoint(p);
}
