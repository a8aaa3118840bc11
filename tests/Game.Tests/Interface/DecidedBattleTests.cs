/*
 * Contrasts how the real battle treats a finger drag after it is decided and while it runs. The
 * first test has an idle gunner lose mission 1 and expects neither the view nor the aim to move;
 * the second sends the same drag in a live battle and expects movement, which shows that the
 * gesture itself works.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Game.Tests.Battle;

namespace Artillery.Game.Tests.Interface;

/// <summary>The real battle once it is decided: the result panel has the screen to itself.</summary>
public sealed class DecidedBattleTests : RealBattleTest
{
    /// <summary>Drags the view by a few frames of finger movement over the screen's centre.</summary>
    private static void Drag(Vector2 by)
    {
        var centre = new Vector2(640f, 360f);
        // The first frame only sets the finger down. Three moves follow, so a drag by (60, -40)
        // adds up to (180, -120) pixels; the position stays at the centre and only the delta
        // carries the motion.
        for (var i = 0; i < 4; i++)
        {
            Frame(s => s.AddTouch(new Touch
            {
                fingerId = 0,
                position = centre,
                deltaPosition = i == 0 ? Vector2.Zero : by,
                phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved,
            }));
        }
        Frame(s => s.AddTouch(new Touch { fingerId = 0, position = centre, phase = TouchPhase.Ended }));
    }

    [Fact]
    public void After_a_defeat_by_capture_the_capture_bar_is_gone_and_a_drag_behind_the_result_panel_does_not_pan()
    {
        var outcome = new ScriptedGunner(Aiming.Idle).PlayMission(DataDir, 1);
        Assert.True(outcome.Decided && !outcome.Won);
        var hud = Find.First<BattleHUD>()!;
        var rig = Find.First<TopDownCameraAnchor>()!;
        var gun = Find.First<ArtilleryGun>()!;

        Frame();
        Assert.NotNull(Find.First<BattleResultHUD>());
        Assert.False(hud.baseCaptureGroup!.activeSelf);
        // Taken after the panel is up, so that only the drag could change them.
        var pan = rig.PanOffset;
        var aim = gun.CurrentAimPoint;
        Drag(new Vector2(60f, -40f));
        Assert.Equal(pan, rig.PanOffset);
        Assert.Equal(aim, gun.CurrentAimPoint);
        Assert.False(hud.baseCaptureGroup.activeSelf);
    }

    [Fact]
    public void During_the_battle_the_same_drag_pans_the_view()
    {
        Boot();
        Frames(30);
        var rig = Find.First<TopDownCameraAnchor>()!;
        var pan = rig.PanOffset;

        Drag(new Vector2(60f, -40f));

        Assert.True(Vector3.Distance(pan, rig.PanOffset) > 1f, $"{pan} -> {rig.PanOffset}");
    }
}
