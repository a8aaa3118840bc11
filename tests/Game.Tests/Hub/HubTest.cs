using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Localization;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

/// <summary>The hub's components on a 1280×720 screen canvas with the game's terms and the hub templates.</summary>
public abstract class HubTest : GameTest
{
    protected HubTest()
    {
        Screen.SetSize(1280, 720);
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv")), "Terms.tsv");
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "VehicleTerms.tsv")), "VehicleTerms.tsv");
        Loc.SetLanguage("en");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Hub Canvas");
        CanvasRect = UiKit.ScreenCanvas(root, 0).rectTransform;
    }

    protected RectTransform CanvasRect { get; }

    /// <summary>A rectangle hung from the canvas's top-left corner, as the tree's content is.</summary>
    protected RectTransform TopLeftBox(string name) => UiKit.Box(name, CanvasRect, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);

    /// <summary>A tree over <paramref name="db"/> on the canvas, built the way a scene builds it.</summary>
    protected TechTreeFromConfigs NewTree(TankDB? db, Action<TechTreeFromConfigs>? wire = null)
    {
        HubTemplates.RegisterAll(db);
        var content = TopLeftBox("Content");
        var t = new Template("Tree", root =>
        {
            var tree = HubTemplates.AddTree(root, db, content);
            wire?.Invoke(tree);
        });
        return t.Create(CanvasRect.transform).GetComponent<TechTreeFromConfigs>()!;
    }

    /// <summary>A card over <paramref name="db"/>, shown for <paramref name="tank"/>.</summary>
    protected TankInfoPanel OpenCard(TankDB? db, ArtilleryGunConfig tank)
    {
        HubTemplates.RegisterAll(db);
        var card = Templates.Get(HubTemplates.Card)!.Create(CanvasRect.transform).GetComponent<TankInfoPanel>()!;
        card.Show(tank);
        return card;
    }

    protected static List<T> Live<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var c in Find.All<T>())
        {
            if (!c.IsDestroyed && !c.sceneObject.IsDestroyed)
                list.Add(c);
        }
        return list;
    }

    /// <summary>A press and a release at a screen point (pixels from the bottom left), one frame each.</summary>
    protected static void Click(Vector2 at)
    {
        foreach (var down in new[] { true, false })
        {
            var input = World.Current.Input;
            input.BeginFrame();
            input.SetPointer(at);
            input.SetButton(PointerButton.Left, down);
            World.Current.Step(1f / 60f);
        }
    }

    protected static Vector2 CentreOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }
}
