/*
 * Plays one whole round trip through the booted game: battle, defeat, result panel, hub and a
 * second battle. The test gives no input until the result panel appears, so the enemy captures the
 * base and the mission is lost. It then clicks the real buttons at their pixel positions, running
 * frames after each click so that the scene change can take place. Log capture begins before
 * booting, which lets the final check cover errors from the entire run.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

/// <summary>The real battle scene with its interface, run headless from the start to the result panel and on.</summary>
public sealed class BattleFlowTests : BootedTest
{
    private readonly string _dir;

    public BattleFlowTests()
        : base("flow")
    {
        _dir = DataDir;
        Screen.SetSize(1280, 720);
    }

    private static void ClickAt(Vector2 at) => TestWorld.Click(at, Dt);

    [Fact]
    public void A_lost_battle_shows_its_interface_ends_on_the_result_panel_and_continue_leads_to_the_hub_and_its_battle_control_plays_the_mission_again()
    {
        using var log = Log.Capture();
        BootIntoBattle();
        Frames(2);
        var hud = Find.First<BattleHUD>()!;
        Assert.NotNull(hud);
        // The banner comes with the mission's start and goes by itself; the icons follow the spawns.
        var banner = false;
        // The banner removes itself, so it is looked for after each frame and the result is
        // latched; a single look at the end could miss it.
        for (var i = 0; i < 30 * 4; i++)
        {
            Frames(1);
            banner |= Find.First<StartMissionHUD>() is not null;
        }
        Assert.True(banner, "no start banner");
        Frames(30 * 3);
        Assert.Null(Find.First<StartMissionHUD>());
        Assert.NotEmpty(hud.Icons);

        var capturing = false;
        // Stops at the result panel or after 6000 frames, so a battle that never ends cannot hang
        // the run. The capture bar is latched in the same way as the banner.
        for (var i = 0; i < 30 * 200 && Find.First<BattleResultHUD>() is null; i++)
        {
            Frames(1);
            capturing |= hud.baseCaptureGroup!.activeSelf;
        }
        Assert.True(capturing, "the capture bar never showed");
        var panel = Find.First<BattleResultHUD>()!;
        Assert.False(panel.Win);
        Frames(30 * 4);
        Assert.Equal("Defeat", panel.resultText!.text);

        var first = Find.First<MissionManager>()!;
        var controls = panel.sceneObject.GetComponent<ResultPanelControls>()!;
        // Brings the layout up to date before a button position is read; the transform's origin is
        // then used directly as a pixel position.
        Canvas.ForceUpdateCanvases();
        var centre = controls.continueButton!.sceneObject.Rect().localToWorld.Translation;
        ClickAt(new Vector2(centre.X, centre.Y));
        Frames(2);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Canvas.ForceUpdateCanvases();
        var battle = Find.First<HubControls>()!.battleButton!.sceneObject.Rect().localToWorld.Translation;
        ClickAt(new Vector2(battle.X, battle.Y));
        Frames(2);
        var next = Find.First<MissionManager>()!;
        // A new manager proves the scene was built again, and index 0 that a defeat does not
        // advance the campaign.
        Assert.NotSame(first, next);
        Assert.False(EngineObject.Alive(panel));
        Assert.Equal(0, next.levelIndex);
        Assert.Single(Find.All<EventSystem>());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
