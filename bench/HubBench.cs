using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;
using Artillery.Engine.UI;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>The hub's one-off costs: a full rebuild of the research tree over the shipped catalogue, and opening a tank card.</summary>
internal static class HubBench
{
    private const float Dt = 1f / 60f;

    public static void Run(int rounds)
    {
        StaticState.ResetAll();
        Prefs.Store = new MemoryStore();
        Screen.SetSize(1280, 720);
        Loc.LoadTable(File.ReadAllText(Path.Combine(GameStartup.DataDirectory, "Terms.tsv")), "Terms.tsv");
        Loc.LoadTable(File.ReadAllText(Path.Combine(GameStartup.DataDirectory, "VehicleTerms.tsv")), "VehicleTerms.tsv");
        var loaded = CatalogueLoader.Load();
        var db = loaded.Db;
        new Template("Profile", root =>
        {
            var pm = root.AddComponent<PlayerManager>();
            pm.tankDB = db;
            pm.defaultTankId = loaded.DefaultTankId;
        }).Create();
        HubTemplates.RegisterAll(db);
        var canvas = UiKit.ScreenCanvas(new SceneObject("Hub Canvas"), 0).rectTransform;
        var content = UiKit.Box("Content", canvas, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var tree = new Template("Tree", root => HubTemplates.AddTree(root, db, content)).Create(canvas.transform).GetComponent<TechTreeFromConfigs>()!;
        var world = World.Current;

        var rebuild = Sample(rounds, () => tree.Rebuild(), () => world.Step(Dt));
        Console.WriteLine($"research tree rebuild: {db.all.Count} tanks, {tree.Nodes.Count} nodes, {tree.EdgesLayer!.transform.childCount} lines, layout forced");
        Console.WriteLine($"  min {rebuild.Min:0.000} ms, median {rebuild.Median:0.000} ms over {rounds} rebuilds");

        var card = Templates.Get(HubTemplates.Card)!;
        var tank = db.all[^1]!;
        SceneObject? open = null;
        var opening = Sample(rounds, () =>
        {
            open = card.Create(canvas.transform);
            open.GetComponent<TankInfoPanel>()!.Show(tank);
        }, () =>
        {
            Behaviour.Destroy(open);
            world.Step(Dt);
        });
        Console.WriteLine($"tank card: create and show ({tank.tankId}, stat bars over the catalogue)");
        Console.WriteLine($"  min {opening.Min:0.000} ms, median {opening.Median:0.000} ms over {rounds} cards");
    }

    /// <summary>Times <paramref name="act"/> alone, <paramref name="between"/> runs untimed after each.</summary>
    private static (double Min, double Median) Sample(int rounds, Action act, Action between)
    {
        for (var i = 0; i < 50; i++)
        {
            act();
            between();
        }
        var ms = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            act();
            sw.Stop();
            ms[i] = sw.Elapsed.TotalMilliseconds;
            between();
        }
        Array.Sort(ms);
        return (ms[0], ms[rounds / 2]);
    }
}
