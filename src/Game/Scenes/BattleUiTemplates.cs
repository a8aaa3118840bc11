/*
 * Builds the battle's screens from code: RegisterAll puts six builders into Templates, and the
 * HUD's builder fetches the icon, marker and banner templates back by key. The HUD, banner and
 * result builders each make a canvas on their root, lay out boxes inside it, and pass the labels,
 * bars and images to components such as BattleHUD and BattleResultHUD. The builders only arrange
 * and connect; the components receive the references to work with. Children added later draw over
 * earlier ones, so the order of creation matters.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;
using static Artillery.Game.UiKit;

namespace Artillery.Game;

/// <summary>
/// The battle interface as templates: the HUD across the top with the icon row, the capture bar and
/// the edge markers, the start banner, and the result panel with its controls. Laid out at 1280×720
/// and scaled with the window, so it fits from 800×600 up.
/// </summary>
public static class BattleUiTemplates
{
    /// <summary>
    /// Template keys; BuildHud looks up all four, so a key must match between RegisterAll and
    /// there.
    /// </summary>
    public const string Banner = "StartBanner";
    public const string EnemyIcon = "EnemyIcon";
    public const string EnemyMarker = "OffscreenEnemy";
    public const string BaseMarker = "OffscreenBase";

    /// <summary>The banner's line under the mission number: the goal.</summary>
    public const string GoalTerm = "HUD/Goal";

    /// <summary>The HUD draws above the world's canvases, the banner above the HUD; the mission raises the result to 5000.</summary>
    public const int HudOrder = 0;
    /// <summary>
    /// Must stay above HudOrder. The result panel's canvas also starts at HudOrder.
    /// </summary>
    public const int BannerOrder = 100;

    /// <summary>
    /// Side lengths of the square markers. The base's is the larger, and it is the one BuildHud
    /// passes to HudBarBelowMarkers.
    /// </summary>
    private const float EnemyMarkerSize = 22f;
    private const float BaseMarkerSize = 34f;

    /// <summary>
    /// Translucent, so the battle shows through; it backs both the top bar and the capture bar.
    /// </summary>
    private static readonly Color Strip = new(0.07f, 0.08f, 0.06f, 0.55f);
    private static readonly Color Track = new(0.03f, 0.03f, 0.03f, 0.7f);
    private static readonly Color ProgressFill = new(0.90f, 0.78f, 0.38f, 1f);
    private static readonly Color CaptureFill = new(0.92f, 0.22f, 0.16f, 1f);
    private static readonly Color PanelFill = new(0.11f, 0.12f, 0.10f, 0.96f);
    private static readonly Color ButtonFill = new(0.36f, 0.42f, 0.26f, 1f);
    private static readonly Color AdvertFill = new(0.30f, 0.33f, 0.36f, 1f);

    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the bottom. Offsets from a
    /// top anchor are therefore negative to move down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The parts come before the HUD because BuildHud calls Templates.Get for them, which needs
    /// their keys to be registered by the time it runs.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(EnemyIcon, BuildIcon);
        Templates.Register(EnemyMarker, root => BuildMarker(root, UiSprites.Dot, EnemyMarkerSize));
        Templates.Register(BaseMarker, root => BuildMarker(root, UiSprites.Ring, BaseMarkerSize));
        Templates.Register(Banner, BuildBanner);
        Templates.Register(BattleTemplates.Hud, BuildHud);
        Templates.Register(BattleTemplates.Result, BuildResult);
    }

    /// <summary>One event system routes the pointer for every canvas of the scene.</summary>
    private static void EnsureEventSystem()
    {
        // Inactive objects are searched too, so a switched-off event system is not doubled. Both
        // BuildHud and BuildResult call this, and whichever runs first creates it.
        if (Find.First<EventSystem>(includeInactive: true) is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public static void BuildHud(SceneObject root)
    {
        EnsureEventSystem();
        var canvas = ScreenCanvas(root, HudOrder).rectTransform;
        var hud = root.AddComponent<BattleHUD>();

        // Width 0 is added to the span between the anchors set next, so the bar is as wide as the
        // canvas and 78 tall.
        var backdrop = Box("Top Backdrop", canvas, Top, Vector2.Zero, new Vector2(0f, 78f));
        backdrop.anchorMin = TopLeft;
        backdrop.anchorMax = TopRight;
        var stripImage = backdrop.sceneObject.AddComponent<Image>();
        stripImage.color = Strip;
        stripImage.raycastTarget = false;
        // A second box of the same shape carries the content, while the backdrop carries only the
        // image. Keep their sizes equal, or the content will not match its background.
        var strip = Box("Top Bar", canvas, Top, Vector2.Zero, new Vector2(0f, 78f));
        strip.anchorMin = TopLeft;
        strip.anchorMax = TopRight;

        var below = root.AddComponent<HudBarBelowMarkers>();
        below.hud = hud;
        below.bar = strip;
        below.backdrop = backdrop;
        below.markerSize = BaseMarkerSize;

        var mission = root.AddComponent<HudMissionLabel>();
        mission.hud = hud;
        mission.label = Label(Box("Mission", strip, TopLeft, new Vector2(8f, -8f), new Vector2(250f, 28f)), "", 24f, Palette.Text, TextAnchor.MiddleLeft);

        // The bar takes 14 to 32 below the top edge and the icons 38 to 74, so both stay inside
        // the 78 of the strip.
        hud.progress = Bar(Box("Progress", strip, Top, new Vector2(0f, -14f), new Vector2(420f, 18f)), Track, ProgressFill);
        hud.enemiesLeftText = Label(Box("Enemies Left", strip, TopRight, new Vector2(-8f, -8f), new Vector2(270f, 28f)), "", 22f, Palette.Text, TextAnchor.MiddleRight);

        var icons = Box("Enemy Icons", strip, Top, new Vector2(0f, -38f), new Vector2(640f, 36f));
        var grid = icons.sceneObject.AddComponent<GridLayoutGroup>();
        // Two rows of 27 hold the largest wave of the campaign (50).
        grid.cellSize = new Vector2(20f, 13f);
        // With gaps of 3, 27 icons take 27 × 20 + 26 × 3 = 618 of the 640 width, and a 28th would
        // need 641. Two rows take 29 of the 36 height.
        grid.spacing = new Vector2(3f, 3f);
        grid.childAlignment = TextAnchor.UpperCenter;
        hud.indicatorsContent = icons;
        hud.enemyIndicatorPrefab = Templates.Get(EnemyIcon);

        var capture = Box("Base Capture", strip, new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(380f, 50f));
        // Hangs the box by its top edge, 12 below the bottom of the strip. With the strip at the
        // top of the canvas it spans 90 to 140 from the top edge.
        capture.pivot = Top;
        // Negative insets push the back panel out past the box, leaving a margin around the label
        // and bar.
        Panel(Fill("Back", capture, -8f, -6f, -8f, -4f), Strip);
        Label(Box("Label", capture, Top, Vector2.Zero, new Vector2(380f, 24f)), HudTerms.Plain("HUD/BaseCapture"), 20f, Palette.Text, TextAnchor.MiddleCenter);
        hud.baseCapture = Bar(Box("Bar", capture, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(380f, 18f)), Track, CaptureFill);
        hud.baseCaptureGroup = capture.sceneObject;
        // Starts hidden, once its parts are in place; the HUD holds the group as its handle for
        // showing it.
        capture.sceneObject.SetActive(false);

        // Last, so markers draw over the rest; it covers the canvas exactly, as the markers expect.
        var markers = Fill("Offscreen Markers", canvas);
        hud.offscreenRoot = markers;
        hud.offscreenEnemyPrefab = Templates.Get(EnemyMarker);
        hud.offscreenBasePrefab = Templates.Get(BaseMarker);
        hud.startCanvasPrefab = Templates.Get(Banner);
    }

    private static void BuildIcon(SceneObject root)
    {
        var rt = root.Rect();
        // Matches the grid's cell size in BuildHud; change the two together.
        rt.sizeDelta = new Vector2(20f, 13f);
        var img = root.AddComponent<Image>();
        img.sprite = UiSprites.Tank;
        img.raycastTarget = false;
    }

    private static void BuildMarker(SceneObject root, Picture sprite, float size)
    {
        var rt = root.Rect();
        // The single value sets both width and height.
        rt.sizeDelta = new Vector2(size);
        var img = root.AddComponent<Image>();
        img.sprite = sprite;
        // Markers lie over the whole HUD, so they must not catch the pointer.
        img.raycastTarget = false;
    }

    private static void BuildBanner(SceneObject root)
    {
        var canvas = ScreenCanvas(root, BannerOrder).rectTransform;
        var group = root.AddComponent<CanvasGroup>();
        // Lets clicks pass through the banner to what lies beneath it.
        group.blocksRaycasts = false;
        // Stretched across the canvas by the anchors set next, and 150 tall around a point 90
        // above the centre, so it spans 15 to 165 above the middle.
        var band = Box("Band", canvas, Centre, new Vector2(0f, 90f), new Vector2(0f, 150f));
        band.anchorMin = new Vector2(0f, 0.5f);
        band.anchorMax = new Vector2(1f, 0.5f);
        var bandImage = band.sceneObject.AddComponent<Image>();
        bandImage.color = new Color(0.05f, 0.06f, 0.05f, 0.55f);
        bandImage.raycastTarget = false;
        var title = Label(Box("Title", band, Centre, new Vector2(0f, 18f), new Vector2(760f, 96f)), "", 68f, Palette.Text, TextAnchor.MiddleCenter, 28f);
        // What to do, in a few words, under the mission's number.
        Label(Box("Goal", band, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(900f, 40f)), HudTerms.Plain(GoalTerm), 30f, Palette.Text, TextAnchor.MiddleCenter, 16f);
        var start = root.AddComponent<StartMissionHUD>();
        start.missionText = title;
        var fade = root.AddComponent<BannerFade>();
        // One group covers the band, title and goal, so they fade together.
        fade.group = group;
    }

    public static void BuildResult(SceneObject root)
    {
        EnsureEventSystem();
        var canvas = ScreenCanvas(root, HudOrder).rectTransform;
        var panel = root.AddComponent<BattleResultHUD>();

        // The dim covers the battle and takes its clicks.
        var dim = Fill("Dim", canvas).sceneObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.5f);

        // The rows are placed by hand from the top of this 440-tall box. The credits row ends at
        // 330 and the buttons begin at 440 − 28 − 60 = 352, so there are 22 to spare before a new
        // row collides.
        var box = Box("Panel", canvas, Centre, Vector2.Zero, new Vector2(600f, 440f));
        Panel(box, PanelFill, blocks: true);

        var header = Box("Header", box, Top, Vector2.Zero, new Vector2(0f, 100f));
        header.anchorMin = TopLeft;
        header.anchorMax = TopRight;
        // Starts in the losing colour; the panel keeps the image so the colour can be changed for
        // the result.
        panel.resultBackground = Panel(header, panel.loseColor);
        panel.resultText = Label(Fill("Title", header, 16f, 8f, 16f, 8f), "", 54f, Color.White, TextAnchor.MiddleCenter, 24f);
        panel.missionText = Label(Box("Mission", box, Top, new Vector2(0f, -110f), new Vector2(560f, 40f)), "", 30f, Palette.Text, TextAnchor.MiddleCenter);

        var tankIcon = Box("Tank Icon", box, TopLeft, new Vector2(40f, -164f), new Vector2(96f, 60f)).sceneObject.AddComponent<Image>();
        tankIcon.raycastTarget = false;
        panel.tankIcon = tankIcon;
        // Starts at 156, clear of the icon that ends at 136, and ends at 560, which leaves the
        // same margin of 40 as on the left.
        panel.tankName = Label(Box("Tank Name", box, TopLeft, new Vector2(156f, -164f), new Vector2(404f, 32f)), "", 28f, Palette.Text, TextAnchor.MiddleLeft);
        panel.tankTier = Label(Box("Tank Tier", box, TopLeft, new Vector2(156f, -198f), new Vector2(404f, 26f)), "", 22f, Palette.SubText, TextAnchor.MiddleLeft);

        panel.xpText = RewardRow(box, "Experience", -246f, HudTerms.Plain("BattleResult/Experience"));
        panel.crText = RewardRow(box, "Credits", -290f, HudTerms.Plain("Currency/Credits"));

        var buttons = Box("Buttons", box, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(540f, 60f));
        // The group places the buttons, so the positions given to them below do not count. Two of
        // 250 and a gap of 24 take 524 of the 540.
        var row = buttons.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24f;
        row.childAlignment = TextAnchor.MiddleCenter;
        var controls = root.AddComponent<ResultPanelControls>();
        controls.panel = panel;
        controls.advertButton = TextButton(Box("Advert", buttons, Centre, Vector2.Zero, new Vector2(250f, 58f)), HudTerms.Plain("BattleResult/Advert"), AdvertFill, Palette.Text);
        controls.continueButton = TextButton(Box("Continue", buttons, Centre, Vector2.Zero, new Vector2(250f, 58f)), HudTerms.Plain("BattleResult/Continue"), ButtonFill, Palette.Text);
    }

    /// <summary>A label at the left and its amount at the right of one line of the panel.</summary>
    private static UiText RewardRow(RectTransform box, string name, float y, string label)
    {
        // The 300 for the label and 220 for the amount fill the 520 exactly, so widening one means
        // narrowing the other. Only the amount is returned, as the label stays fixed.
        var line = Box(name, box, Top, new Vector2(0f, y), new Vector2(520f, 40f));
        Label(Box("Label", line, TopLeft, Vector2.Zero, new Vector2(300f, 40f)), label, 26f, Palette.SubText, TextAnchor.MiddleLeft);
        return Label(Box("Amount", line, TopRight, Vector2.Zero, new Vector2(220f, 40f)), "", 32f, Palette.Text, TextAnchor.MiddleRight);
    }
}
