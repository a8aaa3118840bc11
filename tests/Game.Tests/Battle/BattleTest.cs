using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Game.Tests.Battle;

/// <summary>Builders for battle tests: paths, ground, and objects made from templates the way scenes make them.</summary>
public abstract class BattleTest : GameTest
{
    protected const float Dt = 1f / 60f;

    protected static WayPath MakePath(bool loop, params Vector3[] points) => MakePath(loop, null, points);

    protected static WayPath MakePath(bool loop, string? tag, params Vector3[] points)
    {
        var root = new SceneObject("Path");
        if (tag is not null)
            root.tag = tag;
        for (var i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i, root.transform);
            p.transform.position = points[i];
        }
        var path = root.AddComponent<WayPath>();
        path.loop = loop;
        return path;
    }

    /// <summary>A flat box whose top face lies at <paramref name="topY"/>.</summary>
    protected static BoxCollider Ground(float topY, int layer = 0, float size = 2000f)
    {
        var o = new SceneObject("Ground") { layer = layer };
        o.transform.position = new Vector3(0f, topY - 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>Creates one object from a throw-away template, so fields are set before its creation hooks run.</summary>
    protected static T Spawn<T>(Vector3 position, float yawDeg = 0f, Action<T>? wire = null) where T : Behaviour, new()
    {
        var t = new Template(typeof(T).Name, root =>
        {
            var c = root.AddComponent<T>();
            wire?.Invoke(c);
        });
        return t.Create(position, Angles.YawRotation(yawDeg)).GetComponent<T>()!;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
