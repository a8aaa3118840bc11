/*
 * Plays whole battles on the booted game and checks who wins, what is paid and where the player
 * can go next. The win and capture tests leave booting and play to ScriptedGunner. The others boot
 * the game here and call PlayToTheResult, which each frame drags the view by touch toward a point
 * ahead of the nearest enemy and clicks the fire control through ClickingGui. The loop moves that
 * backend's pointer and the tests read the texts drawn on it, so the order of Release, input and
 * Step within a frame matters.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Battle;

/// <summary>
/// The real battle scene and campaign, played headless by a scripted player who aims by dragging the view
/// and fires with a click on the fire control, as a person at the desktop would.
/// </summary>
public sealed class ScriptedPlayerTests : RealBattleTest
{
    private readonly ClickingGui _gui = new();

    /// <summary>
    /// The backend is set on the static Gui before a test body boots the game, so the fire control
    /// draws to it and reads its pointer from the first frame.
    /// </summary>
    public ScriptedPlayerTests() => Gui.Backend = _gui;

    /// <summary>Missions the starter tank must win for a gunner who aims at where the enemy is, and for one who leads it.</summary>
    public static TheoryData<Aiming, int> StarterTankWins()
    {
        // Eight cases in all: aiming at the enemy's present position has to be enough for missions
        // 1 and 2, while missions 1 to 6 have to be won by leading.
        var data = new TheoryData<Aiming, int> { { Aiming.AtTarget, 1 }, { Aiming.AtTarget, 2 } };
        for (var mission = 1; mission <= 6; mission++)
            data.Add(Aiming.Leading, mission);
        return data;
    }

    [Theory]
    [MemberData(nameof(StarterTankWins))]
    public void The_starter_tank_wins_the_early_missions_for_a_plain_scripted_gunner(Aiming aiming, int mission)
    {
        // PlayMission resets the static state and boots the game itself, so Boot is not called
        // first.
        var outcome = new ScriptedGunner(aiming).PlayMission(DataDir, mission);

        Assert.True(outcome.Decided, $"mission {mission} undecided after {outcome.Seconds:0} s");
        Assert.True(outcome.Won, $"mission {mission} lost: {outcome}");
        // Enemies counts the units seen alive during the battle, so equality means each one that
        // came was destroyed.
        Assert.Equal(outcome.Enemies, outcome.Frags);
        Assert.Equal(GameStartup.DefaultTankId, PlayerManager.I!.SelectedTankConfig!.tankId);
    }

    [Fact]
    public void A_gunner_who_never_fires_loses_the_first_mission_to_the_capture()
    {
        // With Idle the gunner picks no target, so it neither drags the view nor presses Space.
        // FirstAtBase would stay NaN if no enemy arrived, and the range check below would then
        // fail.
        var outcome = new ScriptedGunner(Aiming.Idle).PlayMission(DataDir, 1);

        Assert.True(outcome.Decided);
        Assert.False(outcome.Won);
        Assert.Equal(0, outcome.Shots);
        // The first wave reaches the base well before the capture ends it.
        Assert.InRange(outcome.FirstAtBase, 5f, outcome.Seconds - 5f);
    }

    [Fact]
    public void A_player_who_aims_by_dragging_and_clicks_fire_wins_the_first_mission_and_is_paid()
    {
        using var log = Log.Capture();
        Boot();
        var world = World.Current;
        world.Step(Dt);
        var gun = Find.First<ArtilleryGun>()!;
        var rig = Find.First<TopDownCameraAnchor>()!;
        var fire = Find.First<FireControl>()!;
        var mission = Find.First<MissionManager>()!;
        Assert.Same(rig.sceneObject, Camera.main!.sceneObject);
        var creditsBefore = PlayerManager.I!.CreditsBalance;

        var shots = PlayToTheResult(gun, rig);

        var result = Find.First<BattleResultHUD>();
        Assert.NotNull(result);
        Assert.True(result!.Win, $"lost after {shots} shots");
        Assert.True(mission.Won);
        // The loop counts a shot when it lets go of the button, so equality shows that each click
        // was taken once, with none lost or doubled.
        Assert.Equal(shots, fire.Presses);
        Assert.True(shots >= 3);
        // The fire control does not stand over the result panel.
        Assert.False(fire.sceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(Find.All<Damageable>(), d => d.IsAlive && d.sceneObject.CompareTag(BattleTemplates.EnemyTag));
        // The win is paid and counted, and the campaign moves on.
        Assert.True(PlayerManager.I!.CreditsBalance > creditsBefore);
        // The index counts from 0: winning the first mission moves it from 0 to 1.
        Assert.Equal(1, PlayerManager.I.LevelIndex);
        Assert.Equal("1", Prefs.GetString("tot_wins"));
        Assert.Equal("1", Prefs.GetString("tot_matches"));
        Assert.NotEqual("0", Prefs.GetString("tot_cr"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_battle_won_through_the_gun_in_Russian_bars_every_enemy_ends_on_the_result_panel_and_continue_leads_through_the_hub_to_the_next_mission()
    {
        using var log = Log.Capture();
        Boot("ru");
        var world = World.Current;
        world.Step(Dt);
        var gun = Find.First<ArtilleryGun>()!;
        var rig = Find.First<TopDownCameraAnchor>()!;
        var first = Find.First<MissionManager>()!;
        var barred = new HashSet<Damageable>();
        var fireLabel = false;
        // The callback runs at the start of a frame, before Release clears the drawn texts, so it
        // sees what the previous step drew.
        PlayToTheResult(gun, rig, () =>
        {
            fireLabel |= _gui.Drawn.Any(t => t.StartsWith("ОГОНЬ", StringComparison.Ordinal));
            foreach (var d in Find.All<Damageable>())
            {
                // A unit whose bar is not there yet is passed over and looked at again next frame.
                if (!d.sceneObject.CompareTag(BattleTemplates.EnemyTag) || d.transform.Find("HPBar") is not { } bar)
                    continue;
                Assert.Same(d, bar.sceneObject.GetComponent<EnemyHPBar>()!.target);
                barred.Add(d);
            }
        });
        // The set holds a unit once however many frames it was seen in, so its size can be
        // compared with the enemies destroyed.
        Assert.Equal(first.Frags, barred.Count);

        var panel = Find.First<BattleResultHUD>()!;
        Assert.True(panel.Win);
        // Clears the texts drawn during the battle, so that Drawn holds only what appears in the
        // frames that follow, with the result panel up.
        _gui.Release();
        for (var i = 0; i < 30 * 5; i++)
            Frame();
        Assert.Equal("Победа!", panel.resultText!.text);
        // Nothing on screen is left in English: every text but the names of vehicles is translated.
        var names = new HashSet<string> { panel.tankName!.text };
        var items = new List<UiItem>();
        UiWalk.Collect(world, items);
        // Text reaches the screen in two ways, as UiText items on the canvases and as direct draws
        // through the GUI backend; both are gathered.
        var shown = items.Select(i => i.Graphic).OfType<UiText>().Select(t => t.text).Concat(_gui.Drawn);
        Assert.DoesNotContain(shown, t => !names.Contains(t) && t.Any(char.IsAsciiLetter));
        Assert.True(fireLabel);
        // The fire control has gone: it does not stand over the result panel.
        Assert.DoesNotContain(_gui.Drawn, t => t.StartsWith("ОГОНЬ", StringComparison.Ordinal));

        var controls = panel.sceneObject.GetComponent<ResultPanelControls>()!;
        Canvas.ForceUpdateCanvases();
        var centre = controls.continueButton!.sceneObject.Rect().localToWorld.Translation;
        // The button needs the pointer down in one frame and up in the next, both over the same
        // spot.
        foreach (var down in new[] { true, false })
        {
            Frame(s =>
            {
                s.SetPointer(new Vector2(centre.X, centre.Y));
                s.SetButton(PointerButton.Left, down);
            });
        }
        Frame();
        // Continue leads to the hub, whose battle control plays the next mission.
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Canvas.ForceUpdateCanvases();
        var battle = Find.First<HubControls>()!.battleButton!.sceneObject.Rect().localToWorld.Translation;
        foreach (var down in new[] { true, false })
        {
            Frame(s =>
            {
                s.SetPointer(new Vector2(battle.X, battle.Y));
                s.SetButton(PointerButton.Left, down);
            });
        }
        Frame();
        var next = Find.First<MissionManager>()!;
        // A different manager shows that the battle scene was built anew and the finished one not
        // resumed.
        Assert.NotSame(first, next);
        Assert.False(EngineObject.Alive(panel));
        Assert.Equal(1, next.levelIndex);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_whole_loop_from_the_hub_through_a_won_battle_back_to_a_research_a_purchase_and_the_next_battle_with_the_new_gun()
    {
        using var log = Log.Capture();
        Screen.SetSize(1280, 720);
        BootAsGuest();
        Frame();
        Frame();
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        var pm = PlayerManager.I!;
        // Credits saved from earlier battles; the battle's own pay comes on top.
        pm.AddCreditsEarned(20000, true);
        var creditsBefore = pm.CreditsBalance;
        // Starting from zero, the experience read after the battle is exactly what the win paid.
        Assert.Equal(0, pm.TankXpBalance("usa_t1"));

        ClickOn(Find.First<HubControls>()!.battleButton!.sceneObject.Rect());
        Frame();
        Assert.Equal(BattleScene.Name, Scenes.ActiveScene);
        var gun = Find.First<ArtilleryGun>()!;
        Assert.Equal("usa_t1", gun.config!.tankId);
        PlayToTheResult(gun, Find.First<TopDownCameraAnchor>()!);
        var panel = Find.First<BattleResultHUD>()!;
        Assert.True(panel.Win);
        _gui.Release();
        for (var i = 0; i < 30 * 5; i++)
            Frame();
        ClickOn(panel.sceneObject.GetComponent<ResultPanelControls>()!.continueButton!.sceneObject.Rect());
        Frame();
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);

        // The pay shows in the balances and in the selected tank's experience.
        var xp = pm.TankXpBalance("usa_t1");
        Assert.True(xp >= 500, $"the win paid {xp} XP");
        Assert.True(pm.CreditsBalance > creditsBefore);
        var credits = Find.All<CurrencyView>().Single(v => v.type == CurrencyView.Type.Credits);
        Assert.Equal(credits.Format(pm.CreditsBalance), credits.valueText!.text);
        Assert.Equal(SpacedGroups(xp), Find.First<SelectedTankXpView>()!.xpText!.text);

        // The next tank's card: the pay is the donor's experience; research, then buy it.
        var tree = Find.First<TechTreeFromConfigs>()!;
        var next = GameStartup.Catalogue!.all.First(t => t!.tankId == "usa_t2")!;
        ClickOn(tree.Nodes[next].Rect);
        Frames(10);
        var card = Find.First<TankInfoPanel>()!;
        Assert.Same(next, card.Shown);
        Assert.True(card.researchRoot!.activeSelf);
        Assert.Contains(NumberFmt.Fmt(xp), card.researchProgress!.text);
        ClickOn(card.researchButton!.sceneObject.Rect());
        Assert.True(pm.IsUnlocked(next));
        // Research is paid from the experience of the tank before it in the tree, not from
        // credits.
        Assert.Equal(xp - next.researchXP, pm.TankXpBalance("usa_t1"));
        Assert.True(card.purchaseRoot!.activeSelf);
        Assert.Equal(NumberFmt.Fmt(pm.CreditsBalance) + " / " + NumberFmt.Fmt(next.purchaseCredits), card.purchaseProgress!.text);
        // Taken after the research, so the difference checked below is the purchase alone.
        var paid = pm.CreditsBalance;
        ClickOn(card.purchaseButton!.sceneObject.Rect());
        Assert.True(pm.IsOwned(next));
        Assert.Equal(paid - next.purchaseCredits, pm.CreditsBalance);
        Assert.Equal(credits.Format(pm.CreditsBalance), credits.valueText.text);
        Assert.False(card.purchaseRoot.activeSelf);

        // Close the card, pick the new tank in the carousel and go to battle with it.
        ClickOn(card.closeButton!.sceneObject.Rect());
        Frames(10);
        Assert.False(EngineObject.Alive(card));
        // Entries already marked destroyed are skipped, because Single throws if more than one
        // match is left.
        var entry = Find.All<TankCarouselItem>().Single(i => !i.IsDestroyed && i.Id == "usa_t2");
        ClickOn(entry.button!.sceneObject.Rect());
        Assert.Equal("usa_t2", pm.SelectedTankId);
        Assert.True(entry.selectedMark!.activeSelf);
        ClickOn(Find.First<HubControls>()!.battleButton!.sceneObject.Rect());
        Frame();
        Assert.Equal(BattleScene.Name, Scenes.ActiveScene);
        // The gun takes its config from the tank picked in the hub, which ties the purchase to the
        // next battle.
        Assert.Equal("usa_t2", Find.First<ArtilleryGun>()!.config!.tankId);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Where the culture groups digits with commas, 12345 becomes 12,345 and then 12 345, the form
    /// the hub's experience label uses.
    /// </summary>
    private static string SpacedGroups(long v) => v.ToString("#,0", System.Globalization.CultureInfo.CurrentCulture).Replace(",", " ", StringComparison.Ordinal);

    /// <summary>A press and a release over the middle of a rectangle on the screen, one frame each.</summary>
    private static void ClickOn(RectTransform rt)
    {
        // Layout has to be up to date before the corners are read, or the click could land where
        // the control used to be.
        Canvas.ForceUpdateCanvases();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, so their mean is the middle wherever the pivot
        // is.
        var at = new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
        foreach (var down in new[] { true, false })
        {
            Frame(s =>
            {
                s.SetPointer(at);
                s.SetButton(PointerButton.Left, down);
            });
        }
    }

    /// <summary>Plays until the result panel shows, and returns the shots fired.</summary>
    private int PlayToTheResult(ArtilleryGun gun, TopDownCameraAnchor rig, Action? everyFrame = null)
    {
        var world = World.Current;
        var touching = false;
        var clickStage = 0;
        var shots = 0;
        // Gives up after 9000 frames and returns normally, so a caller has to check for the result
        // panel itself.
        for (var frame = 0; frame < 30 * 300 && Find.First<BattleResultHUD>() is null; frame++)
        {
            everyFrame?.Invoke();
            var input = world.Input;
            input.BeginFrame();
            // Runs before this frame's click is decided: it drops the texts and a finished release
            // from the last frame but keeps a press that is still held.
            _gui.Release();
            var target = ScriptedGunner.NearestEnemy(gun);
            if (target is not null)
            {
                var pos = target.transform.position;
                var range = Vector3.Distance(gun.muzzle!.position, pos);
                var want = pos;
                // Lead the target along its road by the shell's flight time (found by a few rounds of guessing).
                for (var round = 0; round < 3; round++)
                {
                    // Range and flight time depend on each other. The first round uses the range
                    // to the present position, later ones the range to the last guess; at 140 m/s,
                    // 100 m gives 100 × 1.17 / 140 ≈ 0.84 s.
                    var flight = ScriptedGunner.FlightSeconds(gun, range);
                    want = AlongRoad(target, flight);
                    range = Vector3.Distance(gun.muzzle.position, want);
                }
                var drag = ScriptedGunner.DragToward(rig, gun.CurrentAimPoint, want);
                // The first touch only puts the finger down, with no movement; the drag takes
                // effect from the next frame with a target.
                ScriptedGunner.Touch(input, drag, touching);
                touching = true;

                // Tighter than the 1 m ScriptedGunner allows by default, but here the shot does
                // not wait for the spread to settle.
                var onTarget = Planar.DistanceXZ(gun.CurrentAimPoint, want) < 0.4f;
                // A click spans two frames, Down in one and Up in the next, so that a Step sees
                // each state. The release comes first and does not depend on still being on
                // target.
                if (clickStage == 1)
                {
                    _gui.Up();
                    clickStage = 0;
                    shots++;
                }
                else if (onTarget && gun.ReloadTimer <= 0f)
                {
                    _gui.Down(FireControl.ButtonRect.center);
                    clickStage = 1;
                }
            }
            world.Step(Dt);
        }
        return shots;
    }

    /// <summary>Where a unit will be after some seconds, driving on along its waypoints at its top speed.</summary>
    private static Vector3 AlongRoad(Damageable unit, float seconds)
    {
        var pos = unit.transform.position;
        // A unit with no follower or no path is taken to stand still.
        if (unit.sceneObject.GetComponent<TankScriptFollower>() is not { path: { } path } follower)
            return pos;
        var left = follower.maxSpeed * seconds;
        for (var i = follower.TargetIndex; i < path.Count && left > 0f; i++)
        {
            var next = path.GetPoint(i)!.position;
            var leg = Planar.DistanceXZ(pos, next);
            // With 15 m to go, a first leg of 6 m leaves 9 m; on a next leg of 12 m the unit ends
            // 9 / 12 of the way along. A leg of zero length never gets here, since left is above
            // 0, so nothing is divided by zero.
            if (leg >= left)
                return pos + (next - pos) * (left / leg);
            left -= leg;
            pos = next;
        }
        // The path ran out before the distance did: the unit is expected at its last waypoint.
        return pos;
    }

    /// <summary>A GUI backend that draws nothing and holds a pointer the test moves and clicks.</summary>
    private sealed class ClickingGui : IGuiBackend
    {
        /// <summary>
        /// Kept apart from Pointer so that Release can still report where the button went down;
        /// both start off the screen.
        /// </summary>
        private Vector2 _press = new(-1f, -1f);

        public GuiPointer Pointer { get; private set; } = new(new Vector2(-1f, -1f), new Vector2(-1f, -1f), false, false);

        public void Down(Vector2 at)
        {
            _press = at;
            Pointer = new GuiPointer(at, at, true, false);
        }

        /// <summary>
        /// Only the button flags change, so the release happens at the place of the press and
        /// counts as a click there.
        /// </summary>
        public void Up() => Pointer = Pointer with { Down = false, Released = true };

        /// <summary>A release lasts one frame.</summary>
        public void Release()
        {
            Drawn.Clear();
            if (Pointer.Released)
                Pointer = new GuiPointer(Pointer.Position, _press, false, false);
        }

        public void FillRect(RectF rect, Color color)
        {
        }

        public void OutlineRect(RectF rect, float thickness, Color color)
        {
        }

        /// <summary>Every text drawn since the last <see cref="Release"/>.</summary>
        public HashSet<string> Drawn { get; } = new();

        /// <summary>
        /// Being a set, Drawn keeps a text once even when several frames draw it between two
        /// releases.
        /// </summary>
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Drawn.Add(text);

        /// <summary>
        /// A made-up but steady measure: each character is half the font size wide, so 4 characters
        /// at size 20 give 40 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }
}
