/*
 * Tests how an expanding ring effect grows, fades, places itself and finally destroys its object.
 * Each test builds a ring from a throwaway template through the Ring helper, starts it with Play,
 * advances the clock in fixed steps with Frames, then reads the transform, the fade override on
 * the renderer and whether the object is still alive. The helper also records the ring's visible
 * renderer in a field shared with the fade reader, so fade checks concern the ring built last.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

public class ShockwaveRingTests : BattleTest
{
    // Power-of-two steps keep the elapsed time exact: 8 frames of 1/16 s make half a second.
    private const float Step = 1f / 16f;

    /// <summary>
    /// Replaced by each Ring call that adds a renderer, so a test with two rings must keep the
    /// first reference before building the second. It stays null if no renderer was built.
    /// </summary>
    private MeshRenderer? _renderer;

    private ShockwaveRingFX Ring(Vector3 at = default, Action<ShockwaveRingFX>? wire = null, bool withRenderer = true)
    {
        var t = new Template("Ring", root =>
        {
            if (withRenderer)
            {
                // A hidden renderer comes first; the ring must pick the visible one.
                var hidden = new SceneObject("Hidden", root.transform);
                hidden.SetActive(false);
                hidden.AddComponent<MeshRenderer>();
                _renderer = new SceneObject("Mesh", root.transform).AddComponent<MeshRenderer>();
            }
            // The half-second duration is set before wire runs, so a test can override it there.
            var ring = root.AddComponent<ShockwaveRingFX>();
            ring.duration = 0.5f;
            wire?.Invoke(ring);
        });
        return t.Create(at, Quaternion.Identity).GetComponent<ShockwaveRingFX>()!;
    }

    /// <summary>
    /// A missing override reads as NaN, which equals no expected number, so a ring that never wrote
    /// its fade fails the assertion instead of passing with a default.
    /// </summary>
    private float Fade => _renderer!.TryGetOverride("_Fade", out var v) ? v : float.NaN;

    [Fact]
    public void Default_curves_grow_the_diameter_linearly_and_fade_along_an_s_curve()
    {
        var ring = Ring();
        ring.Play(2f);
        // No frame has run yet, so Play itself must write full opacity.
        Assert.Equal(1f, Fade);

        for (var k = 1; k <= 8; k++)
        {
            Frames(1, Step);
            // With radius 2 the full diameter is 4. At k = 4, p is 0.5: the scale is (2, 1, 2) and
            // the fade is 1 − (0.75 − 0.25) = 0.5. The height stays 1 throughout.
            var p = k / 8f;
            Assert.Equal(new Vector3(4f * p, 1f, 4f * p), ring.transform.localScale);
            Assert.Equal(1f - (3f * p * p - 2f * p * p * p), Fade, 1e-5f);
            Assert.Equal(k < 8, EngineObject.Alive(ring.sceneObject));
        }
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(0.005f, 0.01f)]
    [InlineData(float.NaN, 0.01f)]
    [InlineData(2.5f, 2.5f)]
    public void Radius_below_a_centimetre_plays_as_one(float radius, float expected)
    {
        var ring = Ring();
        ring.Play(radius);
        Assert.Equal(expected, ring.maxRadius);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_duration_the_ring_shows_its_end_in_the_first_frame_and_goes(float duration)
    {
        // With no positive duration, progress counts as complete at once: the diameter is 2 × 3 =
        // 6 and the fade is 0.
        var ring = Ring(wire: r => r.duration = duration);
        ring.Play(3f);
        Frames(1, Step);
        Assert.Equal(new Vector3(6f, 1f, 6f), ring.transform.localScale);
        Assert.Equal(0f, Fade, 1e-6f);
        Assert.False(EngineObject.Alive(ring.sceneObject));
    }

    [Theory]
    [InlineData(1.5f, 1.7f, 2f, 1.7f)]
    [InlineData(-0.5f, -0.2f, 0f, -0.2f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f)]
    public void Size_is_clamped_to_the_curve_range_but_opacity_is_not(float scaleValue, float alphaValue, float diameter, float fade)
    {
        // Constant curves make the result independent of elapsed time. A scale value of 1.5 is
        // held to 1, giving diameter 2 × 1 × 1 = 2, while an alpha of 1.7 reaches the override
        // unchanged.
        var ring = Ring(wire: r =>
        {
            r.scale = AnimationCurve.Constant(0f, 1f, scaleValue);
            r.alpha = AnimationCurve.Constant(0f, 1f, alphaValue);
        });
        ring.Play(1f);
        Frames(1, Step);
        Assert.Equal(diameter, ring.transform.localScale.X, 1e-6f);
        Assert.Equal(fade, Fade, 1e-6f);
    }

    [Fact]
    public void Stands_still_while_game_time_is_stopped()
    {
        var ring = Ring();
        ring.Play(2f);
        // Uses two of the ring's eight frames, so exactly six must remain after the pause.
        Frames(2, Step);
        var scale = ring.transform.localScale;

        Time.timeScale = 0f;
        Frames(100, Step);
        Assert.Equal(scale, ring.transform.localScale);
        Assert.True(EngineObject.Alive(ring.sceneObject));

        Time.timeScale = 1f;
        Frames(6, Step);
        Assert.False(EngineObject.Alive(ring.sceneObject));
    }

    [Fact]
    public void An_idle_ring_keeps_its_authored_size_and_stays()
    {
        var ring = Ring(wire: r => r.transform.localScale = new Vector3(3f, 3f, 3f));
        // Sixty frames are 3.75 s, well past the 0.5 s duration, so a ring that started by itself
        // would be gone.
        Frames(60, Step);
        Assert.Equal(new Vector3(3f, 3f, 3f), ring.transform.localScale);
        Assert.True(EngineObject.Alive(ring.sceneObject));
        Assert.False(ring.IsPlaying);
    }

    [Fact]
    public void Without_a_renderer_it_still_grows_and_goes()
    {
        var ring = Ring(withRenderer: false);
        ring.Play(1f);
        Frames(8, Step);
        Assert.Equal(new Vector3(2f, 1f, 2f), ring.transform.localScale);
        Assert.False(EngineObject.Alive(ring.sceneObject));
    }

    public enum Lay
    {
        FlatOneArgument,
        FlatUp,
        Zero,
        Tilted,
        Fixed,
        FixedTilted,
    }

    [Theory]
    [InlineData(Lay.FlatOneArgument)]
    [InlineData(Lay.FlatUp)]
    [InlineData(Lay.Zero)]
    [InlineData(Lay.Tilted)]
    [InlineData(Lay.Fixed)]
    [InlineData(Lay.FixedTilted)]
    public void Lies_on_the_normal_lifted_along_it(Lay lay)
    {
        var start = new Vector3(1f, 2f, 3f);
        var tilted = Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f));
        var fixedTurn = lay is Lay.Fixed or Lay.FixedTilted;
        // The two Fixed cases switch off alignment, so the normal passed to Play must not affect
        // the ring's rotation.
        var ring = Ring(start, r => r.alignToNormal = !fixedTurn);

        switch (lay)
        {
            case Lay.FlatOneArgument:
                ring.Play(1f);
                break;
            case Lay.Zero:
                ring.Play(1f, Vector3.Zero);
                break;
            case Lay.Tilted:
            case Lay.FixedTilted:
                // The normal is passed five times too long, yet the expected lift stays 0.06, so
                // its length must not scale the lift.
                ring.Play(1f, tilted * 5f);
                break;
            default:
                ring.Play(1f, Vector3.UnitY);
                break;
        }

        // A zero normal gives neither a turn nor a lift, while the one-argument Play lifts as if
        // given world up. FixedTilted expects the lift along world up even though its normal is
        // tilted.
        var (up, lift) = lay switch
        {
            Lay.Zero => (Vector3.UnitY, Vector3.Zero),
            Lay.Tilted => (tilted, tilted * 0.06f),
            // A quarter turn about x takes the ring's plane to the world's x–y plane, whatever the normal.
            Lay.Fixed or Lay.FixedTilted => (Vector3.UnitZ, new Vector3(0f, 0.06f, 0f)),
            _ => (Vector3.UnitY, new Vector3(0f, 0.06f, 0f)),
        };
        AssertNear(up, ring.transform.up);
        AssertNear(start + lift, ring.transform.position);
        if (lay == Lay.Zero)
            Assert.Equal(Quaternion.Identity, ring.transform.rotation);
        // Up alone leaves the spin about it open; checking forward as well pins the whole
        // rotation.
        if (fixedTurn)
            AssertNear(-Vector3.UnitY, ring.transform.forward);
        if (lay == Lay.Tilted)
        {
            // The shortest turn: about the axis square to both up and the normal, which it leaves in place.
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tilted));
            AssertNear(axis, Vector3.Transform(axis, ring.transform.rotation));
        }
    }

    [Fact]
    public void Playing_again_restarts_and_lifts_once_more()
    {
        var ring = Ring();
        ring.Play(1f);
        // Six of eight frames are spent. Had the second Play kept the old elapsed time, the ring
        // would be gone two frames later, not alive after seven more.
        Frames(6, Step);
        // The second lift goes along the second normal, from where the first one left the ring.
        var tilted = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.1f));
        ring.Play(2f, tilted);
        Assert.Equal(1f, Fade);
        AssertNear(new Vector3(0f, 0.06f, 0f) + 0.06f * tilted, ring.transform.position);
        AssertNear(tilted, ring.transform.up);
        Frames(7, Step);
        Assert.True(EngineObject.Alive(ring.sceneObject));
        Assert.Equal(4f * 7f / 8f, ring.transform.localScale.X, 1e-5f);
        Frames(1, Step);
        Assert.False(EngineObject.Alive(ring.sceneObject));
    }

    [Fact]
    public void Rings_share_their_material_and_fade_through_their_own_overrides()
    {
        var material = new Material("ring", Color.White);
        material.SetFloat("_Fade", 1f);
        var a = Ring();
        var ra = _renderer!;
        ra.material = material;
        var b = Ring();
        // The second Ring call has replaced the field, so this is b's renderer; a's is held in ra.
        _renderer!.material = material;
        a.Play(1f);
        // The head start leaves a at 5/8 and b at 1/8 of their duration when compared, with fades
        // of about 0.32 and 0.96. A fade written to the shared material would also change its
        // value from 1.
        Frames(4, Step);
        b.Play(1f);
        Frames(1, Step);

        Assert.Same(ra.material, _renderer.material);
        Assert.Equal(1f, material.GetFloat("_Fade"));
        Assert.True(ra.TryGetOverride("_Fade", out var fa));
        Assert.True(_renderer.TryGetOverride("_Fade", out var fb));
        Assert.True(fa < fb);
    }
}
