/*
 * Measures what the battle interface costs per frame and prints the figures to the console. Two
 * scenes run in turn, and each resets the static state before it builds its own objects. The first
 * times the HUD's marker update alone, then the building of the whole draw list with two more
 * panels created. The second times whole world steps while many tweens are running.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>The battle interface's per-frame costs: the HUD's marker pass, the interface's draw list and running tweens.</summary>
internal static class UiBench
{
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        Markers();
        RunningTweens();
    }

    private static void Markers()
    {
        StaticState.ResetAll();
        Screen.SetSize(1280, 720);
        // Registration comes before the Templates.Get calls below, whose results are used with no
        // null check.
        BattleUiTemplates.RegisterAll();
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(new Vector3(0f, 105f, -42f), SceneKit.Rotation(0f, 54f));
        cam.AddComponent<Camera>();
        var baseObject = new SceneObject("Base");
        baseObject.transform.position = new Vector3(0f, 0f, 900f); // out of view, so every sample is projected
        var mission = new Template("Mission", root =>
        {
            var m = root.AddComponent<MissionManager>();
            m.playOnStart = false;
            m.radiusFromRenderer = false;
            m.baseCenter = baseObject.transform;
        }).Create().GetComponent<MissionManager>()!;
        var hud = Templates.Get(BattleTemplates.Hud)!.Create().GetComponent<BattleHUD>()!;
        hud.ResetUI();
        hud.Bind(mission);
        // The fixed seed gives the same 40 positions on each run, so figures from two runs can be
        // compared.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("Enemy");
            // Half in view, half far off to the sides and behind.
            o.transform.position = i % 2 == 0 ? new Vector3(rng.Next(-60, 60), 0f, rng.Next(0, 120)) : new Vector3(rng.Next(-600, 600), 0f, rng.Next(-400, 800));
            var d = o.AddComponent<Damageable>();
            d.maxHP = 100f;
            hud.AddEnemyIndicator(d);
        }
        mission.SendCaptureProgress(0.5f);
        var world = World.Current;
        // 120 steps of Dt make 2 s of game time, run before anything is counted or timed.
        for (var i = 0; i < 120; i++)
            world.Step(Dt);

        // Counted once, outside the timed step, and used only in the printed line.
        var shown = 0;
        foreach (var m in hud.EnemyMarkers.Values)
            shown += m.sceneObject.activeSelf ? 1 : 0;
        var markers = Timing.Measure(() =>
        {
            hud.UpdateEnemyMarkers();
            hud.UpdateBaseMarker();
        });
        Console.WriteLine($"HUD marker pass: 40 enemies ({shown} marked at the edge), base under capture out of view");
        Console.WriteLine($"  {markers.Micros} per pass");

        // The banner and the result panel draw on canvases of their own beside the HUD's.
        Templates.Get(BattleUiTemplates.Banner)!.Create();
        Templates.Get(BattleTemplates.Result)!.Create();
        var ui = new UiFrame();
        var quads = 0;
        // The lambda writes to the captured local, so after the timing quads holds the count of
        // the last build.
        var list = Timing.Measure(() => quads = ui.Build(world).Count);
        Console.WriteLine($"interface draw list: HUD with 40 icons and markers, banner and result panel, {quads} quads");
        Console.WriteLine($"  {list.Micros} per frame");
    }

    private static void RunningTweens()
    {
        StaticState.ResetAll();
        var world = World.Current;
        var values = new float[200];
        var images = new Image[50];
        for (var i = 0; i < 50; i++)
            images[i] = new SceneObject("img").AddComponent<Image>();
        var seq = Tweens.Sequence();
        // Long enough that none ends however long the timing runs.
        for (var i = 0; i < 150; i++)
        {
            // A for loop shares one i among its lambdas; without this copy each tween would work
            // on values[150] once the loop has ended, instead of on its own slot.
            var k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1000f, 1e6f).SetEase(Ease.OutBack);
        }
        for (var i = 0; i < 50; i++)
            seq.Join(images[i].Color(new Artillery.Engine.Mathematics.Color(0, 1, 0, 1), 1e6f));
        for (var i = 0; i < 10; i++)
            world.Step(Dt);
        // Each timed call moves the tweens on by Dt, and the figure covers the whole world step,
        // not the tween code alone.
        var tweens = Timing.Measure(() => world.Step(Dt));
        Console.WriteLine($"tweens: 150 value tweens and a sequence of 50 colour tweens running, {Tweens.RunningCount} driven");
        Console.WriteLine($"  {tweens.Micros} per frame");
    }
}
