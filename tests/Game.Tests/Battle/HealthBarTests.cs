/*
 * Covers the enemy health bar from binding to a unit, through text and fill, to its size and pose
 * on screen. Health changes reach the bar through the unit's OnHealthChanged callback and show at
 * once, whereas binding, scaling and placing need frames to run, hence the Frames calls before
 * those checks. Scale comes from the camera rig's zoom if the main camera carries a rig, otherwise
 * from the distance to the camera. With no camera at all, neither scale nor pose is touched, and
 * several tests rely on that to see the bar as authored.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Battle;

/// <summary>Enemy health bars: the binder, the hit-point text and fill, the zoom scale and the billboard.</summary>
public sealed class HealthBarTests : BattleTest
{
    /// <summary>
    /// Three different values, so a scale that replaced the authored one or mixed up its axes would
    /// show; only multiplying all three by one factor passes.
    /// </summary>
    private static readonly Vector3 Base = new(0.02f, 0.03f, 0.04f);

    public HealthBarTests()
    {
        Screen.SetSize(1280, 720);
        // The table is read from the Data folder beside the test binaries, so it must be copied
        // there on build. It is loaded before the language is chosen, and the tests of unnamed
        // units depend on its terms.
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv")), "Terms.tsv");
        Loc.SetLanguage("en");
        HpBarTemplate.Register();
    }

    /// <summary>A main camera at the origin looking along +z, with the rig on its object when asked.</summary>
    private static Camera MainCamera(Action<TopDownCameraAnchor>? rig = null)
    {
        var unit = new SceneObject("Gun");
        var t = new Template("Main Camera", root =>
        {
            root.tag = Camera.MainCameraTag;
            root.AddComponent<Camera>();
            // The rig is added only on request, because its mere presence switches the bars from
            // distance scaling to zoom scaling.
            if (rig is not null)
            {
                var r = root.AddComponent<TopDownCameraAnchor>();
                r.unit = unit.transform;
                // No smoothing, so a distance set by a test holds from the first frame rather than
                // being approached over several.
                r.smooth = 0f;
                rig(r);
            }
        });
        return t.Create(Vector3.Zero, Quaternion.Identity).GetComponent<Camera>()!;
    }

    /// <summary>A bar with a canvas of an odd authored scale and no target.</summary>
    private static EnemyHPBar LooseBar(Vector3 at, Action<EnemyHPBar>? wire = null)
    {
        var t = new Template("Bar", root =>
        {
            var bar = root.AddComponent<EnemyHPBar>();
            var c = new SceneObject("Canvas", root.transform);
            c.transform.localScale = Base;
            bar.canvas = c.AddComponent<Canvas>();
            bar.canvas.renderMode = RenderMode.WorldSpace;
            wire?.Invoke(bar);
        });
        return t.Create(at, Quaternion.Identity).GetComponent<EnemyHPBar>()!;
    }

    /// <summary>A unit with the battle's bar, run until the bar has bound.</summary>
    private static (Damageable Unit, EnemyHPBar Bar) Unit(string name = "Scout", float hp = 1000f)
    {
        // Name and maximum are set inside the wiring callback, before the bar binds, because the
        // bar shows them from that moment.
        var unit = Spawn<Damageable>(new Vector3(0f, 0f, 50f), wire: d =>
        {
            d.tankName = name;
            d.maxHP = hp;
            HpBarTemplate.Attach(d.sceneObject);
        });
        // The bar exists but is not yet filled in right after the spawn; these frames let it bind
        // before the caller reads it.
        Frames(2, Dt);
        return (unit, unit.sceneObject.GetComponentInChildren<EnemyHPBar>()!);
    }

    private static void AssertScale(float factor, Vector3 actual) =>
        AssertNear(Base * factor, actual, 1e-5f);

    /// <summary>
    /// The zoom is placed between 25 and 160 and mapped to 0.8 to 1.4. For 90 that is (90 − 25) /
    /// 135 ≈ 0.481, giving 0.8 + 0.6 × 0.481 ≈ 1.089; the bounds themselves give exactly 0.8 and
    /// 1.4.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.8f + 0.6f * 65f / 135f)]
    [InlineData(25f, 0.8f)]
    [InlineData(160f, 1.4f)]
    [InlineData(57.5f, 0.8f + 0.6f * 32.5f / 135f)]
    public void The_bar_grows_with_the_rigs_zoom(float distance, float factor)
    {
        MainCamera(r => r.distance = distance);
        // Placed far away on purpose: scaled by its own 500 m the bar would not shrink with the
        // zoom, so the smaller factors can only come from the rig.
        var bar = LooseBar(new Vector3(0f, 0f, 500f));
        Frames(1, Dt);
        AssertScale(factor, bar.canvas!.transform.localScale);
        if (distance == 90f)
            Assert.Equal(1.089f, factor, 3);
    }

    [Fact]
    public void Equal_zoom_bounds_give_the_closest_scale_and_the_scale_follows_the_zoom_each_frame()
    {
        // With equal bounds the zoom span is 0 and cannot be divided by, so the result must fall
        // back to the closest scale instead of becoming NaN.
        var cam = MainCamera(r => r.minDistance = r.maxDistance = r.distance = 40f);
        var bar = LooseBar(new Vector3(0f, 0f, 60f));
        Frames(1, Dt);
        AssertScale(0.8f, bar.canvas!.transform.localScale);
        var rig = cam.GetComponent<TopDownCameraAnchor>()!;
        rig.maxDistance = 160f;
        rig.minDistance = 25f;
        rig.distance = 160f;
        Frames(1, Dt);
        AssertScale(1.4f, bar.canvas.transform.localScale);
    }

    /// <summary>
    /// The factor is 0.8 + 0.6 × distance / maxSizeDistance with the fraction held to 0 to 1: 60 /
    /// 120 gives 1.1, and 300 / 120 is cut to 1 and gives 1.4. A maximum of 0 gives the smallest
    /// scale rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(60f, 120f, 1.1f)]
    [InlineData(60f, 0f, 0.8f)]
    [InlineData(300f, 120f, 1.4f)]
    public void Without_a_rig_the_bar_grows_with_its_distance_from_the_camera(float distance, float maxSizeDistance, float factor)
    {
        MainCamera();
        // Off the view axis but exactly the given distance away, as 0.6² + 0.8² = 1. This tells
        // true distance from depth: at 60 m the depth is only 48 m, which would give 1.04 instead
        // of 1.1.
        var bar = LooseBar(new Vector3(0f, distance * 0.6f, distance * 0.8f), b => b.maxSizeDistance = maxSizeDistance);
        Frames(1, Dt);
        AssertScale(factor, bar.canvas!.transform.localScale);
    }

    [Fact]
    public void Without_any_camera_the_bar_keeps_its_scale_and_pose_and_takes_up_again_when_one_comes()
    {
        var (unit, bar) = Unit();
        var root = bar.transform;
        var canvas = bar.canvas!.transform;
        var scale = canvas.localScale;
        // The bar still sits at its parent's origin: the lift above the unit is applied by the
        // billboard, which does nothing while there is no camera to face.
        Assert.Equal(Vector3.Zero, root.localPosition);
        Frames(3, Dt);
        Assert.Equal(scale, canvas.localScale);
        Assert.Equal(Vector3.Zero, root.localPosition);

        // The camera arrives after the bar has already run without one, so the search for it has
        // to be repeated and not given up after the first miss.
        MainCamera();
        Frames(2, Dt);
        // 50 m off, 3.2 m up: no rig, so by distance over 120 m.
        var d = Vector3.Distance(Vector3.Zero, unit.transform.position + new Vector3(0f, 3.2f, 0f));
        AssertNear(new Vector3(HpBarTemplate.UnitsToMetres * (0.8f + 0.6f * d / 120f)), canvas.localScale, 1e-5f);
    }

    /// <summary>
    /// Halves go to the even neighbour: 749.5 and 750.5 both print 750, 751.5 prints 752, while the
    /// fill keeps the fraction. Negative values print as 0. A maximum of 0.5 also rounds to 0, and
    /// the fill is then 0, not 30 / 0.5 cut to a full bar.
    /// </summary>
    [Theory]
    [InlineData(749.5f, 1000f, "750/1000", 0.7495f)]
    [InlineData(750.5f, 1000f, "750/1000", 0.7505f)]
    [InlineData(751.5f, 1000f, "752/1000", 0.7515f)]
    [InlineData(-20f, 1000f, "0/1000", 0f)]
    [InlineData(30f, 0.5f, "30/0", 0f)]
    [InlineData(0f, -10f, "0/0", 0f)]
    public void Hit_points_show_rounded_half_to_even_over_the_maximum_with_the_unrounded_fill(float cur, float max, string text, float fill)
    {
        var (unit, bar) = Unit();
        Assert.Equal("1000/1000", bar.hpText!.text);
        Assert.Equal(1f, bar.slider!.value);
        // The callback is invoked directly, so pairs can be fed in that don't match the unit's
        // real health, such as negative points or a negative maximum.
        unit.OnHealthChanged!(cur, max);
        Assert.Equal(text, bar.hpText.text);
        Assert.Equal(fill, bar.slider.value, 6);
    }

    [Fact]
    public void A_hit_shows_at_once_a_killed_unit_leaves_an_empty_bar_and_the_bar_goes_with_the_unit()
    {
        var (unit, bar) = Unit(hp: 240f);
        unit.ApplyDamage(100.4f, Vector3.Zero, null);
        // 240 − 100.4 = 139.6, shown as 140. No frame runs in between, so the text has to change
        // within the damage call.
        Assert.Equal("140/240", bar.hpText!.text);
        unit.ApplyDamage(500f, Vector3.Zero, null);
        Assert.Equal("0/240", bar.hpText.text);
        Assert.Equal(0f, bar.slider!.value);
        Frames(2, Dt);
        Assert.False(EngineObject.Alive(bar));
    }

    [Fact]
    public void A_bar_destroyed_before_its_unit_stops_listening()
    {
        var (unit, bar) = Unit();
        Behaviour.Destroy(bar.sceneObject);
        // The bar lets go of the unit as it is destroyed, and a frame is run for that to happen. A
        // delegate with no handlers left is null, so the null check shows that the bar was the
        // last listener; the damage afterwards must cope with having none.
        Frames(1, Dt);
        Assert.Null(unit.OnHealthChanged);
        unit.ApplyDamage(10f, Vector3.Zero, null);
    }

    /// <summary>
    /// Only a null or empty name is replaced by the translated term. A unit literally named
    /// "Unknown" stays untranslated under "ru", so the check is on emptiness and not on the word.
    /// </summary>
    [Theory]
    [InlineData("", "en", "Unknown")]
    [InlineData("", "ru", "Неизвестно")]
    [InlineData(null, "ru", "Неизвестно")]
    [InlineData("Unknown", "ru", "Unknown")]
    [InlineData("Scout", "ru", "Scout")]
    public void An_empty_name_shows_the_translated_unknown_and_any_other_name_as_authored(string? name, string language, string shown)
    {
        Loc.SetLanguage(language);
        var (_, bar) = Unit(name!);
        Assert.Equal(shown, bar.nameText!.text);
    }

    /// <summary>
    /// The binder sits on a child, so it must look upwards for the unit, yet it puts the bar under
    /// its own object. No camera exists here, which is why the bar's local position is still zero
    /// and the offset can only be seen on the billboard.
    /// </summary>
    [Fact]
    public void The_binder_makes_one_bar_under_the_unit_found_above_it_and_hands_on_its_offset()
    {
        var unit = Spawn<Damageable>(new Vector3(5f, 0f, 5f), wire: d =>
        {
            var child = new SceneObject("Hull", d.transform);
            var binder = child.AddComponent<EnemyUIBinder>();
            binder.hpBarPrefab = Templates.Get(HpBarTemplate.Name);
            binder.barOffset = new Vector3(0f, 5f, 1f);
        });
        Frames(2, Dt);
        var hull = unit.transform.Find("Hull")!;
        var bar = hull.Find("HPBar")!;
        Assert.Equal(Vector3.Zero, bar.localPosition);
        Assert.Same(unit, bar.sceneObject.GetComponent<EnemyHPBar>()!.target);
        Assert.Equal(new Vector3(0f, 5f, 1f), bar.sceneObject.GetComponent<BillboardUI>()!.worldOffset);
        Assert.Single(Find.All<EnemyHPBar>());
    }

    [Fact]
    public void A_binder_without_a_template_or_a_unit_makes_no_bar_and_a_bar_without_a_target_shows_nothing()
    {
        // Two separate ways to fail: the first binder has a unit but no template, the second a
        // template but no unit above it.
        Spawn<Damageable>(Vector3.Zero, wire: d => d.sceneObject.AddComponent<EnemyUIBinder>());
        Spawn<EnemyUIBinder>(Vector3.Zero, wire: b => b.hpBarPrefab = Templates.Get(HpBarTemplate.Name));
        Frames(2, Dt);
        Assert.Empty(Find.All<EnemyHPBar>());

        var bar = Templates.Get(HpBarTemplate.Name)!.Create().GetComponent<EnemyHPBar>()!;
        Frames(1, Dt);
        Assert.Equal("", bar.nameText!.text);
        Assert.Equal("", bar.hpText!.text);
    }

    [Theory]
    [InlineData(BattleTemplates.LightTank, "Scout")]
    [InlineData(BattleTemplates.MediumTank, "Warden")]
    [InlineData(BattleTemplates.HeavyTank, "Bastion")]
    [InlineData(BattleTemplates.Car, "Runner")]
    public void Every_enemy_of_the_battle_carries_its_bar(string template, string name)
    {
        BattleTemplates.RegisterAll();
        // Needed for the last assertion: without a camera the bar would stay at the unit's origin
        // and not 3.2 m above it.
        MainCamera();
        var unit = Templates.Get(template)!.Create(new Vector3(0f, 0f, 60f), Quaternion.Identity).GetComponent<Damageable>()!;
        Frames(2, Dt);
        var bar = unit.transform.Find("HPBar")!.sceneObject.GetComponent<EnemyHPBar>()!;
        Assert.Same(unit, bar.target);
        Assert.Equal(name, bar.nameText!.text);
        Assert.Equal($"{unit.maxHP}/{unit.maxHP}", bar.hpText!.text);
        AssertNear(unit.transform.position + new Vector3(0f, 3.2f, 0f), bar.transform.position);
    }

    private static BillboardUI Billboard(Transform? parent, Action<BillboardUI>? wire = null)
    {
        var t = new Template("Billboard", root =>
        {
            var b = root.AddComponent<BillboardUI>();
            wire?.Invoke(b);
        });
        return t.Create(new Vector3(3f, 4f, 5f), Quaternion.Identity, parent).GetComponent<BillboardUI>()!;
    }

    private static SceneObject TurnedParent()
    {
        var p = new SceneObject("Unit");
        // Rotation and uneven scale would both distort an offset applied in the parent's space.
        // The expected height is 1 + 3.2 = 4.2, whereas the parent's y scale of 3 would have made
        // it 10.6.
        p.transform.SetPositionAndRotation(new Vector3(10f, 1f, 20f), SceneKit.Rotation(30f, 20f));
        p.transform.localScale = new Vector3(2f, 3f, 4f);
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_aligned_bar_sits_above_its_parent_on_world_axes_and_faces_back_along_the_view(bool invert)
    {
        var cam = MainCamera();
        // Rolled a little, so facing the camera's up differs from facing the world's.
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 1.0f, 0.3f);
        var parent = TurnedParent();
        var b = Billboard(parent.transform, x => x.invertFacing = invert);
        Frames(1, Dt);
        AssertNear(new Vector3(10f, 4.2f, 20f), b.transform.position);
        var camF = cam.transform.forward;
        AssertNear(invert ? camF : -camF, b.transform.forward);
        AssertNear(cam.transform.up, b.transform.up);
    }

    [Fact]
    public void A_bar_looking_at_the_camera_turns_toward_it_keeps_its_turn_within_a_millimetre_and_one_without_a_parent_stays_put()
    {
        var cam = MainCamera();
        // No parent is given, so there is nothing to float above; the billboard then only turns
        // and leaves its position alone.
        var b = Billboard(null, x => x.mode = BillboardMode.LookAtCamera);
        Frames(1, Dt);
        AssertNear(new Vector3(3f, 4f, 5f), b.transform.position);
        AssertNear(Vector3.Normalize(-new Vector3(3f, 4f, 5f)), b.transform.forward);

        var before = b.transform.rotation;
        // Only 0.9 mm from the bar, too short a gap to take a dependable direction from, so the
        // last rotation is kept.
        cam.transform.position = new Vector3(3f, 4f, 5.0009f);
        Frames(1, Dt);
        Assert.Equal(before, b.transform.rotation);

        var parent = new SceneObject("Unit");
        b.transform.SetParent(parent.transform, false);
        // 0.8 + 3.2 = 4 puts the bar back at (3, 4, 5), still 0.9 mm from the camera. Before the
        // frame it stands at (6, 4.8, 10), since its local position was kept on parenting, so
        // placing must go on even when turning is skipped.
        parent.transform.position = new Vector3(3f, 0.8f, 5f);
        Frames(1, Dt);
        // Moved under the camera now, though still too close to turn.
        AssertNear(new Vector3(3f, 4f, 5f), b.transform.position);
        Assert.Equal(before, b.transform.rotation);
    }

    [Fact]
    public void The_battles_bar_reads_left_to_right_and_upright_through_the_camera()
    {
        var cam = MainCamera();
        cam.transform.SetPositionAndRotation(new Vector3(0f, 80f, -30f), SceneKit.Rotation(15f, 70f));
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var (unit, bar) = Unit();
        // The 3.2 m lift is taken off the unit's position so that the bar itself, not the unit,
        // lands on the centre of the view, 85 m out.
        unit.transform.position = cam.transform.position + cam.transform.forward * 85f - new Vector3(0f, 3.2f, 0f);
        Frames(2, Dt);
        var m = bar.canvas!.rectTransform.localToWorld;
        // The points are in canvas units and go through the canvas matrix to the screen. A bar
        // facing the wrong way would be mirrored, with its right end projected left of its left
        // end.
        var left = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(-80f, 0f, 0f), m));
        var right = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(80f, 0f, 0f), m));
        var up = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0f, 50f, 0f), m));
        Assert.True(right.X > left.X + 10f, $"left {left}, right {right}");
        Assert.True(up.Y > left.Y, $"up {up}");
        Assert.Equal(left.Y, right.Y, 1);
        // Its bottom edge floats clear above the unit.
        Assert.True(left.Y > cam.WorldToScreenPoint(unit.transform.position).Y + 10f, $"bottom {left}");
        // A press on a bar reaches the battle under it.
        var middle = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0f, 12f, 0f), m));
        events.Raycast(new Vector2(middle.X, middle.Y), out var hit);
        Assert.False(hit);
    }
}
