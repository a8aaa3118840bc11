/*
 * Gives physics tests a started world, one-line builders for colliders, terrain and bodies, and
 * comparisons with a tolerance. The test framework makes a new instance for each test case, so the
 * constructor runs before the test body and its builders. Each shape builder makes a scene object,
 * places it, adds the collider and then sets its dimensions.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Tests.Physics;

/// <summary>A new world per test, and builders for the usual shapes.</summary>
public abstract class PhysicsTest
{
    protected const float Dt = 1f / 60f;

    protected PhysicsTest()
    {
        TestWorld.Start();
    }


    /// <summary>
    /// The size is the full edge length, so a size of 2 reaches 1 from the centre.
    /// </summary>
    protected static BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "box")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.rotation = rotation ?? Quaternion.Identity;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    protected static SphereCollider Sphere(Vector3 position, float radius, string name = "sphere")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    /// <summary>
    /// The height includes both caps: radius 0.5 and height 4 leave a straight part of ±1.5.
    /// Direction 0, 1 or 2 lays the axis along x, y or z.
    /// </summary>
    protected static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, string name = "capsule")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>A terrain whose sample (0, 0) sits at <paramref name="origin"/>; height(x, z) is given in local metres.</summary>
    protected static TerrainCollider Terrain(Vector3 origin, int resolution, float cell, Func<float, float, float> height)
    {
        var field = new HeightField(resolution, resolution, cell);
        // Samples are stored row by row along z: with 41 per side, x = 3 and z = 2 is index 85.
        // The ground spans one cell less than the sample count, 40 m for 41 samples at 1 m.
        var h = new float[resolution * resolution];
        for (var z = 0; z < resolution; z++)
        {
            for (var x = 0; x < resolution; x++)
                h[z * resolution + x] = height(x * cell, z * cell);
        }
        field.SetHeights(h);
        var o = new SceneObject("terrain");
        o.transform.position = origin;
        var t = o.AddComponent<TerrainCollider>();
        t.field = field;
        return t;
    }

    protected static Rigidbody Body(Collider c, float mass = 1f)
    {
        var rb = c.sceneObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // A NaN distance fails the comparison, so a broken result cannot pass.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
