/*
 * Lays out the battle HUD, the fire control and the result panel at several window sizes and in
 * two languages, with data chosen to fill them. Once the animations have run, the elements'
 * rectangles are read in pixels and compared: Inside checks that one stays within another, Apart
 * that two do not overlap, and TextsFit that the text stays in its box. The window size and the
 * language are global and have to be set before the interface is created.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

/// <summary>The battle interface at the window sizes players use: on screen and clear of itself.</summary>
public class FitTests : GameTest
{
    public static TheoryData<int, int, string> Sizes => new()
    {
        { 800, 600, "en" }, { 800, 600, "ru" }, { 1024, 768, "ru" }, { 1280, 720, "en" },
        { 1920, 1080, "ru" }, { 2560, 1440, "en" }, { 2560, 1080, "ru" },
    };

    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right, which is enough for an unrotated
    /// rectangle.
    /// </summary>
    private static RectF ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return RectF.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// Searches inactive children too and takes the first match; a renamed element makes First
    /// throw instead of being skipped silently.
    /// </summary>
    private static RectTransform Named(SceneObject root, string name)
    {
        var list = new List<RectTransform>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.First(r => r.name == name);
    }

    private static void Inside(RectF outer, RectF inner, string what) =>
        Assert.True(inner.xMin >= outer.xMin - 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f,
            $"{what} {inner} leaves {outer}");

    /// <summary>
    /// Rectangles overlap only if they do so by more than 0.01 on both axes, so elements that
    /// merely touch pass.
    /// </summary>
    private static void Apart(RectF a, RectF b, string what) =>
        Assert.False(a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f, $"{what} overlap: {a} and {b}");

    /// <summary>Every text fits its box at the size it was given or shrank to.</summary>
    private static void TextsFit(SceneObject root)
    {
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            var box = t.rectTransform.rect;
            Assert.True(t.TextExtent.X <= box.width + 0.5f && t.TextExtent.Y <= box.height + 0.5f, $"'{t.text}' ({t.TextExtent}) overflows {t.name} {box.size}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_and_the_result_panel_fit_the_window(int w, int h, string language)
    {
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv")), "Terms.tsv");
        Loc.SetLanguage(language);
        Screen.SetSize(w, h);
        var screen = new RectF(0, 0, w, h);
        BattleUiTemplates.RegisterAll();
        var hudObject = Templates.Get(BattleTemplates.Hud)!.Create();
        var hud = hudObject.GetComponent<BattleHUD>()!;
        // Fifty enemies fill the icon area, and the long tank name and large sums below strain the
        // result panel in the same way.
        for (var i = 0; i < 50; i++)
            hud.AddEnemyIndicator(new SceneObject("e").AddComponent<Damageable>());
        hud.SetEnemiesLeft(50);
        hud.SetBaseCapture01(0.5f);
        hudObject.GetComponent<HudMissionLabel>()!.label!.text = Loc.Get("HUD/MissionN", ("{[N]}", "18"))!;
        var panel = Templates.Get(BattleTemplates.Result)!.Create().GetComponent<BattleResultHUD>()!;
        panel.Present(true, 123456, 9_876_543, new ArtilleryGunConfig { displayName = "Heavy Howitzer M-1938", tier = 10 }, 18);
        // Gives fades and counting numbers time to finish, so that the final texts are measured;
        // the forced update then settles the layout.
        Frames(400);
        Canvas.ForceUpdateCanvases();

        var top = new[] { "Mission", "Progress", "Enemies Left", "Enemy Icons" }.Select(n => (n, ScreenRect(Named(hudObject, n)))).ToArray();
        var capture = ScreenRect(Named(hudObject, "Base Capture"));
        // Edge markers run above the bar and beside it: the largest (34 units) centred 24 px from each edge.
        var reach = 24f + 17f * hudObject.GetComponent<Canvas>()!.scaleFactor;
        var band = h - reach;
        foreach (var (n, r) in top)
        {
            Inside(screen, r, n);
            Assert.True(r.yMax <= band + 0.01f, $"{n} reaches into the markers' band: {r.yMax} above {band}");
            Assert.True(r.xMin >= reach - 0.01f && r.xMax <= w - reach + 0.01f, $"{n} reaches into a side's markers: {r} within {reach} of an edge");
            Apart(r, capture, n + " and the capture bar");
        }
        for (var i = 0; i < top.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never an element with itself.
            for (var j = i + 1; j < top.Length; j++)
                Apart(top[i].Item2, top[j].Item2, $"{top[i].n} and {top[j].n}");
        }
        var icons = Named(hudObject, "Enemy Icons");
        var iconArea = ScreenRect(icons);
        for (var i = 0; i < icons.transform.childCount; i++)
            Inside(iconArea, ScreenRect(icons.transform.GetChild(i).sceneObject.Rect()), "enemy icon");
        Inside(screen, capture, "capture bar");
        TextsFit(hudObject);

        // The fire control is drawn in pixels beside the canvases: it keeps their scale and holds its label.
        var fire = FireControl.ButtonRect;
        var scale = hudObject.GetComponent<Canvas>()!.scaleFactor;
        // ButtonRect follows the current window, so the size is switched to the reference and
        // back. It must be restored before the label is measured, because FireControl.Scale is
        // read there.
        Screen.SetSize((int)UiKit.Reference.X, (int)UiKit.Reference.Y);
        var atReference = FireControl.ButtonRect;
        Screen.SetSize(w, h);
        Assert.Equal(atReference.width * scale, fire.width, 0.5f);
        Assert.Equal(atReference.height * scale, fire.height, 0.5f);
        Inside(screen, fire, "fire control");
        var label = Gui.MeasureWithFont(Loc.Get(FireControl.Term)!, Gui.DefaultTextSize * FireControl.Scale);
        // Leaves 16 scaled units of the button's width free beside the label.
        Assert.True(label.X <= fire.width - 16f * scale && label.Y <= fire.height, $"'{Loc.Get(FireControl.Term)}' ({label}) overflows the fire control {fire.size}");

        var box = ScreenRect(Named(panel.sceneObject, "Panel"));
        Inside(screen, box, "result panel");
        var parts = new[] { "Header", "Mission", "Tank Icon", "Tank Name", "Tank Tier", "Experience", "Credits", "Buttons" }
            .Select(n => (n, ScreenRect(Named(panel.sceneObject, n)))).ToArray();
        // The parts are checked against the panel's box rather than the screen, then pair by pair
        // against one another.
        foreach (var (n, r) in parts)
            Inside(box, r, n);
        for (var i = 0; i < parts.Length; i++)
        {
            for (var j = i + 1; j < parts.Length; j++)
                Apart(parts[i].Item2, parts[j].Item2, $"{parts[i].n} and {parts[j].n}");
        }
        TextsFit(panel.sceneObject);
    }
}
