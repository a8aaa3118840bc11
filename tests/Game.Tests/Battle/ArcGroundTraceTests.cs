/*
 * Checks the line that shows on the ground where the gun's arc casts its shadow along a slanted
 * light. Two tests run a real gun over flat ground and compare the trace with the arc point by
 * point; the third calls the projection directly on sloped height fields. Expected points are
 * worked out from the light's direction alone, so they do not lean on the code under test.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Game.Tests.Battle;

public sealed class ArcGroundTraceTests : GunTest
{
    /// <summary>
    /// Y must stay negative: the light has to travel downwards, and the tests divide by -Slanted.Y.
    /// </summary>
    private static readonly Vector3 Slanted = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.7f));

    [Fact]
    public void The_preview_casts_its_shadow_along_the_light_and_meets_it_where_the_arc_lands()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 50f));
        var gun = Gun(Record(), new Vector3(0f, 1.5f, 0f), cam);
        var trace = new SceneObject("Trace").AddComponent<ArcGroundTrace>();
        trace.gun = gun;
        trace.lightDirection = Slanted;
        Frame();
        Frame();
        var arc = gun.TrajectoryLine!;
        var line = trace.Line!;
        Assert.Equal(arc.positionCount, line.positionCount);
        for (var i = 0; i < arc.positionCount; i++)
        {
            var p = arc.GetPosition(i);
            var s = line.GetPosition(i);
            // The ground is at height 0, so the ray needs p.Y / -Slanted.Y metres to reach it.
            // From 10 m up that shifts the point by -5 in x and +7 in z, since normalizing cancels
            // out.
            Assert.Equal(trace.lift, s.Y, 3);
            // Straight down the light from the arc's point to the ground.
            var expected = p + Slanted * (p.Y / -Slanted.Y);
            Assert.True(Planar.DistanceXZ(expected, s) < 1e-3f, $"point {i}: {s}, expected {expected}");
        }
        // Highest in the middle, so the shadow strays farthest there, and comes back to the aim point.
        Assert.True(Planar.DistanceXZ(arc.GetPosition(45), line.GetPosition(45)) > 5f);
        Assert.True(Planar.DistanceXZ(arc.GetPosition(90), line.GetPosition(90)) < 0.05f);
    }

    [Fact]
    public void A_preview_of_one_point_casts_nothing()
    {
        Ground(0f, GroundLayer);
        // An arc has one point more than its steps, so zero steps leave a single point. That makes
        // no line, and the trace must be empty rather than hold one stray point.
        var gun = Gun(Record(), new Vector3(0f, 1.5f, 0f), MainCamera(new Vector3(0f, 60f, 50f)), g => g.trajectorySteps = 0);
        var trace = new SceneObject("Trace").AddComponent<ArcGroundTrace>();
        trace.gun = gun;
        Frame();
        Assert.Equal(0, trace.Line!.positionCount);
    }

    public static TheoryData<string, float, float> Reliefs => new()
    {
        // name, rise per metre along x, per metre along z
        { "flat", 0f, 0f },
        { "rising towards the light", 0.25f, -0.2f },
        { "falling away", -0.3f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Reliefs))]
    public void The_shadow_point_lies_on_the_relief_on_the_ray_of_light(string what, float slopeX, float slopeZ)
    {
        // Samples lie 2 m apart from -40 to 40 on both axes, stored row by row along x. The height
        // is 5 at the centre, which keeps the relief well below the test point at 24.
        var field = new HeightField(41, 41, 2f) { origin = new Vector3(-40f, 0f, -40f) };
        var heights = new float[41 * 41];
        for (var z = 0; z < 41; z++)
        {
            for (var x = 0; x < 41; x++)
                heights[z * 41 + x] = 5f + slopeX * (x * 2f - 40f) + slopeZ * (z * 2f - 40f);
        }
        field.SetHeights(heights);
        var p = new Vector3(2f, 24f, -3f);
        var s = ArcGroundTrace.OnGround(p, Slanted, field);
        Assert.True(MathF.Abs(s.Y - field.HeightAt(s.X, s.Z)) < 0.02f, $"{what}: {s} is off the ground");
        // Projects the result back onto the ray and measures how far it is from the nearest point
        // there. Together with the height check this pins down both conditions: on the ground and
        // on the light.
        var along = Vector3.Dot(s - p, Slanted);
        Assert.True(Vector3.Distance(p + Slanted * along, s) < 0.05f, $"{what}: {s} is off the ray");
    }
}
