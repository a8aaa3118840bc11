using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Tests.Physics;

using Physics = Artillery.Engine.Physics.Physics;

public class TerrainTests : PhysicsTest
{
    [Fact]
    public void FlatTerrainIsHitAtItsHeightWithAnUpNormal()
    {
        var t = Terrain(new Vector3(-10, 1, -10), 65, 0.5f, (_, _) => 2f); // world height 3, x and z in [-10, 22]
        Assert.True(Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Same(t, hit.collider);
        Near(new Vector3(5, 3, 5), hit.point);
        Near(Vector3.UnitY, hit.normal);
        Near(17f, hit.distance);
        Assert.True(Physics.Raycast(new Vector3(-30, 14, 0), new Vector3(1, -0.5f, 0), out var slanted));
        Near(new Vector3(-8, 3, 0), slanted.point, 2e-3f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.3f, 0.8f)]
    [InlineData(1.5f, -1.2f)]
    public void SlopedTerrainGivesThePlanePointAndNormal(float kx, float kz)
    {
        // h = kx·x + kz·z is bilinear-exact, so every hit must lie on the plane.
        var origin = new Vector3(-20, 5, -20);
        Terrain(origin, 41, 1f, (x, z) => kx * x + kz * z + 40f);
        var expectedNormal = Vector3.Normalize(new Vector3(-kx, 1, -kz));
        var rng = new Random(11);
        for (var i = 0; i < 30; i++)
        {
            var o = new Vector3(rng.NextSingle() * 16 - 8, 120, rng.NextSingle() * 16 - 8);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 0.16f - 0.08f, -1, rng.NextSingle() * 0.16f - 0.08f));
            Assert.True(Physics.Raycast(o, d, out var hit), $"ray {i}");
            var planeY = origin.Y + 40f + kx * (hit.point.X - origin.X) + kz * (hit.point.Z - origin.Z);
            Near(planeY, hit.point.Y, 2e-3f);
            Near(expectedNormal, hit.normal);
            Near(o + d * hit.distance, hit.point);
        }
    }

    [Fact]
    public void BumpyTerrainHitMatchesAFineMarchAlongTheRay()
    {
        var t = Terrain(new Vector3(-32, 0, -32), 65, 1f, (x, z) => 3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f) + 0.5f * MathF.Sin(z * 2.1f));
        var f = t.field!;
        var rng = new Random(5);
        for (var i = 0; i < 100; i++)
        {
            var o = new Vector3(rng.NextSingle() * 50 - 25, 4 + rng.NextSingle() * 10, rng.NextSingle() * 50 - 25);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, -0.05f - rng.NextSingle() * 0.6f, rng.NextSingle() * 2 - 1));
            var marched = float.NaN;
            for (var s = 0f; s < 200f; s += 0.002f)
            {
                var p = o + d * s;
                if (!f.Contains(p.X, p.Z))
                    break;
                if (p.Y <= f.HeightAt(p.X, p.Z))
                {
                    marched = s;
                    break;
                }
            }
            var hitSomething = Physics.Raycast(o, d, out var hit);
            if (float.IsNaN(marched))
            {
                Assert.False(hitSomething, $"ray {i} should miss");
                continue;
            }
            Assert.True(hitSomething, $"ray {i} should hit at {marched}");
            Near(marched, hit.distance, 0.01f);
            Near(f.HeightAt(hit.point.X, hit.point.Z), hit.point.Y, 1e-3f);
            Near(f.NormalAt(hit.point.X, hit.point.Z), hit.normal, 1e-3f);
        }
    }

    [Theory]
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f)]    // from below, going up
    [InlineData(0f, -5f, 0f, 0f, -1f, 0f)]   // from below, going down
    [InlineData(50f, 10f, 0f, 0f, -1f, 0f)]  // beside the terrain
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f)]    // level, above the highest point
    public void RaysThatNeverGoDownThroughTheSurfaceMiss(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        Terrain(new Vector3(-20, 0, -20), 41, 1f, (x, z) => MathF.Sin(x) + 1f);
        Assert.False(Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out _));
    }

    [Fact]
    public void MovingTheTerrainObjectMovesTheGround()
    {
        var t = Terrain(Vector3.Zero, 11, 1f, (_, _) => 0f);
        t.transform.position = new Vector3(100, -2, 100);
        Assert.False(Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(105, 10, 105), -Vector3.UnitY, out var hit));
        Near(-2f, hit.point.Y);
        Near(-2f, t.field!.HeightAt(105, 105));
    }

    [Fact]
    public void HeightAtAndNormalAtInterpolateBilinearlyAndClampOutside()
    {
        var f = new HeightField(3, 3, 2f) { Origin = new Vector3(10, 1, 20) };
        f.SetHeights(new float[] { 0, 4, 0, 2, 6, 2, 0, 0, 0 });
        Near(1f + (0 + 4 + 2 + 6) / 4f, f.HeightAt(11, 21));
        Near(1f + 4f * 0.1875f + 2f * 0.1875f + 6f * 0.0625f, f.HeightAt(10.5f, 20.5f)); // u = v = 0.25 in cell (0, 0)
        Near(f.HeightAt(14, 24), f.HeightAt(99, 99));
        Assert.True(f.Contains(14, 24));
        Assert.False(f.Contains(14.1f, 24));
        Near(Vector3.Normalize(new Vector3(-(4 - 0) / 2f, 1, -(2 - 0) / 2f)), f.NormalAt(10, 20));
        Assert.Equal(6f, f.MaxHeight);
        Assert.Equal(new Vector3(14, 7, 24), f.Bounds.max);
    }

    [Fact]
    public void BadHeightDataIsReportedAndChangesNothing()
    {
        var f = new HeightField(4, 4, 1f);
        f.SetHeight(1, 2, 5f);
        var version = f.Version;
        using var log = Log.Capture();
        Assert.False(f.SetHeights(new float[3]));
        Assert.False(f.SetHeights(Enumerable.Repeat(float.NaN, 16).ToArray()));
        f.SetHeight(4, 0, 1f);
        Assert.Equal(5f, f.GetHeight(1, 2));
        Assert.Equal(5f, f.Heights[2 * 4 + 1]);
        Assert.Equal(version, f.Version);
        Assert.Equal(3, log.Lines.Count);
        var tiny = new HeightField(1, 0, -1f);
        Assert.Equal(2, tiny.ResolutionX);
        Assert.True(log.Contains(LogLevel.Error, "not usable"));
    }
}
