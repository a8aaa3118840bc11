/*
 * Builds the hub scene from code and keeps its scrolled areas sized while it runs. Register files
 * Build under the scene's name, and Build creates the camera, an event system if none exists, and
 * one canvas whose children are made back to front, so the overlay for the cards comes last. The
 * research tree and the carousel take their node, line, card and entry layouts from HubTemplates,
 * so those templates need to be registered before this scene is built. After that the behaviours
 * take over: HubControls turns input into a single scene change or a closed card, HubTree
 * recolours nodes when PlayerManager reports a change, and HubTree and RowWidth refit the scrolled
 * content in late update.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;
using static Artillery.Game.UiKit;

namespace Artillery.Game;

/// <summary>
/// The hub between battles: balances, the selected tank and the language picker across the top, the
/// research tree in a scroll view over most of the window, the owned tanks along the bottom beside the
/// control that starts the battle, and the tank cards over everything else.
/// </summary>
public static class HubScene
{
    public const string Name = "Hub";

    /// <summary>Width and height of one tree cell, and the margins around the grid; the top margin holds the nation headers.</summary>
    public static readonly Vector2 Cell = new(236f, 150f);
    /// <summary>
    /// The nation header runs from 8 to 50 units below the top of its band, so a top margin of 64
    /// leaves 14 units before the first row of nodes.
    /// </summary>
    public static readonly Vector2 Padding = new(20f, 64f);

    private const float TopBar = 76f;
    /// <summary>
    /// Includes one Margin above and one below: 150 - 24 leaves 126 units for the controls, which
    /// is a 112-unit carousel entry plus the row's padding of 7 at top and bottom.
    /// </summary>
    private const float BottomBar = 150f;
    private const float BattleWidth = 276f;
    private const float QuickWidth = 220f;
    private const float Margin = 12f;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset down from the top edge
    /// or in from the right edge is negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public static void Register() => Scenes.Register(Name, Build);

    /// <summary>
    /// The order of calls is the draw order, since later children of the canvas cover earlier ones;
    /// a new widget has to be added before the overlay or it would show through an open card.
    /// </summary>
    private static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().backgroundColor = HubPalette.Backdrop;
        // The start-up gate's event system lives on across scenes; a second one would deliver every click twice.
        if (Find.First<EventSystem>(includeInactive: true) is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();

        var canvasObject = new SceneObject("Hub Canvas");
        ScreenCanvas(canvasObject, 0);
        var root = canvasObject.Rect();
        Fill("Backdrop", root).sceneObject.AddComponent<Image>().color = HubPalette.Backdrop;

        var tree = Tree(root);
        Carousel(root);
        var battle = TextButton(Box("To Battle", root, BottomRight, new Vector2(-Margin, Margin), new Vector2(BattleWidth, BottomBar - 2f * Margin)), "", HubPalette.Battle, HubPalette.Ink);
        // Relies on TextButton making the label its first child. The label's size and its upper
        // limit are set together so that neither holds the other back.
        var battleLabel = battle.sceneObject.transform.GetChild(0).sceneObject.GetComponent<UiText>()!;
        battleLabel.fontSize = battleLabel.fontSizeMax = 40f;
        TermLabel.On(battleLabel, "Hub/ToBattle");
        TopBarWidgets(root);
        // The right edge lands 2 * 12 + 276 = 300 units from the window's right, one margin beyond
        // the battle button, which covers 12 to 288.
        OnlineUi.AddQuickPanel(root, new Vector2(-(2f * Margin + BattleWidth), Margin), new Vector2(QuickWidth, BottomBar - 2f * Margin));

        // The cards open here, above the tree, the carousel and the top bar.
        var overlay = Fill("Overlay", root);
        tree.overlayParent = overlay.transform;

        // HubControls hooks the button in its OnCreate, so both fields must be set before that
        // callback runs; otherwise a click would do nothing while Enter still worked.
        var controls = canvasObject.AddComponent<HubControls>();
        controls.battleButton = battle;
        controls.overlay = overlay;
    }

    /// <summary>
    /// Returns the tree component so that Build can hand it the overlay, which does not exist yet
    /// at this point.
    /// </summary>
    private static TechTreeFromConfigs Tree(RectTransform root)
    {
        // The insets are left, bottom, right and top. On a 1280×720 canvas this leaves a view of
        // 1256 by 720 - 150 - 82 = 488 units.
        var view = Fill("Research Tree", root, Margin, BottomBar, Margin, TopBar + 6f);
        Panel(view, HubPalette.Bar, blocks: true);
        view.sceneObject.AddComponent<RectMask>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();

        // The scrolled frame holds the nations' columns and, above them, the tree's own content.
        var frame = UiObjects.Create("Tree", view);
        // Anchored at the view's top left but pivoted at its own top centre, so anchoredPosition.X
        // gives the frame's middle, not its left edge. HubTree.OnEnable counts on this.
        frame.anchorMin = frame.anchorMax = TopLeft;
        frame.pivot = new Vector2(0.5f, 1f); // narrower than the view, the tree is centred
        scroll.content = frame;
        // Made before the nodes so the columns lie behind them. The bands stretch with the frame,
        // while the node area has a size of its own that HubTree copies to the frame.
        var bands = Fill("Nations", frame);
        var nodes = UiObjects.Create("Nodes", frame);
        nodes.anchorMin = nodes.anchorMax = nodes.pivot = TopLeft;

        var tree = HubTemplates.AddTree(view.sceneObject, GameStartup.Catalogue, nodes);
        // The bands below are computed from the same Cell and Padding; giving the tree other
        // values would shift its nodes out of their columns.
        tree.cell = Cell;
        tree.padding = Padding;
        tree.edgeThickness = 4f;

        for (var i = 0; i < tree.nationOrder.Length; i++)
        {
            var nation = tree.nationOrder[i];
            var hue = HubPalette.NationColor(nation);
            var band = UiObjects.Create("Band " + nation, bands);
            band.anchorMin = Vector2.Zero;
            band.anchorMax = new Vector2(0f, 1f);
            band.pivot = TopLeft;
            // Half the gap between nodes is (236 - 216) / 2 = 10, so band i starts at 20 + 236 * i
            // - 10 + 2. Band 0 covers 12 to 244 and band 1 starts at 248, leaving 4 units between
            // them and 8 on each side of a node that starts at 20.
            band.anchoredPosition = new Vector2(Padding.X + Cell.X * i - (Cell.X - HubTemplates.NodeSize.X) * 0.5f + 2f, 0f);
            // The height is stretched by the anchors, so -8 means 8 units shorter than the frame;
            // with the pivot at the top, the gap falls at the bottom.
            band.sizeDelta = new Vector2(Cell.X - 4f, -8f);
            Panel(band, hue.WithAlpha(0.14f));
            var header = Box("Header", band, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(Cell.X - 20f, 42f));
            Panel(header, hue);
            TermLabel.On(Label(Fill("Label", header, 8f, 0f, 8f, 0f), "", 24f, Palette.Text, TextAnchor.MiddleCenter), "Nation/" + nation);
        }

        var look = view.sceneObject.AddComponent<HubTree>();
        look.tree = tree;
        look.frame = frame;
        look.scroll = scroll;
        return tree;
    }

    private static void Carousel(RectTransform root)
    {
        var strip = UiObjects.Create("Carousel", root);
        strip.anchorMin = Vector2.Zero;
        strip.anchorMax = new Vector2(1f, 0f);
        strip.pivot = Vector2.Zero;
        strip.anchoredPosition = new Vector2(Margin, Margin);
        // Stretched to the window's width less four margins, the quick panel and the battle
        // button: 48 + 276 + 220 = 544, which leaves 736 units on a 1280-unit canvas.
        strip.sizeDelta = new Vector2(-(4f * Margin + BattleWidth + QuickWidth), BottomBar - 2f * Margin);
        Panel(strip, HubPalette.Bar, blocks: true);
        strip.sceneObject.AddComponent<RectMask>();
        var scroll = strip.sceneObject.AddComponent<ScrollRect>();
        scroll.vertical = false;

        var content = UiObjects.Create("Owned Tanks", strip);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 0.5f);
        // The width starts at zero because RowWidth computes it from the entries; only the height
        // is fixed here.
        content.sizeDelta = new Vector2(0f, BottomBar - 2f * Margin);
        var row = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10f;
        row.padding = new RectOffset(11f, 11f, 7f, 7f);
        row.childAlignment = TextAnchor.MiddleLeft;
        scroll.content = content;
        content.sceneObject.AddComponent<RowWidth>().group = row;

        var carousel = strip.sceneObject.AddComponent<TankCarousel>();
        carousel.content = content;
        carousel.itemPrefab = Templates.Get(HubTemplates.CarouselItem);
    }

    private static void TopBarWidgets(RectTransform root)
    {
        var bar = Box("Top Bar", root, TopLeft, Vector2.Zero, new Vector2(0f, TopBar));
        // Moving the second anchor to the right corner stretches the bar across the window, and
        // the zero width given above then means exactly as wide as the root.
        bar.anchorMax = TopRight;
        bar.pivot = new Vector2(0.5f, 1f);
        bar.sceneObject.AddComponent<Image>().color = HubPalette.Bar;

        // The tank the next battle uses.
        var tank = Box("Selected Tank", bar, TopLeft, new Vector2(Margin, -8f), new Vector2(430f, 60f));
        Panel(tank, HubPalette.Panel);
        var view = tank.sceneObject.AddComponent<SelectedTankXpView>();
        // The spread builds a new collection, so tanks added to the catalogue later do not reach
        // this view. Without a catalogue the view gets null.
        view.catalog = GameStartup.Catalogue is { } db ? [.. db.all] : null;
        view.tankIcon = Box("Icon", tank, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(80f, 50f)).sceneObject.AddComponent<Image>();
        view.tankIcon.raycastTarget = false;
        view.tankName = Label(Box("Name", tank, TopLeft, new Vector2(98f, -4f), new Vector2(240f, 28f)), "", 22f, Palette.Text, TextAnchor.MiddleLeft);
        Label(Box("XP Unit", tank, TopLeft, new Vector2(98f, -32f), new Vector2(30f, 24f)), "XP", 15f, Palette.SubText, TextAnchor.MiddleLeft);
        view.xpText = Label(Box("XP", tank, TopLeft, new Vector2(128f, -32f), new Vector2(200f, 24f)), "", 19f, HubPalette.FrameResearchable, TextAnchor.MiddleLeft);
        // The padlock and the owned tag below overlap in the same corner, so they are handed to
        // the view as separate objects and should not be shown together.
        var locked = Box("Locked", tank, TopRight, new Vector2(-12f, -18f), new Vector2(20f, 24f)).sceneObject.AddComponent<Image>();
        locked.sprite = UiSprites.Lock;
        locked.raycastTarget = false;
        view.lockedBadge = locked.sceneObject;
        var owned = Box("Owned", tank, TopRight, new Vector2(-10f, -18f), new Vector2(76f, 24f));
        Panel(owned, HubPalette.FrameOwned);
        TermLabel.On(Label(Fill("Label", owned, 4f, 0f, 4f, 0f), "", 15f, HubPalette.Ink, TextAnchor.MiddleCenter), "Hub/Owned");
        view.ownedBadge = owned.sceneObject;

        var language = Box("Language", bar, TopRight, new Vector2(-Margin, -14f), new Vector2(170f, 48f));
        LanguagePicker(language);
        // The offsets repeat the widths of the language box (170) and of a pill (196): gold ends
        // 194 units from the right and credits 402, each one margin past its neighbour. Change a
        // width and these must follow.
        Balance(bar, "Gold", CurrencyView.Type.Gold, HubPalette.Gold, "Currency/Gold", -(2f * Margin + 170f));
        Balance(bar, "Credits", CurrencyView.Type.Credits, HubPalette.Credits, "Currency/Credits", -(3f * Margin + 170f + 196f));
    }

    /// <summary>
    /// The offset x is that of the pill's right edge from the bar's right edge, so it is negative;
    /// the width of 196 is also counted in the caller's arithmetic.
    /// </summary>
    private static void Balance(RectTransform bar, string name, CurrencyView.Type type, Engine.Mathematics.Color coin, string term, float x)
    {
        var pill = Box(name, bar, TopRight, new Vector2(x, -14f), new Vector2(196f, 48f));
        Panel(pill, HubPalette.Panel);
        var icon = Box("Coin", pill, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(28f, 28f)).sceneObject.AddComponent<Image>();
        icon.sprite = UiSprites.Dot;
        icon.color = coin;
        icon.raycastTarget = false;
        TermLabel.On(Label(Box("Caption", pill, TopLeft, new Vector2(46f, -1f), new Vector2(140f, 19f)), "", 15f, Palette.SubText, TextAnchor.MiddleLeft), term);
        var value = Label(Box("Value", pill, TopLeft, new Vector2(46f, -19f), new Vector2(140f, 28f)), "", 22f, coin, TextAnchor.MiddleLeft);
        var view = pill.sceneObject.AddComponent<CurrencyView>();
        view.type = type;
        view.icon = icon;
        view.valueText = value;
        view.widthKeeper = value.sceneObject.AddComponent<LayoutElement>();
    }

    private static void LanguagePicker(RectTransform rt)
    {
        var background = Panel(rt, HubPalette.Panel, blocks: true);
        // The right inset of 34 keeps long language names clear of the arrow, which takes up 12 to
        // 28 units from the right edge.
        var caption = Label(Fill("Label", rt, 14f, 0f, 34f, 0f), "", 20f, Palette.Text, TextAnchor.MiddleLeft);
        var arrow = Box("Arrow", rt, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(16f, 10f)).sceneObject.AddComponent<Image>();
        arrow.sprite = UiSprites.ArrowDown;
        arrow.color = Palette.SubText;
        arrow.raycastTarget = false;
        var dropdown = rt.sceneObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = background;
        dropdown.captionText = caption;
        dropdown.itemHeight = 44f;
        rt.sceneObject.AddComponent<SetLanguageTMPDropdown>();
    }
}

/// <summary>The hub's own controls: the battle button (and Enter), and Escape closing the newest card.</summary>
public sealed class HubControls : Behaviour
{
    public Button? battleButton;

    /// <summary>Where the tree opens its cards.</summary>
    public RectTransform? overlay;

    /// <summary>
    /// Set by the first start and not cleared in this class, so a click and Enter in the same
    /// frame, or repeated presses while the scene changes, load the battle once.
    /// </summary>
    private bool _leaving;

    protected override void OnCreate() => battleButton?.onClick.AddListener(StartBattle);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Enter))
            StartBattle();
        // New cards are appended to the overlay, so its last child is the newest. One press closes
        // at most one card, and a child without a TankInfoPanel is left alone.
        if (Input.GetKeyDown(Key.Escape) && Alive(overlay) && overlay!.transform.childCount > 0)
            overlay.transform.GetChild(overlay.transform.childCount - 1).sceneObject.GetComponent<TankInfoPanel>()?.Close();
    }

    /// <summary>Leaves for the battle with the selected tank, once.</summary>
    public void StartBattle()
    {
        if (_leaving)
            return;
        _leaving = true;
        Scenes.Load(BattleScene.Name);
    }
}

/// <summary>
/// Follows the research tree's rebuilds: colours every node for its tank's state, and keeps the scrolled
/// frame (nation columns and the tree) as large as the tree's content.
/// </summary>
[RunOrder(50)]
public sealed class HubTree : Behaviour
{
    public TechTreeFromConfigs? tree;
    public RectTransform? frame;
    public ScrollRect? scroll;

    /// <summary>
    /// Kept in a field because RemoveListener has to be given the same delegate that was added; a
    /// fresh lambda would not match.
    /// </summary>
    private Action<string>? _onChange;
    /// <summary>
    /// The manager that received the listeners. PlayerManager.I may have changed or gone by the
    /// time this is disabled, so OnDisable unhooks from this one.
    /// </summary>
    private PlayerManager? _hooked;

    // Added after the tree, so these listeners run after its rebuild.
    protected override void OnEnable()
    {
        // Without a live manager nothing is hooked, but the nodes are still coloured and the frame
        // still placed below.
        if (Alive(PlayerManager.I))
        {
            _hooked = PlayerManager.I;
            _onChange ??= _ => Refresh();
            _hooked!.onTankUnlocked.AddListener(_onChange);
            _hooked.onTankOwned.AddListener(_onChange);
        }
        // Must come before the positioning, as it sets the frame's width: at 1200 wide with a
        // pivot of 0.5 the position is 600, which puts the left edge at 0.
        Refresh();
        // Open at the first nation: the frame's left edge on the view's; the clamp centres a frame narrower than the view.
        if (Alive(frame))
            frame!.anchoredPosition = new Vector2(frame.sizeDelta.X * frame.pivot.X, 0f);
        scroll?.Clamp();
    }

    protected override void OnDisable()
    {
        if (Alive(_hooked))
        {
            // _onChange cannot be null here, because _hooked is set just before the delegate is
            // created.
            _hooked!.onTankUnlocked.RemoveListener(_onChange!);
            _hooked.onTankOwned.RemoveListener(_onChange!);
        }
        _hooked = null;
    }

    /// <summary>
    /// Checked each frame as well as on events, so a content size that changes without a tank being
    /// unlocked or owned still reaches the frame.
    /// </summary>
    protected override void OnLateUpdate() => FitFrame();

    private void Refresh()
    {
        if (!Alive(tree))
            return;
        foreach (var node in tree!.Nodes.Values)
            node.sceneObject.GetComponent<NodeLook>()?.Apply();
        FitFrame();
    }

    private void FitFrame()
    {
        // Writes only on a difference, so an unchanged tree does not touch the frame's layout
        // every frame.
        if (Alive(tree) && Alive(frame) && tree!.content is { } c && frame!.sizeDelta != c.sizeDelta)
            frame.sizeDelta = c.sizeDelta;
    }
}

/// <summary>Sizes a horizontal row to its children, so the scroll view around it knows how far it reaches.</summary>
[RunOrder(50)]
public sealed class RowWidth : Behaviour
{
    public HorizontalLayoutGroup? group;

    protected override void OnLateUpdate()
    {
        if (!Alive(group))
            return;
        var rt = sceneObject.Rect();
        // For example, three entries of 200 give 22 of padding + 600 + 2 * 10 of spacing = 642; an
        // empty row is just its padding, 22.
        var width = group!.padding.left + group.padding.right;
        var n = 0;
        var t = rt.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var o = t.GetChild(i).sceneObject;
            // Hidden entries take no room in the row, and destroyed ones may still be in the child
            // list, so neither adds width or spacing.
            if (!o.activeSelf || o.IsDestroyed || o.GetComponent<RectTransform>() is not { } child)
                continue;
            // Reads the entry's own size and not its LayoutElement, so an entry template has to
            // set both to the same width.
            width += child.sizeDelta.X;
            n++;
        }
        // The Max keeps an empty row from subtracting one spacing.
        width += Math.Max(0, n - 1) * group.spacing;
        if (rt.sizeDelta.X != width)
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }
}
