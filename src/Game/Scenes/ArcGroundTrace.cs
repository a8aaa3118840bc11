using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Scene data beside the gun: the shadow that the previewed arc casts on the ground along the sunlight. Seen from
/// above the arc itself is a flat line; the gap between it and its shadow shows how high the shell climbs, and
/// the shadow meets the line where the shell comes down. It only reads the preview; it changes nothing of it.
/// </summary>
[RunOrder(150)]
public sealed class ArcGroundTrace : Behaviour
{
    public ArtilleryGun? gun;

    /// <summary>The ground the shadow falls on; the first terrain collider when unset.</summary>
    public TerrainCollider? ground;

    /// <summary>Where the light travels; the main light's when unset, else straight down.</summary>
    public Vector3? lightDirection;

    public float width = 0.42f;
    public float lift = 0.12f;
    public Color nearColor = new(0.05f, 0.06f, 0.03f, 0.12f);
    public Color farColor = new(0.04f, 0.05f, 0.02f, 0.6f);

    private LineRenderer? _line;
    private Vector3[] _points = new Vector3[128];

    public LineRenderer? Line => _line;

    protected override void OnCreate()
    {
        var o = new SceneObject("ArcTrace", transform);
        _line = o.AddComponent<LineRenderer>();
        _line.startWidth = 1f;
        _line.endWidth = 1f;
        _line.positionCount = 0;
    }

    protected override void OnStart()
    {
        ground ??= Find.First<TerrainCollider>();
        _line?.SetColors(nearColor, farColor);
    }

    protected override void OnLateUpdate()
    {
        if (_line is null)
            return;
        var preview = gun is not null && Alive(gun) ? gun.TrajectoryLine : null;
        var count = preview is not null && Alive(preview) && preview.enabled ? preview.positionCount : 0;
        if (count < 2)
        {
            _line.positionCount = 0;
            return;
        }
        if (_points.Length < count)
            _points = new Vector3[count];
        var pts = _points.AsSpan(0, count);
        preview!.GetPositions(pts);
        var d = LightDirection();
        var field = ground is not null && Alive(ground) ? ground.field : null;
        for (var i = 0; i < pts.Length; i++)
            pts[i] = OnGround(pts[i], d, field) + new Vector3(0f, lift, 0f);
        _line.widthMultiplier = width;
        _line.SetPositions(pts);
    }

    private Vector3 LightDirection()
    {
        var d = lightDirection ?? (DirectionalLight.main is { } sun ? sun.direction : -Vector3.UnitY);
        // A light from below or level casts nothing useful: fall back to straight down.
        return d.Y < -0.1f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    /// <summary>
    /// Where the ray from p along d meets the ground: stepped to the height under the last guess until it settles
    /// within a centimetre, which over the battlefield's gentle relief takes two or three steps.
    /// </summary>
    public static Vector3 OnGround(Vector3 p, Vector3 d, HeightField? field)
    {
        var h = field?.HeightAt(p.X, p.Z) ?? 0f;
        var s = p;
        for (var k = 0; k < 8; k++)
        {
            var t = MathF.Max(0f, (p.Y - h) / -d.Y);
            s = p + d * t;
            var next = field?.HeightAt(s.X, s.Z) ?? 0f;
            var settled = MathF.Abs(next - h) < 0.01f;
            h = next;
            if (settled)
                break;
        }
        return s with { Y = h };
    }
}
