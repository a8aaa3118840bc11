/*
 * Runs particle systems in a test world and checks how many particles live, where they go and how
 * they look. Burst prepares a system without starting it; a test adjusts it, calls Play and then
 * either steps whole frames through Run or steps that one system with Simulate. Fixed seeds keep
 * the results repeatable, so count ranges allow for the spread of a draw or for rounding, not for
 * chance between runs. Settings have to be in place before Play, which emits the burst at once.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one begins with a world
    /// started afresh.
    /// </summary>
    public ParticleSystemTests()
    {
        TestWorld.Start();
    }

    /// <summary>
    /// The object stands away from the origin so that mixed-up local and world positions show. With
    /// seed 0 the system takes its seed from Rng when it needs one.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifeMin, float lifeMax, uint seed = 0)
    {
        var o = new SceneObject("fx");
        o.transform.position = new Vector3(5f, 1f, -2f);
        var p = o.AddComponent<ParticleSystem>();
        p.burstCount = count;
        p.maxParticles = 500;
        p.startLifetimeMin = lifeMin;
        p.startLifetimeMax = lifeMax;
        p.randomSeed = seed;
        return p;
    }

    private static void Run(float seconds) => FramesFor(seconds, Dt);

    [Fact]
    public void A_burst_lives_out_its_lifetimes_and_then_the_system_stops()
    {
        var p = Burst(50, 1f, 2f);
        p.Play();
        Assert.True(p.isPlaying);
        Assert.Equal(50, p.particleCount);

        // Lifetimes lie between 1 and 2 seconds: at 0.9 s nobody has died, at 1.5 s some have, and
        // at 2.05 s the longest life is over.
        Run(0.9f);
        Assert.Equal(50, p.particleCount);
        Run(0.6f);
        Assert.InRange(p.particleCount, 1, 49);
        Assert.True(p.isPlaying);

        Run(0.55f);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Only a draws its seed from Rng, so seeding again with 99 in a new world must bring back
        // the same particles, while b and c depend on 4242 alone.
        Rng.Seed(99);
        var a = Burst(30, 0.5f, 1.5f);
        var b = Burst(30, 0.5f, 1.5f, seed: 4242);
        var c = Burst(30, 0.5f, 1.5f, seed: 4242);
        a.Play();
        b.Play();
        c.Play();
        Run(0.7f);

        Assert.Equal(c.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), b.Particles.ToArray());

        // Without a seed of its own the system draws one from the runtime's seeded numbers.
        World.StartNew();
        Rng.Seed(99);
        var again = Burst(30, 0.5f, 1.5f);
        again.Play();
        Run(0.7f);
        Assert.Equal(a.Particles.ToArray(), again.Particles.ToArray());
    }

    [Fact]
    public void Looping_emits_at_its_rate_and_a_single_run_stops_after_its_duration()
    {
        var loop = Burst(5, 10f, 10f, seed: 3);
        loop.loop = true;
        loop.rateOverTime = 20f;
        loop.Play();
        Run(2f);
        // Two seconds at 20 per second give 40 on top of the burst of 5, and nothing dies within
        // 10 s. One fewer is allowed because summed frame times may fall just short of the last
        // emission.
        Assert.InRange(loop.particleCount, 5 + 39, 5 + 40);
        Assert.True(loop.isEmitting);

        var once = Burst(0, 10f, 10f, seed: 3);
        once.rateOverTime = 20f;
        once.duration = 0.5f;
        once.Play();
        Run(2f);
        // Emission ends after 0.5 s, so 0.5 * 20 = 10 particles at most; the system still counts
        // as playing while they live.
        Assert.InRange(once.particleCount, 9, 10);
        Assert.False(once.isEmitting);
        Assert.True(once.isPlaying);

        // A plain Stop ends emission and leaves the particles there; with clear they are removed
        // as well. Half a second more at this rate would otherwise have added 10.
        loop.Stop();
        var left = loop.particleCount;
        Run(0.5f);
        Assert.Equal(left, loop.particleCount);
        Assert.False(loop.isPlaying);
        loop.Stop(clear: true);
        Assert.Equal(0, loop.particleCount);
    }

    [Fact]
    public void The_store_never_holds_more_than_max_particles()
    {
        var p = Burst(80, 5f, 5f, seed: 1);
        p.maxParticles = 60;
        p.Play();
        Assert.Equal(60, p.particleCount);
        p.Emit(10);
        Assert.Equal(60, p.particleCount);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    public void Shapes_send_particles_where_they_say(ParticleShape shape)
    {
        var p = Burst(200, 5f, 5f, seed: 11);
        p.shape = shape;
        p.shapeRadius = 0.5f;
        p.coneAngle = 20f;
        p.startSpeedMin = p.startSpeedMax = 2f;
        p.Play();

        var origin = p.transform.position;
        var below = 0;
        // No frame has run since Play, so speed and place are still those given at emission.
        foreach (var q in p.Particles)
        {
            Assert.Equal(2f, q.velocity.Length(), 3);
            Assert.True(Vector3.Distance(q.position, origin) <= 0.5f + 1e-4f);
            if (q.velocity.Y < 0f)
                below++;
            // A direction within 20 degrees of straight up has a cosine of at least cos 20°, about
            // 0.94.
            if (shape == ParticleShape.Cone)
                Assert.True(Vector3.Dot(Vector3.Normalize(q.velocity), Vector3.UnitY) >= MathF.Cos(20f * Angles.Deg2Rad) - 1e-4f);
        }
        // About half of 200 directions on a full sphere point down, so roughly 100 are expected;
        // the other shapes send none below the horizon.
        if (shape == ParticleShape.Sphere)
            Assert.InRange(below, 60, 140);
        else
            Assert.Equal(0, below);
    }

    [Fact]
    public void Gravity_colour_and_size_change_over_a_life()
    {
        var p = Burst(1, 2f, 2f, seed: 5);
        p.startSpeedMin = p.startSpeedMax = 0f;
        p.gravityModifier = 1f;
        p.startSizeMin = p.startSizeMax = 1f;
        p.endSizeMultiplier = 3f;
        p.startColor = new Color(1f, 0f, 0f, 1f);
        p.endColor = new Color(0f, 0f, 1f, 0f);
        p.Play();
        var start = p.Particles[0].position;

        // One second is half of the 2 s life, so colour is midway and size is halfway from 1 to 3.
        // The step moves the particle with its new speed of 9.81, hence a drop of more than 9
        // rather than the 4.9 of exact free fall.
        p.Simulate(1f);
        var q = p.Particles[0];
        Assert.Equal(-9.81f, q.velocity.Y, 3);
        Assert.True(q.position.Y < start.Y - 9f);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), q.color);
        Assert.Equal(2f, q.size, 4);

        p.material = new Material("tint", new Color(1f, 1f, 1f, 0.5f));
        // The particle's alpha of 0.5 is multiplied by the material's 0.5.
        Assert.Equal(0.25f, p.DrawColor(q).a, 5);
    }

    [Fact]
    public void Local_particles_move_with_their_object()
    {
        var p = Burst(10, 5f, 5f, seed: 8);
        p.simulationSpace = ParticleSpace.Local;
        p.shapeRadius = 0f;
        p.startSpeedMin = p.startSpeedMax = 0f;
        p.Play();

        // With no radius and no speed the particles sit on the object, so they must show up at x =
        // 5 + 3 = 8 without a step being run.
        p.transform.position += new Vector3(3f, 0f, 0f);
        Assert.All(p.Particles.ToArray(), q => Assert.Equal(new Vector3(8f, 1f, -2f), p.WorldPosition(q)));
    }

    [Fact]
    public void Frames_allocate_nothing_once_the_store_is_made()
    {
        var p = Burst(100, 0.2f, 0.6f, seed: 2);
        p.loop = true;
        p.rateOverTime = 200f;
        p.gravityModifier = 0.5f;
        p.drag = 0.3f;
        p.Play();
        // Running first lets the store and other things made on first use come into being before
        // allocations are counted.
        Run(1f);

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                p.Simulate(Dt);
                // Playing again at steps 0, 40 and 80 puts a restart under the same rule.
                if (i % 40 == 0)
                    p.Play();
            }
        }));
        Assert.True(p.particleCount > 0);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_object()
    {
        var o = new SceneObject("fx");
        // The object is switched off before the component is added, so that enabling happens after
        // playOnEnable has been set.
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        p.playOnEnable = true;
        p.randomSeed = 1;
        Assert.False(p.isPlaying);

        o.SetActive(true);
        Assert.True(p.isPlaying);
        Assert.Equal(p.burstCount, p.particleCount);
    }
}
