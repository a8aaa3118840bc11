using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;
using static Artillery.Game.UiKit;

namespace Artillery.Game;

/// <summary>
/// The health bar every enemy carries: a small world-space canvas with the unit's name over a fill that
/// holds the hit points. Sized so it reads at the rig's usual zoom without hiding the unit under it.
/// </summary>
public static class HpBarTemplate
{
    public const string Name = "EnemyHPBar";

    /// <summary>Metres per interface unit at the bar's base size.</summary>
    public const float UnitsToMetres = 0.05f;

    /// <summary>Metres the bar's bottom edge sits above the billboard's point, along the screen's up axis.</summary>
    public const float Lift = 1.5f;

    public static readonly Vector2 Size = new(160f, 50f);

    private static readonly Color Track = new(0.05f, 0.04f, 0.04f, 0.8f);
    private static readonly Color Fill = new(0.86f, 0.20f, 0.14f, 1f);
    private static readonly Color NameBack = new(0.05f, 0.05f, 0.04f, 0.45f);

    public static Template Register() => Templates.Register(Name, Build);

    /// <summary>Gives a unit template its bar.</summary>
    public static void Attach(SceneObject unit) =>
        unit.AddComponent<EnemyUIBinder>().hpBarPrefab = Templates.Get(Name);

    private static void Build(SceneObject root)
    {
        var billboard = root.AddComponent<BillboardUI>();
        billboard.mode = BillboardMode.ScreenAligned;
        var bar = root.AddComponent<EnemyHPBar>();

        // The billboard points the root's forward axis at the camera; a canvas is read from its back
        // side, so it sits turned half a turn under the root. Seen from above, the bar's height over the
        // unit shows as little on screen, so the canvas rises from its bottom edge and a little more
        // along the screen's up axis, clear of the longest hull.
        var canvasObject = new SceneObject("Canvas", root.transform);
        var rt = canvasObject.Rect();
        rt.sizeDelta = Size;
        canvasObject.transform.localPosition = new Vector3(0f, Lift, 0f);
        canvasObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        canvasObject.transform.localScale = new Vector3(UnitsToMetres);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        rt.pivot = new Vector2(0.5f, 0f);
        bar.canvas = canvas;
        var fit = root.AddComponent<HealthBarFit>();
        fit.canvas = rt;
        fit.restLocal = canvasObject.transform.localPosition;
        fit.group = canvasObject.AddComponent<CanvasGroup>();
        fit.group.blocksRaycasts = false;

        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var nameBox = Box("Name", rt, top, Vector2.Zero, new Vector2(Size.X, 22f));
        Panel(nameBox, NameBack);
        bar.nameText = Label(nameBox, "", 20f, Palette.Text, TextAnchor.MiddleCenter, 12f);

        var hpBox = Box("HP", rt, bottom, Vector2.Zero, new Vector2(Size.X, 26f));
        bar.slider = Bar(hpBox, Track, Fill);
        bar.slider.minValue = 0f;
        bar.slider.maxValue = 1f;
        bar.hpText = Label(Fill("HP Text", hpBox, 4f, 1f, 4f, 1f), "", 20f, Color.White, TextAnchor.MiddleCenter, 12f);

        root.AddComponent<FloatingDamageListener>();
    }
}
