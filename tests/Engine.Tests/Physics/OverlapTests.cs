using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Tests.Physics;

using Physics = Artillery.Engine.Physics.Physics;

public class OverlapTests : PhysicsTest
{
    [Theory]
    // Unit-half-size box (size 2) at the origin.
    [InlineData(3.0f, 0f, 0f, 2.05f, true)]   // reaches the face
    [InlineData(3.0f, 0f, 0f, 1.95f, false)]
    [InlineData(2.0f, 2.0f, 2.0f, 1.8f, true)] // corner at distance √3 ≈ 1.732
    [InlineData(2.0f, 2.0f, 2.0f, 1.7f, false)]
    [InlineData(0.2f, 0.3f, 0f, 0.01f, true)] // wholly inside
    public void SphereAgainstBox(float x, float y, float z, float radius, bool touches)
    {
        Box(Vector3.Zero, new Vector3(2));
        Assert.Equal(touches, Physics.OverlapSphere(new Vector3(x, y, z), radius).Length == 1);
    }

    [Theory]
    // Box turned 45° about y: its AABB reaches x = ±√2 at every z, the box itself only at z = 0.
    [InlineData(1.5f, 0f, 1.2f, 0.1f, false)]
    [InlineData(1.45f, 0f, 0f, 0.1f, true)]
    [InlineData(0.8f, 0f, 0.8f, 0.2f, true)] // near the face centre at distance 1 from the origin
    public void SphereAgainstTurnedBoxUsesTheBoxNotItsBounds(float x, float y, float z, float radius, bool touches)
    {
        Box(Vector3.Zero, new Vector3(2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.Equal(touches, Physics.OverlapSphere(new Vector3(x, y, z), radius).Length == 1);
    }

    [Theory]
    [InlineData(2.0f, 0f, 0f, 1.05f, true)]
    [InlineData(2.0f, 0f, 0f, 0.95f, false)]
    [InlineData(1.0f, 1.0f, 0f, 0.45f, true)] // distance √2 ≈ 1.414 to a sphere of radius 1
    [InlineData(1.0f, 1.0f, 0f, 0.40f, false)]
    public void SphereAgainstSphere(float x, float y, float z, float radius, bool touches)
    {
        Sphere(Vector3.Zero, 1f);
        Assert.Equal(touches, Physics.OverlapSphere(new Vector3(x, y, z), radius).Length == 1);
    }

    [Theory]
    // Capsule along y, radius 0.5, height 4: segment y ∈ [-1.5, 1.5].
    [InlineData(1.0f, 1.4f, 0f, 0.55f, true)]  // beside the straight part
    [InlineData(1.0f, 1.4f, 0f, 0.45f, false)]
    [InlineData(0f, 2.4f, 0f, 0.45f, true)]    // above the top cap (tip at 2.0)
    [InlineData(0f, 2.4f, 0f, 0.35f, false)]
    [InlineData(0.6f, 2.1f, 0f, 0.36f, true)]  // at the rounded shoulder: 0.849 from the top centre, 0.349 from the surface
    [InlineData(0.6f, 2.1f, 0f, 0.33f, false)]
    public void SphereAgainstCapsule(float x, float y, float z, float radius, bool touches)
    {
        Capsule(Vector3.Zero, 0.5f, 4f);
        Assert.Equal(touches, Physics.OverlapSphere(new Vector3(x, y, z), radius).Length == 1);
    }

    [Fact]
    public void ExplosionFindsEverythingInRangeAndNothingElse()
    {
        var rng = new Random(3);
        var inside = new HashSet<Collider>();
        var all = new List<Collider>();
        var blast = new Vector3(3, 0, -2);
        const float radius = 9f;
        for (var i = 0; i < 80; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 4 - 2, rng.NextSingle() * 60 - 30);
            Collider c = (i % 3) switch
            {
                0 => Box(p, new Vector3(1 + i % 4, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f)),
                1 => Sphere(p, 0.3f + i % 5 * 0.4f),
                _ => Capsule(p, 0.4f, 3f, i % 3),
            };
            all.Add(c);
            if (Vector3.Distance(c.ClosestPoint(blast), blast) <= radius)
                inside.Add(c);
        }
        var found = new List<Collider> { all[0], all[0] };
        var n = Physics.OverlapSphere(blast, radius, -1, QueryTriggers.UseGlobal, found);
        Assert.Equal(inside.Count, n);
        Assert.True(inside.SetEquals(found));
        Assert.InRange(inside.Count, 5, 75); // the scene really has both kinds
    }

    [Fact]
    public void HugeColliderAndHugeSphereAreStillHandled()
    {
        var wall = Box(new Vector3(0, 0, 0), new Vector3(2000, 4, 1), name: "wall");
        var rock = Sphere(new Vector3(700, 0, 30), 1f, "rock");
        Assert.Contains(wall, Physics.OverlapSphere(new Vector3(900, 0, 2), 2f));
        var everything = Physics.OverlapSphere(Vector3.Zero, 5000f);
        Assert.Equal(2, everything.Length);
        Assert.Contains(rock, everything);
        Assert.True(Physics.Raycast(new Vector3(-950, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void TerrainIsFoundWhenTheSphereReachesTheSurface()
    {
        var t = Terrain(new Vector3(-20, 0, -20), 41, 1f, (x, z) => x > 20 ? 3f : 0f);
        Assert.Contains(t, Physics.OverlapSphere(new Vector3(-5, 0.9f, 0), 1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-5, 1.1f, 0), 1f));
        Assert.Contains(t, Physics.OverlapSphere(new Vector3(-5, -4f, 0), 1f)); // under the ground counts
        // A ridge sample pokes into a sphere whose centre is over low ground.
        Assert.Contains(t, Physics.OverlapSphere(new Vector3(0.4f, 3.5f, 0), 0.8f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(60, 0, 0), 1f));
    }
}
