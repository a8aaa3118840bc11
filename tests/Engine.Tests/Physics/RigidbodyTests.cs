using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Tests.Physics;

using Physics = Artillery.Engine.Physics.Physics;

public class RigidbodyTests : PhysicsTest
{
    private static PhysicsScene Scene => PhysicsScene.Current;

    private static Rigidbody FreeBody(Vector3 position, float mass = 1f)
    {
        var rb = new SceneObject("body").AddComponent<Rigidbody>();
        rb.transform.position = position;
        rb.mass = mass;
        return rb;
    }

    private static TerrainCollider FlatGround(float height = 0f) => Terrain(new Vector3(-50, height, -50), 101, 1f, (_, _) => 0f);

    [Theory]
    [InlineData(1.0f)]
    [InlineData(5.5f)]
    [InlineData(9.0f)]
    [InlineData(10.4f)]
    public void ExplosionStrengthFallsLinearlyWithDistanceToTheNearestPoint(float centreDistance)
    {
        var rb = Body(Sphere(new Vector3(centreDistance, 0, 0), 0.5f), mass: 2f);
        rb.useGravity = false;
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        var expected = 10f * (1f - (centreDistance - 0.5f) / 10f) / 2f;
        Near(new Vector3(expected, 0, 0), rb.velocity);
        Near(Vector3.Zero, rb.angularVelocity); // pushed through its centre: no spin
    }

    [Theory]
    [InlineData(10.6f, 10f, 0f)]   // nearest point just beyond the radius
    [InlineData(50f, 0f, 5f)]      // radius 0: no fall-off
    [InlineData(0.2f, 10f, 5f)]    // blast inside the body: full strength, pushed from below
    public void ExplosionEdgeCases(float centreDistance, float radius, float expectedSpeed)
    {
        var rb = Body(Sphere(new Vector3(centreDistance, 0, 0), 0.5f), mass: 2f);
        rb.AddExplosionForce(10f, Vector3.Zero, radius, 0f, ForceMode.Impulse);
        Near(expectedSpeed, rb.velocity.Length());
        if (expectedSpeed > 0)
            Near(Vector3.UnitX, Vector3.Normalize(rb.velocity));
    }

    [Fact]
    public void UpwardsModifierLiftsThePushAndForceModeSpreadsItOverAStep()
    {
        var rb = FreeBody(new Vector3(5, 0, 0));
        rb.useGravity = false;
        rb.AddExplosionForce(100f, Vector3.Zero, 0f, 2f);
        Assert.Equal(Vector3.Zero, rb.velocity); // a plain force waits for the step
        Scene.Simulate(0.02f);
        // From (0,-2,0) towards (5,0,0).
        Near(Vector3.Normalize(new Vector3(5, 2, 0)) * 100f * 0.02f, rb.velocity);
    }

    [Fact]
    public void OffCentreExplosionSpinsTheBody()
    {
        var rb = Body(Box(new Vector3(0, 0, 0), new Vector3(4, 1, 1)));
        rb.useGravity = false;
        rb.AddExplosionForce(20f, new Vector3(2.5f, -1f, 0), 5f, 0f, ForceMode.Impulse);
        Assert.True(rb.velocity.Y > 0f);
        Assert.True(rb.angularVelocity.Z > 0.1f, $"spin {rb.angularVelocity}"); // the right end goes up
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModes(ForceMode mode, float speedAfterOneStep)
    {
        var rb = FreeBody(Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Scene.Simulate(0.02f);
        Near(new Vector3(speedAfterOneStep, 0, 0), rb.velocity, 1e-5f);
        Scene.Simulate(0.02f);
        Near(new Vector3(speedAfterOneStep, 0, 0), rb.velocity, 1e-5f); // forces last one step only
    }

    [Fact]
    public void TorqueImpulseUsesTheBoxInertiaAndSpinTurnsTheTransform()
    {
        var rb = Body(Box(Vector3.Zero, Vector3.One));
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse); // I = m·(1+1)/12 = 1/6
        Near(new Vector3(0, 3f, 0), rb.angularVelocity, 1e-4f);
        rb.angularVelocity = new Vector3(0, MathF.PI, 0);
        Frames(60);
        Near(-Vector3.UnitZ, rb.transform.forward, 1e-3f); // half a turn in 50 steps
        Near(Vector3.Zero, rb.transform.position, 1e-4f);
    }

    [Fact]
    public void OffsetCentreOfMassIsWhatTheBodyTurnsAbout()
    {
        var rb = Body(Box(Vector3.Zero, Vector3.One));
        ((BoxCollider)rb.GetComponent<Collider>()!).center = new Vector3(2, 0, 0);
        rb.useGravity = false;
        rb.angularDrag = 0;
        Near(new Vector3(2, 0, 0), rb.centerOfMass);
        rb.angularVelocity = new Vector3(0, MathF.PI, 0);
        Frames(60);
        Near(new Vector3(4, 0, 0), rb.transform.position, 1e-3f);
        Near(new Vector3(2, 0, 0), rb.worldCenterOfMass, 1e-3f);
    }

    [Fact]
    public void FreeFallFollowsGravityAndDragSlowsIt()
    {
        var falling = FreeBody(new Vector3(0, 100, 0));
        var dragged = FreeBody(new Vector3(10, 100, 0));
        dragged.drag = 1f;
        dragged.useGravity = false;
        dragged.velocity = new Vector3(10, 0, 0);
        Frames(60);
        Near(-9.81f, falling.velocity.Y, 1e-3f);
        Near(100f - 0.5f * 9.81f, falling.transform.position.Y, 0.15f);
        Near(10f * MathF.Pow(1f / 1.02f, 50), dragged.velocity.X, 1e-3f);
        Physics.gravity = new Vector3(0, 0, -2);
        Frames(60);
        Near(-2f, falling.velocity.Z, 1e-3f);
    }

    public static TheoryData<string> RestingShapes => new() { "box", "tumbling box", "sphere", "capsule", "box on a slope" };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void DroppedBodiesLandOnTheTerrainAndComeToRest(string shape)
    {
        var slope = shape == "box on a slope" ? 0.25f : 0f; // 14°: friction holds it
        var terrain = Terrain(new Vector3(-50, 0, -50), 101, 1f, (x, _) => slope * x);
        Collider c = shape switch
        {
            "sphere" => Sphere(new Vector3(1, 5, 2), 0.5f),
            "capsule" => Capsule(new Vector3(1, 5, 2), 0.4f, 2.5f, 0),
            _ => Box(new Vector3(1, 5 + 50 * slope, 2), new Vector3(1.5f, 1, 2)),
        };
        var rb = Body(c, 3f);
        if (shape == "tumbling box")
        {
            rb.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.3f);
            rb.angularVelocity = new Vector3(2, -1, 3);
            rb.velocity = new Vector3(2, 4, 0);
        }
        Frames(60 * 8);
        Assert.True(rb.IsSleeping(), $"{shape}: still moving at {rb.velocity} / {rb.angularVelocity}");
        var field = terrain.field!;
        // Its lowest point sits on the ground: nothing far below, something touching.
        var rest = rb.transform.position;
        var lowestGap = float.PositiveInfinity;
        foreach (var p in SamplePoints(c))
        {
            var gap = p.Y - field.HeightAt(p.X, p.Z);
            Assert.True(gap > -0.05f, $"{shape}: point {p} is {-gap} m under the ground");
            lowestGap = MathF.Min(lowestGap, gap);
        }
        Assert.InRange(lowestGap, -0.05f, 0.05f);
        if (shape.Contains("box"))
        {
            // A box settles on a face: one of its axes lines up with the ground normal.
            var n = field.NormalAt(rest.X, rest.Z);
            var t = rb.transform;
            var best = new[] { t.right, t.up, t.forward }.Max(a => MathF.Abs(Vector3.Dot(a, n)));
            Assert.True(best > 0.995f, $"{shape}: resting on an edge ({best})");
        }
        Frames(120);
        Near(rest, rb.transform.position, 1e-4f);
    }

    private static IEnumerable<Vector3> SamplePoints(Collider c)
    {
        var t = c.transform;
        switch (c)
        {
            case BoxCollider b:
                for (var i = 0; i < 8; i++)
                    yield return t.TransformPoint(b.center + b.size * 0.5f * new Vector3((i & 1) * 2 - 1, (i & 2) - 1, (i & 4) / 2 - 1));
                break;
            case SphereCollider s:
                yield return t.TransformPoint(s.center) - new Vector3(0, s.radius, 0);
                break;
            case CapsuleCollider k:
                var axis = t.TransformDirection(Vector3.UnitX) * (k.height * 0.5f - k.radius);
                yield return t.position + axis - new Vector3(0, k.radius, 0);
                yield return t.position - axis - new Vector3(0, k.radius, 0);
                break;
        }
    }

    [Fact]
    public void BodyLandsOnAStaticBoxAndAKinematicPlatform()
    {
        FlatGround();
        Box(new Vector3(0, 1, 0), new Vector3(4, 2, 4), name: "rock");
        var platform = Box(new Vector3(20, 3, 0), new Vector3(4, 0.5f, 4), name: "platform");
        platform.sceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var onRock = Body(Box(new Vector3(0.5f, 6, 0), Vector3.One));
        var onPlatform = Body(Sphere(new Vector3(20, 8, 0), 0.5f));
        Frames(60 * 4);
        Near(2.5f, onRock.transform.position.Y, 0.03f);
        Near(3.25f + 0.5f, onPlatform.transform.position.Y, 0.03f);
    }

    [Fact]
    public void FastBodyDoesNotTunnelThroughTheGround()
    {
        FlatGround();
        var rb = Body(Sphere(new Vector3(0, 30, 0), 0.2f));
        rb.velocity = new Vector3(0, -150, 0); // 3 m per step against a 0.4 m ball
        Frames(60);
        Assert.True(rb.transform.position.Y > 0.1f, $"at {rb.transform.position}");
    }

    [Fact]
    public void WithoutCollisionDetectionItFallsThrough()
    {
        FlatGround();
        var rb = Body(Box(new Vector3(0, 2, 0), Vector3.One));
        rb.detectCollisions = false;
        Frames(120);
        Assert.True(rb.transform.position.Y < -10f);
    }

    [Fact]
    public void KinematicBodyIsMovedOnlyByCode()
    {
        FlatGround();
        var rb = Body(Box(new Vector3(0, 5, 0), Vector3.One));
        rb.isKinematic = true;
        rb.velocity = new Vector3(3, 0, 0);
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        Frames(60);
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position);
        rb.transform.position = new Vector3(7, 1, 7);
        Frames(60);
        Assert.Equal(new Vector3(7, 1, 7), rb.transform.position);
    }

    [Fact]
    public void SleepingBodyWakesWhenPushedOrWhenTheGroundGoes()
    {
        var ground = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        var rb = Body(Box(new Vector3(0, 0.5f, 0), Vector3.One));
        Frames(60);
        Assert.True(rb.IsSleeping());
        rb.AddExplosionForce(3f, new Vector3(-1, 0, 0), 5f, 0.5f, ForceMode.Impulse);
        Assert.False(rb.IsSleeping());
        Frames(60 * 5);
        Assert.True(rb.IsSleeping());
        Assert.InRange(rb.transform.position.X, 0.5f, 4.5f); // hopped along, still on the floor
        ground.sceneObject.SetActive(false);
        Frames(60);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.transform.position.Y < -1f);
    }

    [Fact]
    public void FixedStepCountIsTheSameAtAnyFrameRate()
    {
        FreeBody(Vector3.Zero);
        Frames(60, 1f / 60f);
        Assert.Equal(50, Scene.StepCount);
        Frames(30, 1f / 30f);
        Assert.Equal(100, Scene.StepCount);
        Frames(1, 1f); // a hitch: the clock caps the frame at a third of a second
        Assert.Equal(116, Scene.StepCount);
    }

    [Fact]
    public void SimulationGivesTheSameResultAt30And60Fps()
    {
        (Vector3 flying, Vector3 landed) Run(float dt)
        {
            TestWorld.Start();
            Terrain(new Vector3(-50, 0, -50), 101, 1f, (x, z) => 0.1f * x + 0.05f * z);
            var shell = FreeBody(new Vector3(0, 20, 0));
            shell.velocity = new Vector3(3, 8, 1);
            shell.drag = 0.1f;
            var wreck = Body(Box(new Vector3(-10, 6, -10), new Vector3(2, 1, 3), Quaternion.CreateFromYawPitchRoll(0.2f, 0.3f, 0.1f)), 5f);
            wreck.AddExplosionForce(40f, new Vector3(-11, 5, -10), 6f, 1f, ForceMode.Impulse);
            var frames = (int)MathF.Round(1.5f / dt);
            Frames(frames, dt);
            var flying = shell.transform.position;
            Frames(frames * 3, dt);
            return (flying, wreck.transform.position);
        }
        var at60 = Run(1f / 60f);
        var at30 = Run(1f / 30f);
        Near(at60.flying, at30.flying, 1e-3f);
        Near(at60.landed, at30.landed, 1e-3f);
    }

    [Fact]
    public void WarmSimulationAllocatesNothing()
    {
        FlatGround();
        Box(new Vector3(5, 1, 5), new Vector3(3, 2, 3));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => Box(new Vector3(i, 3 + i, 5), Vector3.One),
                1 => Sphere(new Vector3(i, 3 + i, -5), 0.4f),
                _ => Capsule(new Vector3(i, 3 + i, 0), 0.3f, 1.5f, 2),
            };
            bodies.Add(Body(c));
        }
        // The warm-up takes every path the measured run takes, so first-use set-up (type initialisers,
        // lazily made lists) lands outside it whatever other tests ran first.
        for (var i = 0; i < 200; i++)
        {
            Scene.Simulate(0.02f);
            if (i == 100)
                bodies[1].AddExplosionForce(50f, new Vector3(0, 0, 5), 8f, 1f, ForceMode.Impulse);
        }
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                Scene.Simulate(0.02f);
                if (i == 100)
                    bodies[0].AddExplosionForce(50f, new Vector3(0, 0, 5), 8f, 1f, ForceMode.Impulse);
            }
        }));
    }
}
