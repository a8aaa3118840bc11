/*
 * Exercises BattleHUD by itself: edge markers for enemies and the base, enemy icons, the counter,
 * the progress and capture bars, and the mission banner. Tests create it with NewHud, feed it
 * through its public methods or by binding an idle mission that sends events, then advance time
 * with Frames or Run and read the widgets. The expected pixels belong to a 1920 by 1080 screen
 * whose centre is (960, 540). Animated values depend on the exact time run, so changing a duration
 * in the HUD shifts several expectations here.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

public class BattleHudTests : HudTest
{
    /// <summary>
    /// The assertions compare English text, so the term table is loaded and the language set before
    /// each test, whatever an earlier one left behind.
    /// </summary>
    public BattleHudTests()
    {
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv")), "Terms.tsv");
        Loc.SetLanguage("en");
    }

    /// <summary>
    /// The inset runs from 24 to 1896 across and from 24 to 1056 up. The low edge counts as inside
    /// and the high edge as outside: x = 24 hides the marker, x = 1896 shows it. A point at (5, 2)
    /// is pulled to (24, 24).
    /// </summary>
    [Theory]
    // x, y, shown, where (the inset is 24 px)
    [InlineData(24f, 500f, false, 0f, 0f)]
    [InlineData(1896f, 500f, true, 1896f, 500f)]
    [InlineData(1895f, 1056f, true, 1895f, 1056f)]
    [InlineData(1895f, 1055f, false, 0f, 0f)]
    [InlineData(5f, 2f, true, 24f, 24f)]
    public void Enemy_markers_show_outside_the_inset_clamped_to_it(float x, float y, bool shown, float mx, float my)
    {
        var hud = NewHud();
        var d = Enemy(GroundAt(x, y));
        hud.AddEnemyIndicator(d);
        Frames(1, Dt);
        var marker = hud.EnemyMarkers[d];
        Assert.Equal(shown, marker.sceneObject.activeSelf);
        if (shown)
            Assert.Equal(new Vector2(mx, my), ScreenOf(marker));
    }

    [Fact]
    public void An_enemy_behind_the_camera_is_mirrored_through_the_screen_centre()
    {
        var hud = NewHud();
        // The mirror of a point in front through the camera projects to the same pixel, from behind.
        var front = Cam.ScreenToWorldPoint(new Vector3(100f, 50f, 10f));
        // Reflects the point through the camera's position, giving a negative depth at the same
        // pixel (100, 50). The HUD must turn that round the screen centre: 1920 - 100 = 1820 and
        // 1080 - 50 = 1030. Both lie within the inset, so clamping does not alter them.
        var behind = 2f * Cam.transform.position - front;
        Assert.True(Cam.WorldToScreenPoint(behind).Z < 0f);
        var d = Enemy(behind);
        hud.AddEnemyIndicator(d);
        Frames(1, Dt);
        var at = ScreenOf(hud.EnemyMarkers[d]);
        Assert.Equal(1820f, at.X, 2);
        Assert.Equal(1030f, at.Y, 2);
        // Markers are moved only, never turned or scaled.
        Assert.Equal(Vector3.One, hud.EnemyMarkers[d].localScale);
    }

    [Fact]
    public void A_marker_goes_when_its_enemy_dies_or_is_gone_but_its_icon_stays()
    {
        var hud = NewHud();
        var a = Enemy(GroundAt(5f, 500f));
        var b = Enemy(GroundAt(5f, 600f));
        hud.AddEnemyIndicator(a);
        hud.AddEnemyIndicator(b);
        hud.AddEnemyIndicator(a); // once only
        Frames(1, Dt);
        Assert.Equal(2, hud.Icons.Count);
        // Fetched now because the dictionary entry is gone once the enemy dies. Enemy a goes by
        // zero health and b by destruction, covering both ways of losing a marker; the icons must
        // outlast even the destroyed object.
        var markerA = hud.EnemyMarkers[a];
        a.currentHP = 0f;
        Behaviour.Destroy(b.sceneObject);
        Frames(2, Dt);
        Assert.Empty(hud.EnemyMarkers);
        Assert.False(EngineObject.Alive(markerA));
        Assert.Equal(2, hud.Icons.Count);
    }

    [Fact]
    public void Icons_fade_in_and_a_dead_one_turns_grey_and_moves_to_the_end_until_reset()
    {
        var hud = NewHud();
        var enemies = Enumerable.Range(0, 3).Select(i => Enemy(new Vector3(i, 0, 0))).ToArray();
        foreach (var e in enemies)
            hud.AddEnemyIndicator(e);
        var first = hud.Icons[enemies[0]];
        // An icon starts transparent and at 0.85 of its size, and reaches full colour and scale
        // within a quarter of a second.
        Assert.Equal(0f, first.color.a);
        Assert.Equal(0.85f, first.transform.localScale.X);
        Run(0.25f);
        Assert.Equal(hud.enemyAliveColor, first.color);
        Assert.Equal(Vector3.One, first.transform.localScale);

        // The two runs add up to 0.0625 + 0.40625 = 0.46875 s, just beyond the 0.45 s at which the
        // icon has settled. Child 2 is the last of three, and the further second shows that grey
        // is final.
        hud.MarkEnemyDead(enemies[0]);
        Run(0.0625f);
        Assert.True(first.color.g > 0.5f); // flashing white
        Run(0.40625f); // past 0.45 s: grey, and moved to the end
        Assert.Equal(hud.enemyDeadColor, first.color);
        Assert.Same(first.transform, hud.indicatorsContent!.transform.GetChild(2));
        Assert.Equal(Vector3.One, first.transform.localScale);
        Run(1f);
        Assert.Equal(hud.enemyDeadColor, first.color);

        hud.ResetUI();
        // Lets a frame pass so the destroyed icons have left the parent before its children are
        // counted.
        Frames(1, Dt);
        Assert.Empty(hud.Icons);
        Assert.Equal(0, hud.indicatorsContent.transform.childCount);
    }

    [Fact]
    public void The_counter_starts_from_the_settled_value_and_snaps_back_to_it()
    {
        var hud = NewHud();
        var text = hud.enemiesLeftText!;
        hud.SetEnemiesLeft(10);
        Run(0.5f);
        Assert.Equal("Enemies left: 10", text.text);
        Assert.Equal(10, hud.ShownEnemiesLeft);

        hud.SetEnemiesLeft(9);
        // With three quarters of the way done the value is 10 - 0.75 = 9.25, which shows as 9. The
        // count has not settled there, so the next target starts from 10 again.
        Run(0.125f);
        Assert.Equal("Enemies left: 9", text.text); // 10 → 9 is three quarters done
        hud.SetEnemiesLeft(8);
        Frames(1, Dt);
        Assert.Equal("Enemies left: 10", text.text); // again from 10, not from the 9 on screen
        Run(0.5f);
        Assert.Equal("Enemies left: 8", text.text);

        hud.SetEnemiesLeft(7);
        Run(0.125f);
        // Asking for the settled value needs no animation: the text is right at once, with no
        // frame in between, and the running tween is stopped. Below, a negative count ends at 0.
        hud.SetEnemiesLeft(8);
        Assert.Equal("Enemies left: 8", text.text);
        Assert.False(hud.CountTween!.IsActive);

        hud.SetEnemiesLeft(-3);
        Run(0.5f);
        Assert.Equal("Enemies left: 0", text.text);
        Assert.Equal(0, hud.ShownEnemiesLeft);
    }

    [Fact]
    public void Progress_animates_and_a_nearly_equal_target_stops_the_animation_where_it_is()
    {
        var hud = NewHud();
        var bar = hud.progress!;
        hud.SetProgress01(0.5f);
        Run(0.5f);
        Assert.Equal(0.5f, bar.value);
        var settled = hud.ProgressTween;
        // So small an addition vanishes in float rounding near 0.5, so the target equals the
        // current value and the finished tween must not be replaced.
        hud.SetProgress01(0.5f + 1e-8f);
        Assert.Same(settled, hud.ProgressTween);

        hud.SetProgress01(2f); // clamped to 1
        Run(0.125f);
        var mid = bar.value;
        Assert.InRange(mid, 0.6f, 0.99f);
        // The factor rounds to one float step above 1, so the target is practically the value on
        // screen. The running animation towards 1 must stop there; the range check before it makes
        // sure the bar was really under way.
        hud.SetProgress01(mid * (1f + 1e-7f));
        Assert.False(hud.ProgressTween!.IsActive);
        Run(0.5f);
        Assert.Equal(mid, bar.value);
    }

    /// <summary>
    /// The comparison is strict: 0.001 hides the group and 0.0011 shows it. The bar receives the
    /// value clamped to 0 to 1 in either case, so 1.5 gives 1 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(0.0011f, true)]
    [InlineData(1.5f, true)]
    [InlineData(-1f, false)]
    public void The_capture_group_shows_only_above_a_thousandth(float v, bool shown)
    {
        var hud = NewHud();
        hud.SetBaseCapture01(v);
        Assert.Equal(shown, hud.baseCaptureGroup!.activeSelf);
        Assert.Equal(Math.Clamp(v, 0f, 1f), hud.baseCapture!.value);
    }

    [Fact]
    public void Without_the_bar_the_capture_group_is_left_alone()
    {
        var hud = NewHud();
        // Without the bar the group keeps its hidden state even at 0.5, yet the HUD still
        // remembers the value in BaseCap01.
        hud.baseCapture = null;
        hud.SetBaseCapture01(0.5f);
        Assert.False(hud.baseCaptureGroup!.activeSelf);
        Assert.Equal(0.5f, hud.BaseCap01);
    }

    /// <summary>Half the ground the camera sees, top to bottom, at 50 m straight down.</summary>
    private float HalfDepth => 50f * MathF.Tan(Cam.fieldOfView * MathF.PI / 360f);

    /// <summary>
    /// The camera looks straight down, so the ground's visible edge lies HalfDepth from the centre.
    /// With radius 10 and 0.93, the base centre is 9.3 m past the edge and its upper sample reaches
    /// 0.7 m back into view, which hides the marker. With 1.2 the nearest sample stays 2 m outside,
    /// so the marker shows.
    /// </summary>
    [Theory]
    // samples, radius, how far below the bottom edge the centre lies (in radii), marker shown
    [InlineData(0, 10f, 0.93f, false)]
    [InlineData(3, 10f, 0.93f, false)]    // 3 counts as 4: the sample straight up the screen is in view
    [InlineData(4, 10f, 0.93f, false)]
    [InlineData(12, 10f, 1.2f, true)]
    [InlineData(12, 0f, 0.5f, false)]     // radius 0 samples 0.1 m out: 0.05 m off the edge is seen
    [InlineData(4, 10f, 1f, false)]       // the sample straight up the screen lies on the bottom edge: still in view
    public void The_base_marker_hides_when_any_circle_sample_is_in_view(int samples, float radius, float below, bool shown)
    {
        var r = Math.Max(0.1f, radius);
        var m = IdleMission(new Vector3(0f, 0f, -(HalfDepth + below * r)), radius);
        var hud = NewHud();
        hud.baseCircleSamples = samples;
        hud.Bind(m);
        m.SendCaptureProgress(0.5f);
        Frames(1, Dt);
        var marker = hud.BaseMarker;
        // A marker that was never created counts as hidden, just like an inactive one.
        Assert.Equal(shown, EngineObject.Alive(marker) && marker!.sceneObject.activeSelf);
        if (!shown)
            return;
        Assert.Equal(960f, ScreenOf(marker!).X, 2);
        Assert.Equal(24f, ScreenOf(marker!).Y, 2); // clamped to the bottom inset

        // Dropping to the threshold hides the marker within the call itself; the frame after it
        // must not bring it back.
        m.SendCaptureProgress(0.001f);
        Assert.False(marker!.sceneObject.activeSelf);
        Frames(1, Dt);
        Assert.False(marker.sceneObject.activeSelf);
        Assert.True(EngineObject.Alive(marker)); // kept for the next capture
    }

    [Fact]
    public void The_base_marker_mirrors_a_base_behind_the_camera()
    {
        var front = Cam.ScreenToWorldPoint(new Vector3(100f, 50f, 10f));
        // Places the base behind the camera by the same reflection as in the enemy test, so the
        // same pixel, (1820, 1030), is expected.
        var m = IdleMission(2f * Cam.transform.position - front, 0.5f);
        var hud = NewHud();
        hud.Bind(m);
        m.SendCaptureProgress(0.3f);
        Frames(1, Dt);
        var at = ScreenOf(hud.BaseMarker!);
        Assert.Equal(1820f, at.X, 2);
        Assert.Equal(1030f, at.Y, 2);
        Assert.Equal(hud.offscreenBaseColor, hud.BaseMarker!.sceneObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// The number shown is the level index plus one, so 41 reads as 42. The case -1 binds no
    /// mission and calls the handler directly, which falls back to mission 1.
    /// </summary>
    [Theory]
    [InlineData(-1, "Mission 1")]
    [InlineData(0, "Mission 1")]
    [InlineData(41, "Mission 42")]
    public void The_banner_types_in_the_mission_number(int levelIndex, string expected)
    {
        var hud = NewHud();
        if (levelIndex >= 0)
        {
            var m = IdleMission(Vector3.Zero, 5f);
            m.levelIndex = levelIndex;
            hud.Bind(m);
            m.onMissionStarted.Invoke();
        }
        else
        {
            hud.OnMissionStarted();
        }
        var banner = Find.First<StartMissionHUD>()!;
        var text = banner.missionText!;
        Assert.Equal("", text.text);
        Assert.Equal(0.9f, text.rectTransform.localScale.X);
        Run(0.125f);
        // After 0.125 s the text already has its full length, but its characters may still be
        // wrong; the pattern only asks for letters, digits and spaces. The real text is due at 0.5
        // s.
        Assert.Matches("^[A-Za-z0-9 ]+$", text.text);
        Assert.Equal(expected.Length, text.text.Length);
        Run(0.375f);
        Assert.Equal(expected, text.text);
        Assert.Equal(1f, text.rectTransform.localScale.X, 4);
    }

    [Fact]
    public void Reset_clears_every_element_and_keeps_the_base_marker()
    {
        // A base 500 m away is far outside the view, so its marker is on before the reset and the
        // later check for a hidden one means something.
        var m = IdleMission(new Vector3(0f, 0f, 500f), 5f);
        var hud = NewHud();
        hud.Bind(m);
        hud.AddEnemyIndicator(Enemy(GroundAt(5f, 5f)));
        hud.SetProgress01(0.7f);
        hud.SetEnemiesLeft(4);
        m.SendCaptureProgress(0.4f);
        Run(0.5f);
        var baseMarker = hud.BaseMarker!;
        Assert.True(baseMarker.sceneObject.activeSelf);

        hud.ResetUI();
        Frames(1, Dt);
        Assert.Equal(0f, hud.progress!.value);
        Assert.Equal("Enemies left: 0", hud.enemiesLeftText!.text);
        Assert.False(hud.baseCaptureGroup!.activeSelf);
        Assert.Empty(hud.Icons);
        Assert.Empty(hud.EnemyMarkers);
        Assert.False(baseMarker.sceneObject.activeSelf);
        Assert.True(EngineObject.Alive(baseMarker));
    }

    [Fact]
    public void Without_widgets_or_camera_nothing_breaks()
    {
        // This component has no widgets assigned, so each call must cope with null references. The
        // reset also has to undo the count of 3 and drop the icon entry.
        var hud = new SceneObject("bare").AddComponent<BattleHUD>();
        var d = Enemy(Vector3.Zero);
        hud.AddEnemyIndicator(d);
        hud.SetEnemiesLeft(3);
        hud.SetProgress01(0.4f);
        hud.SetBaseCapture01(0.4f);
        hud.OnMissionStarted();
        hud.MarkEnemyDead(d);
        hud.ResetUI();
        Frames(2, Dt);
        Assert.Equal(0, hud.ShownEnemiesLeft);
        Assert.Empty(hud.Icons);
    }
}
