/*
 * Checks what a camera gets to draw: RenderList.Collect walks the world and sorts visible
 * renderers into opaque, transparent, line and particle lists. Put and LookingAlongZ build small
 * scenes in front of a camera at the origin, so depth is simply z. One test looks at the fade and
 * alpha rules that decide between opaque and transparent, and the last two cover debug lines,
 * which live in a world service and expire by unscaled time. Collect may be called repeatedly on
 * one list and starts over each time.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class RenderListTests
{
    public RenderListTests()
    {
        TestWorld.Start();
    }

    private static Camera LookingAlongZ()
    {
        var o = new SceneObject("cam") { tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Places a box with edges of 1, so it reaches half a unit from the given point on each axis
    /// before any scaling.
    /// </summary>
    private static MeshRenderer Put(string name, Vector3 at, Material material)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(1f);
        r.material = material;
        return r;
    }

    [Fact]
    public void Fade_multiplies_alpha_from_the_override_first_then_the_material()
    {
        var m = new Material("m", new Color(1f, 1f, 1f, 0.8f));
        var r = Put("r", Vector3.Zero, m);
        Assert.Equal(0.8f, r.DrawColor.a, 5);
        Assert.True(r.IsTransparent);

        m.color = Color.White;
        Assert.False(r.IsTransparent);
        // The material's fade scales its alpha, 1 * 0.5, and anything below 1 turns the renderer
        // transparent without the material being marked so.
        m.SetFloat(Material.FadeProperty, 0.5f);
        Assert.Equal(0.5f, r.DrawColor.a, 5);

        var block = new PropertyBlock();
        // The override takes the place of the material's fade instead of multiplying with it: the
        // result is 0.25, not 0.5 * 0.25 = 0.125.
        block.SetFloat("_Fade", 0.25f);
        r.SetPropertyBlock(block);
        Assert.Equal(0.25f, r.DrawColor.a, 5);
        Assert.Equal(1f, r.DrawColor.r);

        // An authored transparent material stays blended even when fully opaque.
        r.SetPropertyBlock(null);
        m.SetFloat(Material.FadeProperty, 1f);
        Assert.False(r.IsTransparent);
        m.transparent = true;
        Assert.True(r.IsTransparent);
    }

    [Fact]
    public void Solid_and_blended_meshes_are_split_and_blended_ones_go_far_to_near()
    {
        var cam = LookingAlongZ();
        var solid = new Material("solid", Color.White);
        var glass = new Material("glass", Color.White) { transparent = true };
        var a = Put("solid near", new Vector3(0, 0, 5), solid);
        var near = Put("glass near", new Vector3(0, 0, 8), glass);
        var far = Put("glass far", new Vector3(1, 0, 30), glass);
        var mid = Put("glass mid", new Vector3(-1, 0, 15), glass);
        // This one shares the solid material; its own override alone moves it to the blended list.
        var faded = Put("faded", new Vector3(0, 1, 20), solid);
        var block = new PropertyBlock();
        block.SetFloat("_Fade", 0.4f);
        faded.SetPropertyBlock(block);

        var list = new RenderList();
        list.Collect(World.Current, cam);

        Assert.Equal([a], list.Opaque);
        // The depths are 30, 20, 15 and 8. Blending needs what lies behind to be drawn first, and
        // the meshes were created in another order so that sorting is really needed.
        Assert.Equal([far, faded, mid, near], list.Transparent);
    }

    [Fact]
    public void What_is_out_of_view_or_hidden_is_left_out()
    {
        var cam = LookingAlongZ();
        var m = new Material("m", Color.White);
        var seen = Put("ahead", new Vector3(0, 0, 10), m);
        Put("behind", new Vector3(0, 0, -10), m);
        Put("far off to the side", new Vector3(200, 0, 10), m);
        Put("past the far plane", new Vector3(0, 0, 2000), m);
        var off = Put("disabled", new Vector3(0, 0, 12), m);
        // Disabled and inactive objects are skipped before the view test, so the count of culled
        // ones below is 3 and not 5.
        off.enabled = false;
        var inactive = Put("inactive", new Vector3(0, 0, 12), m);
        inactive.sceneObject.SetActive(false);
        // A big box whose middle is behind the camera still reaches into the view.
        var big = Put("big", new Vector3(0, 0, -3), m);
        // Scaled ten times along z, the box spans from -3 - 5 = -8 to -3 + 5 = 2, so a test of its
        // centre alone would lose it.
        big.transform.localScale = new Vector3(1f, 1f, 10f);

        var list = new RenderList();
        list.Collect(World.Current, cam);

        Assert.Equal([seen, big], list.Opaque);
        Assert.Equal(3, list.Culled);
    }

    [Fact]
    public void Lines_need_two_points_and_particles_need_live_ones()
    {
        var cam = LookingAlongZ();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero]);
        var fx = new SceneObject("fx").AddComponent<ParticleSystem>();
        fx.randomSeed = 1;
        var list = new RenderList();

        // A single point makes no segment, and a system that has not played has no particles, so
        // neither is listed.
        list.Collect(World.Current, cam);
        Assert.Empty(list.Lines);
        Assert.Empty(list.Particles);

        line.SetPositions([Vector3.Zero, Vector3.UnitZ]);
        fx.Play();
        list.Collect(World.Current, cam);
        Assert.Equal([line], list.Lines);
        Assert.Equal([fx], list.Particles);

        line.enabled = false;
        fx.enabled = false;
        // Collecting into the same list must also drop the entries of the previous pass.
        list.Collect(World.Current, cam);
        Assert.Empty(list.Lines);
        Assert.Empty(list.Particles);
    }

    [Fact]
    public void Collecting_again_allocates_nothing()
    {
        var cam = LookingAlongZ();
        var m = new Material("m", Color.White);
        var glass = new Material("g", Color.White) { transparent = true };
        // Every third box is glass, so filling both lists and sorting the blended one are part of
        // the measurement.
        for (var i = 0; i < 50; i++)
            Put("box", new Vector3(i % 7, 0, 5 + i), i % 3 == 0 ? glass : m);
        var list = new RenderList();
        // The first pass lets the lists grow to their full size; later passes reuse that room.
        list.Collect(World.Current, cam);

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 20; i++)
                list.Collect(World.Current, cam);
        }));
    }

    [Fact]
    public void Debug_lines_cost_nothing_while_the_overlay_is_off()
    {
        Assert.False(DebugDraw.OverlayVisible);
        // A call before measuring keeps one-time costs out of the count.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                DebugDraw.Line(Vector3.Zero, new Vector3(i, 0, 0), Color.White, 5f);
                DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.White);
            }
        }));
        Assert.Equal(0, World.Current.Service<DebugDrawState>().Lines.Length);
    }

    [Fact]
    public void Debug_lines_last_their_duration_in_real_time()
    {
        DebugDraw.OverlayVisible = true;
        var lines = World.Current.Service<DebugDrawState>();
        // Game time stands still from here on, so a line that expires later can only have done so
        // by real time.
        World.Current.Time.TimeScale = 0f;

        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        // The ray starts at the origin and is 3 long along x, so its far end is (3, 0, 0).
        DebugDraw.Ray(new Engine.Mathematics.Ray(Vector3.Zero, Vector3.UnitX), 3f, Color.Black, 0.5f);
        Assert.Equal(2, lines.Lines.Length);
        Assert.Equal(new Vector3(3f, 0f, 0f), lines.Lines[1].To);

        // A zero-length line is drawn once; the other stays while real time runs, even with the game paused.
        lines.Expire(World.Current.Time.UnscaledTime);
        Assert.Equal(1, lines.Lines.Length);
        // Half a second is not yet over after 20 frames but is after 40.
        Frames(20);
        lines.Expire(World.Current.Time.UnscaledTime);
        Assert.Equal(1, lines.Lines.Length);
        Frames(20);
        lines.Expire(World.Current.Time.UnscaledTime);
        Assert.Equal(0, lines.Lines.Length);

        // The overlay switch belongs to the state that a new world resets, so turning it on above
        // does not leak into later tests.
        World.StartNew();
        Assert.False(DebugDraw.OverlayVisible);
    }
}
