/*
 * Builds the interface pieces that the hub creates repeatedly, as functions that fill an empty
 * root object with boxes, labels, pictures and the components that drive them. RegisterAll files
 * these builders by name and must run before AddTree or the hub's carousel asks for them. A
 * builder sets only layout, fixed colours and translation terms, then stores the parts that change
 * in the fields of a view component, which fills them in for a particular tank. Child order
 * matters throughout, because later children draw over earlier ones.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;
using static Artillery.Game.UiKit;

namespace Artillery.Game;

/// <summary>
/// The hub's object templates: a research-tree node and line, the tank card and a carousel entry.
/// Laid out in the 1280×720 interface units the screen canvases scale from.
/// </summary>
public static class HubTemplates
{
    /// <summary>
    /// These names are the keys for both Templates.Register and Templates.Get, so the two sides
    /// must go on using the constants.
    /// </summary>
    public const string Node = "TreeNode";
    public const string Edge = "TreeEdge";
    public const string Card = "TankCard";
    public const string CarouselItem = "CarouselItem";

    /// <summary>A node fits the hub's 236×150 cell with room for the lines between nodes.</summary>
    public static readonly Vector2 NodeSize = new(216f, 128f);
    /// <summary>
    /// The height of 112 plus the carousel row's vertical padding of 14 fills its 126-unit strip
    /// exactly; a taller entry would be cut off by the strip's mask.
    /// </summary>
    public static readonly Vector2 CarouselItemSize = new(200f, 112f);

    private static readonly Color NodeFill = new(0.16f, 0.18f, 0.13f, 1f);
    private static readonly Color LockShade = new(0.03f, 0.03f, 0.03f, 0.55f);
    private static readonly Color CostGold = new(1f, 0.80f, 0.30f, 1f);
    private static readonly Color CardFill = new(0.11f, 0.12f, 0.10f, 1f);
    private static readonly Color BlockFill = new(0.17f, 0.19f, 0.15f, 1f);
    private static readonly Color Track = new(0.03f, 0.03f, 0.03f, 0.7f);
    private static readonly Color StatFill = new(0.90f, 0.78f, 0.38f, 1f);
    private static readonly Color ResearchFill = new(0.27f, 0.45f, 0.62f, 1f);
    internal static readonly Color BuyFill = new(0.36f, 0.52f, 0.24f, 1f);
    private static readonly Color CloseFill = new(0.45f, 0.22f, 0.18f, 1f);
    private static readonly Color Mark = new(0.95f, 0.80f, 0.30f, 1f);

    /// <summary>
    /// Used both as anchors and as the reference for offsets: from TopRight, (-16, -16) lies 16
    /// units in from the right and 16 down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Registers the templates; the card looks for next tanks in <paramref name="catalogue"/>.</summary>
    public static void RegisterAll(TankDB? catalogue)
    {
        Templates.Register(Node, BuildNode);
        Templates.Register(Edge, BuildEdge);
        // The lambda captures the catalogue, since a builder receives only its root. Cards keep
        // using the catalogue given at registration, so a different one requires registering
        // again.
        Templates.Register(Card, root => BuildCard(root, catalogue));
        Templates.Register(CarouselItem, BuildCarouselItem);
    }

    /// <summary>Adds a research tree over <paramref name="catalogue"/> that lays out in <paramref name="content"/> with these templates.</summary>
    public static TechTreeFromConfigs AddTree(SceneObject root, TankDB? catalogue, RectTransform content)
    {
        // The component sits on root while the nodes go under content, which lets the hub put the
        // tree on its fixed view and scroll only the content.
        var tree = root.AddComponent<TechTreeFromConfigs>();
        tree.db = catalogue;
        tree.content = content;
        tree.nodePrefab = Templates.Get(Node);
        tree.edgePrefab = Templates.Get(Edge);
        tree.infoPrefab = Templates.Get(Card);
        return tree;
    }

    /// <summary>
    /// One tank of the tree: the tier at the top left, the picture, the name along the bottom, the research
    /// cost or the owned tag at the top right, and a shade with a padlock while it is not researched. Its
    /// frame and body take their colours from the nation and the tank's state (<see cref="NodeLook"/>).
    /// </summary>
    public static void BuildNode(SceneObject root)
    {
        var rt = root.Rect();
        // With anchors and pivot all at the top left, a node's position is the offset of its top
        // left corner from that of the content.
        rt.anchorMin = rt.anchorMax = rt.pivot = TopLeft;
        rt.sizeDelta = NodeSize;
        var node = root.AddComponent<NodeView>();
        var frame = Panel(rt, HubPalette.FrameLocked, blocks: true);
        // Inset by 3 units on each side, so the frame panel behind shows as a 3-unit border; the
        // body itself is 210 by 122.
        var body = Panel(Fill("Body", rt, 3f, 3f, 3f, 3f), NodeFill);
        node.button = root.AddComponent<Button>();
        // The button's tint goes to the body, leaving the frame free to show the tank's state.
        node.button.targetGraphic = body;
        node.Port = Box("Port", rt, Centre, Vector2.Zero, new Vector2(8f, 8f));

        node.priceOrTier = Label(Box("Tier", rt, TopLeft, new Vector2(12f, -7f), new Vector2(96f, 22f)), "", 16f, Palette.SubText, TextAnchor.MiddleLeft);
        node.icon = Picture(Box("Icon", rt, Centre, new Vector2(0f, 4f), new Vector2(96f, 60f)));
        node.title = Label(Box("Title", rt, Bottom, new Vector2(0f, 5f), new Vector2(204f, 26f)), "", 19f, Palette.Text, TextAnchor.MiddleCenter, 12f);

        // Made after the picture and the title so that it darkens them, and before the research
        // cost so that the price stays bright on a locked node.
        var shade = Fill("Lock", rt, 3f, 3f, 3f, 3f);
        var shadeImage = Panel(shade, LockShade);
        var padlock = Picture(Box("Padlock", shade, Left, new Vector2(10f, 4f), new Vector2(20f, 24f)));
        padlock.sprite = UiSprites.Lock;
        // The padlock is a child of the shade, so switching this one object hides both.
        node.lockOverlay = shade.sceneObject;

        // Shares its corner with the owned tag below, at the same offset, so only one of the two
        // should be visible at a time.
        var cost = Box("Research Cost", rt, TopRight, new Vector2(-6f, -6f), new Vector2(106f, 24f));
        Panel(cost, HubPalette.Pill);
        node.researchCostRoot = cost.sceneObject;
        // The right inset of 30 leaves room for the unit, 24 wide and 6 from the edge, so the
        // figure ends where "XP" begins.
        node.researchCostText = Label(Fill("Amount", cost, 6f, 0f, 30f, 0f), "", 16f, CostGold, TextAnchor.MiddleRight);
        Label(Box("Unit", cost, new Vector2(1f, 0f), new Vector2(-6f, 0f), new Vector2(24f, 24f)), "XP", 14f, Palette.SubText, TextAnchor.MiddleRight);

        var badge = Box("Owned", rt, TopRight, new Vector2(-6f, -6f), new Vector2(86f, 24f));
        Panel(badge, HubPalette.FrameOwned);
        TermLabel.On(Label(Fill("Label", badge, 4f, 0f, 4f, 0f), "", 15f, HubPalette.Ink, TextAnchor.MiddleCenter), "Hub/Owned");
        node.ownedBadge = badge.sceneObject;

        // NodeView and NodeLook hold the same cost label. HubTree calls Apply on the NodeLook
        // after a tank changes, so these references are all it has to recolour the node with.
        var look = root.AddComponent<NodeLook>();
        look.node = node;
        look.frame = frame;
        look.body = body;
        look.shade = shadeImage;
        look.padlock = padlock;
        look.cost = node.researchCostText;
    }

    public static void BuildEdge(SceneObject root)
    {
        var rt = root.Rect();
        rt.sizeDelta = new Vector2(10f, 10f);
        var img = root.AddComponent<Image>();
        // Lines cross the space between nodes and must not take the pointer from the nodes or from
        // dragging the tree.
        img.raycastTarget = false;
    }

    /// <summary>
    /// Stretches over its parent, so the dim covers the whole overlay while the card keeps a fixed
    /// size in the middle. The view component gets its references here and decides later which
    /// blocks to show.
    /// </summary>
    public static void BuildCard(SceneObject root, TankDB? catalogue)
    {
        var rt = root.Rect();
        rt.Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<TankInfoPanel>();
        panel.db = catalogue;
        panel.cg = root.GetComponent<CanvasGroup>();

        // The dim covers the tree and takes its clicks while the card is open.
        var dim = Fill("Dim", rt).sceneObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.45f);

        // Down the 596 units, the picture takes 20 to 120, the stats 136 to 316 and the blocks 334
        // to 574; 652 units of content leave 24 at each side.
        var body = Box("Card", rt, Centre, Vector2.Zero, new Vector2(700f, 596f));
        Panel(body, CardFill, blocks: true);
        panel.card = body;

        panel.icon = Picture(Box("Icon", body, TopLeft, new Vector2(24f, -20f), new Vector2(160f, 100f)));
        panel.nameText = Label(Box("Name", body, TopLeft, new Vector2(204f, -26f), new Vector2(400f, 48f)), "", 40f, Palette.Text, TextAnchor.MiddleLeft, 20f);
        panel.tierText = Label(Box("Tier", body, TopLeft, new Vector2(204f, -78f), new Vector2(400f, 32f)), "", 26f, Palette.SubText, TextAnchor.MiddleLeft);
        // The null term leaves the "X" as it is in every language.
        panel.closeButton = LabelledButton(Box("Close", body, TopRight, new Vector2(-16f, -16f), new Vector2(52f, 52f)), "X", CloseFill, null);

        panel.stats = BuildStats(body, panel.db);

        // Hidden blocks take no room: the column closes up under the stat bars.
        var blocks = Box("Blocks", body, new Vector2(0.5f, 1f), new Vector2(0f, -334f), new Vector2(652f, 240f));
        var column = blocks.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 16f;
        column.childAlignment = TextAnchor.UpperCenter;

        var research = Block("Research", blocks);
        panel.researchRoot = research.sceneObject;
        panel.researchDonorIcon = Picture(Box("Donor", research, Left, new Vector2(14f, 0f), new Vector2(112f, 70f)));
        // Starts at 140, past the picture that ends at 126, and ends at 430, 8 units short of the
        // button, which begins at 652 - 14 - 200 = 438.
        panel.researchProgress = Label(Box("Progress", research, Left, new Vector2(140f, 0f), new Vector2(290f, 60f)), "", 28f, Palette.Text, TextAnchor.MiddleLeft, 14f);
        panel.researchButton = LabelledButton(Box("Research Button", research, Right, new Vector2(-14f, 0f), new Vector2(200f, 64f)), "", ResearchFill, "Vehicle/Research");

        var purchase = Block("Purchase", blocks);
        panel.purchaseRoot = purchase.sceneObject;
        panel.purchaseHeader = Label(Box("Header", purchase, TopLeft, new Vector2(20f, -10f), new Vector2(300f, 30f)), "", 22f, Palette.SubText, TextAnchor.MiddleLeft);
        panel.purchaseProgress = Label(Box("Progress", purchase, TopLeft, new Vector2(20f, -44f), new Vector2(410f, 40f)), "", 32f, Palette.Text, TextAnchor.MiddleLeft);
        panel.purchaseButton = LabelledButton(Box("Purchase Button", purchase, Right, new Vector2(-14f, 0f), new Vector2(200f, 64f)), "", BuyFill, "Vehicle/Buy");

        var next = Block("Next", blocks);
        panel.nextRoot = next.sceneObject;
        panel.nextTankIcon = Picture(Box("Next Icon", next, Left, new Vector2(14f, 0f), new Vector2(112f, 70f)));
        TermLabel.On(Label(Box("Caption", next, TopLeft, new Vector2(140f, -8f), new Vector2(150f, 24f)), "", 20f, Palette.SubText, TextAnchor.MiddleLeft), "BattleResult/Experience");
        // The need follows the experience however wide its figure is, so the two read as one "a / b".
        var figures = Box("Figures", next, TopLeft, new Vector2(140f, -34f), new Vector2(310f, 34f));
        var row = figures.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // Lets the row set the widths of its children, so the current figure shrinks to its text
        // and the need moves up against it.
        row.childControlWidth = true;
        row.childAlignment = TextAnchor.MiddleLeft;
        panel.currentXpText = Label(Box("Current", figures, Left, Vector2.Zero, new Vector2(130f, 34f)), "", 30f, Palette.Text, TextAnchor.MiddleLeft);
        var needRoot = Box("Need", figures, Left, Vector2.Zero, new Vector2(180f, 34f));
        // The need is a plain box with no text of its own to measure, so it states its width: 30
        // for the slash, a gap of 4 and 146 for the amount.
        needRoot.sceneObject.AddComponent<LayoutElement>().preferredWidth = 180f;
        // Holds both the slash and the amount, so hiding it leaves the experience as a single
        // figure.
        panel.nextNeedRoot = needRoot.sceneObject;
        Label(Box("Slash", needRoot, Left, Vector2.Zero, new Vector2(30f, 34f)), "/", 30f, Palette.SubText, TextAnchor.MiddleCenter);
        panel.nextNeedText = Label(Box("Amount", needRoot, Left, new Vector2(34f, 0f), new Vector2(146f, 34f)), "", 30f, Palette.SubText, TextAnchor.MiddleLeft);
        var bar = Bar(Box("Progress", next, TopLeft, new Vector2(140f, -74f), new Vector2(290f, 20f)), Track, StatFill);
        // This bar takes a fraction from 0 to 1, unlike the stat bars, which run to 100.
        bar.maxValue = 1f;
        panel.nextProgress = bar;
        panel.nextResearchButton = LabelledButton(Box("Next Button", next, Right, new Vector2(-14f, 0f), new Vector2(200f, 64f)), "", ResearchFill, "Vehicle/Research");
    }

    private static TankStatsSummary BuildStats(RectTransform body, TankDB? db)
    {
        var area = Box("Stats", body, TopLeft, new Vector2(24f, -136f), new Vector2(652f, 180f));
        var stats = area.sceneObject.AddComponent<TankStatsSummary>();
        stats.db = db;
        // The index sets the row's place from the top, so it must be unique and run without gaps;
        // five rows end at 4 * 36 + 32 = 176 of the 180 units.
        stats.damageSlider = StatRow(area, "Damage", 0, "Stats/Damage");
        stats.rofSlider = StatRow(area, "Rate", 1, "Stats/RateOfFire");
        stats.dpmSlider = StatRow(area, "Dpm", 2, "Stats/DamagePerMinute");
        stats.accuracySlider = StatRow(area, "Accuracy", 3, "Stats/Accuracy");
        stats.splashSlider = StatRow(area, "Splash", 4, "Stats/Splash");
        return stats;
    }

    private static Slider StatRow(RectTransform area, string name, int row, string term)
    {
        // A pitch of 36 with a height of 32 leaves 4 units between rows: row 2 covers 72 to 104.
        var line = Box(name, area, TopLeft, new Vector2(0f, -36f * row), new Vector2(652f, 32f));
        TermLabel.On(Label(Box("Label", line, TopLeft, Vector2.Zero, new Vector2(250f, 32f)), "", 22f, Palette.SubText, TextAnchor.MiddleLeft), term);
        // Aligned to the right, 390 wide, so it starts at 262, 12 units past the end of the label.
        var bar = Bar(Box("Bar", line, TopRight, new Vector2(0f, -5f), new Vector2(390f, 22f)), Track, StatFill);
        bar.maxValue = 100f;
        return bar;
    }

    private static RectTransform Block(string name, RectTransform column)
    {
        // The zero offset is a placeholder, as the column's layout group positions the block. The
        // caller keeps the block's object so the card can hide it as a whole.
        var block = Box(name, column, TopLeft, Vector2.Zero, new Vector2(652f, 104f));
        Panel(block, BlockFill);
        return block;
    }

    public static void BuildCarouselItem(SceneObject root)
    {
        var rt = root.Rect();
        rt.sizeDelta = CarouselItemSize;
        var item = root.AddComponent<TankCarouselItem>();
        var layout = root.AddComponent<LayoutElement>();
        // The layout group reads these preferred sizes while RowWidth adds up sizeDelta, so both
        // come from the same constant.
        layout.preferredWidth = CarouselItemSize.X;
        layout.preferredHeight = CarouselItemSize.Y;

        // Negative insets push the mark 4 units out on each side, and the body drawn over it
        // leaves that rim visible. It stays within the row's spacing of 10 and its padding of 7,
        // so it reaches neither a neighbour nor the mask's edge.
        var mark = Fill("Selected", rt, -4f, -4f, -4f, -4f);
        Panel(mark, Mark);
        item.selectedMark = mark.sceneObject;
        var bg = Panel(Fill("Body", rt), NodeFill, blocks: true);
        item.button = root.AddComponent<Button>();
        item.button.targetGraphic = bg;
        item.icon = Picture(Box("Icon", rt, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(112f, 70f)));
        item.nameText = Label(Box("Name", rt, Bottom, new Vector2(0f, 6f), new Vector2(188f, 28f)), "", 22f, Palette.Text, TextAnchor.MiddleCenter, 12f);
    }

    /// <summary>A button whose fill is its child named "Background", so the card can grey it out.</summary>
    private static Button LabelledButton(RectTransform rt, string text, Color fill, string? term)
    {
        var bg = Panel(Fill("Background", rt), fill, blocks: true);
        var b = rt.sceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var label = Label(Fill("Label", rt, 8f, 4f, 8f, 4f), text, 26f, Palette.Text, TextAnchor.MiddleCenter);
        // With a term the translation supplies the text, which is why those callers pass an empty
        // string; without one the given text stays.
        if (term is not null)
            TermLabel.On(label, term);
        return b;
    }

    private static Image Picture(RectTransform rt)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        // Pictures lie on top of buttons and panels, so they let the pointer through to what is
        // beneath them.
        img.raycastTarget = false;
        return img;
    }
}
