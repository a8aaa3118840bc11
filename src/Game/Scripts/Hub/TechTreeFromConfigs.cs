/*
 * Lays the catalogue out as a grid of nodes inside content and joins prerequisites with stretched
 * images on a separate edges layer. Rebuild does the whole job in two passes: the first creates
 * the nodes and fills map, the second looks up both ends of each edge there, so the order of
 * records in the catalogue does not matter. OnEnable subscribes to profile and language events and
 * rebuilds; progress events rebuild again, while a language change only refreshes the texts of
 * existing nodes. Node clicks arrive in OpenInfo through the delegate passed to Bind.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The research tree: every tank of the catalogue as a node, one column per nation and one row per
/// tier, with a line from each prerequisite to its tank. Rebuilt whole when a tank is researched or
/// bought; a click on any node opens a new tank card over it.
/// </summary>
public sealed class TechTreeFromConfigs : Behaviour
{
    internal const string EdgesLayerName = "__Edges";

    // ---- Input / Data ----
    public TankDB? db;
    /// <summary>
    /// The position in this array is the column. A nation left out gets no column, so its tanks and
    /// their edges are not shown.
    /// </summary>
    public Nation[] nationOrder = [Nation.USA, Nation.USSR, Nation.Germany, Nation.UK, Nation.France];

    // ---- UI ----
    public RectTransform? content;
    public Template? nodePrefab;
    public Template? edgePrefab;

    // ---- Layout ----
    public Vector2 cell = new(600f, 250f);
    public Vector2 padding = new(40f, 40f);
    public float edgeThickness = 10f;

    // ---- Edge Colors ----
    public Color edgeDefault = new(1f, 1f, 1f, 0.5f);
    public Color edgeUnlocked = new(0f, 1f, 0f, 200f / 255f);

    // ---- Info Window ----
    public Template? infoPrefab;
    public Transform? overlayParent;

    /// <summary>
    /// Keyed by object identity, so two configs with equal contents would still be two nodes.
    /// </summary>
    private readonly Dictionary<ArtilleryGunConfig, NodeView> map = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Nation, int> columns = new();
    private RectTransform? edgesLayer;
    /// <summary>
    /// The three delegates are created once and kept, so OnDisable removes the very ones OnEnable
    /// added.
    /// </summary>
    private Action<string>? _onProgress;
    private Action<ArtilleryGunConfig>? _openInfo;
    private Action? _onLanguage;

    internal IReadOnlyDictionary<ArtilleryGunConfig, NodeView> Nodes => map;

    internal RectTransform? EdgesLayer => edgesLayer;

    private static PlayerManager? Profile => Alive(PlayerManager.I) ? PlayerManager.I : null;

    protected override void OnEnable()
    {
        if (Profile is { } pm)
        {
            _onProgress ??= OnProgressChanged;
            pm.onTankUnlocked.AddListener(_onProgress);
            pm.onTankOwned.AddListener(_onProgress);
        }
        _onLanguage ??= OnLanguageChanged;
        Loc.LanguageChanged += _onLanguage;
        // Events are not heard while disabled, so the tree is rebuilt on enabling to catch up with
        // the profile.
        Rebuild();
    }

    protected override void OnDisable()
    {
        if (Profile is { } pm && _onProgress is not null)
        {
            pm.onTankUnlocked.RemoveListener(_onProgress);
            pm.onTankOwned.RemoveListener(_onProgress);
        }
        if (_onLanguage is not null)
            Loc.LanguageChanged -= _onLanguage;
    }

    private void OnProgressChanged(string _) => Rebuild();

    private void OnLanguageChanged()
    {
        foreach (var node in map.Values)
        {
            if (Alive(node))
                node.RefreshTexts();
        }
    }

    /// <summary>
    /// Without a live db or content it logs and leaves the present tree alone. nodePrefab must be
    /// set and carry a NodeView, as it is used unchecked for each shown record.
    /// </summary>
    public void Rebuild()
    {
        if (!Alive(db))
        {
            Log.Error("TechTreeFromConfigs: TankDB не назначен");
            return;
        }
        if (!Alive(content))
        {
            Log.Error("TechTreeFromConfigs: content не назначен");
            return;
        }
        EnsureEdgesLayer();
        var ct = content!.transform;
        // Walking by index relies on Destroy leaving the child list unchanged during the loop; a
        // child removed at once would shift its neighbour past i.
        for (var i = 0; i < ct.childCount; i++)
        {
            var child = ct.GetChild(i);
            // The edges layer is kept for reuse; its own children are cleared just below.
            if (child != edgesLayer!.transform)
                Destroy(child.sceneObject);
        }
        var et = edgesLayer!.transform;
        for (var i = 0; i < et.childCount; i++)
            Destroy(et.GetChild(i).sceneObject);
        map.Clear();

        columns.Clear();
        for (var i = 0; i < nationOrder.Length; i++)
            columns[nationOrder[i]] = i;

        var pm = Profile;
        _openInfo ??= OpenInfo;
        int maxCol = 0, maxTier = 1;
        foreach (var record in db!.all)
        {
            if (!Alive(record) || !columns.TryGetValue(record!.nation, out var column))
                continue;
            var unlocked = pm is not null && pm.IsUnlocked(record);
            var owned = pm is not null && pm.IsOwned(record);
            var node = nodePrefab!.Create(ct).GetComponent<NodeView>()!;
            var rt = node.Rect;
            // Anchored and pivoted at the top left, so columns grow along +X and tiers along -Y.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
            // Tiers count from 1, columns from 0. With the default cell and padding, column 1 and
            // tier 2 land at (640, -290).
            rt.anchoredPosition = new Vector2(padding.X + cell.X * column, -(padding.Y + cell.Y * (record.tier - 1)));
            node.Bind(record, unlocked, owned, _openInfo);
            map[record] = node;
            maxCol = Math.Max(maxCol, column);
            maxTier = Math.Max(maxTier, record.tier);
        }

        // maxCol is an index, hence the +1, while maxTier is already a count: maxCol 4 and maxTier
        // 3 give 3080 by 830 with the defaults.
        var size = new Vector2(2f * padding.X + cell.X * (maxCol + 1), 2f * padding.Y + cell.Y * maxTier);
        SetSize(content, size);
        SetSize(edgesLayer, size);
        // Connect reads the ports' world positions, so the new nodes have to be laid out before
        // the second pass.
        Canvas.ForceUpdateCanvases();

        foreach (var record in db.all)
        {
            if (!Alive(record) || record!.parents is null)
                continue;
            foreach (var parent in record.parents)
            {
                // A parent without a node, for instance one of an unlisted nation, gets no line.
                if (!Alive(parent) || !map.TryGetValue(parent!, out var from) || !map.TryGetValue(record, out var to))
                    continue;
                var line = edgePrefab!.Create(et);
                var lineRect = line.Rect();
                var image = line.GetComponent<Image>();
                if (image is not null)
                {
                    image.raycastTarget = false;
                    // The colour follows the tank the line leads to, not the prerequisite.
                    image.color = pm is not null && pm.IsUnlocked(record) ? edgeUnlocked : edgeDefault;
                }
                // The layer's pivot is its top-left corner too, so a point in its local space can
                // serve as an anchored position. The line's own pivot is central because Connect
                // places its midpoint and turns it there.
                lineRect.anchorMin = lineRect.anchorMax = new Vector2(0f, 1f);
                lineRect.pivot = new Vector2(0.5f, 0.5f);
                Connect(lineRect, from.Port!, to.Port!, edgeThickness);
            }
        }
    }

    private static void SetSize(RectTransform rt, Vector2 size)
    {
        // Axis 0 is the width, axis 1 the height.
        rt.SetSizeWithCurrentAnchors(0, size.X);
        rt.SetSizeWithCurrentAnchors(1, size.Y);
    }

    private void OpenInfo(ArtilleryGunConfig c)
    {
        if (infoPrefab is null)
        {
            Log.Warn("TechTreeFromConfigs: infoPrefab не назначен");
            return;
        }
        // Prefers a live overlayParent, then the canvas found from content upwards, then content
        // itself.
        Transform parent = overlayParent is not null && Alive(overlayParent.sceneObject) ? overlayParent
            : content!.sceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.transform
            : content!.transform;
        var o = infoPrefab.Create(parent);
        o.Rect().SetAsLastSibling();
        o.GetComponent<TankInfoPanel>()?.Show(c);
    }

    private void EnsureEdgesLayer()
    {
        // Reused while it still hangs under the current content; a destroyed layer or a swapped
        // content gets a new one.
        if (Alive(edgesLayer) && edgesLayer!.transform.parent == content!.transform)
            return;
        var o = new SceneObject(EdgesLayerName);
        var rt = o.AddComponent<RectTransform>();
        o.transform.SetParent(content!.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = content.rect.size;
        // First among the siblings, so the lines draw behind the nodes.
        rt.SetAsFirstSibling();
        edgesLayer = rt;
    }

    /// <summary>Stretches and turns <paramref name="line"/> so it runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Connect(RectTransform line, RectTransform a, RectTransform b, float thickness)
    {
        var root = line.parentRect!;
        var pa = WorldToLocal(root, a);
        var pb = WorldToLocal(root, b);
        var d = pb - pa;
        // From (0, 0) to (300, -400) the line is 500 long, centred on (150, -200) and turned by
        // about -53°.
        line.sizeDelta = new Vector2(MathF.Sqrt(d.X * d.X + d.Y * d.Y), thickness);
        line.anchoredPosition = new Vector2((pa.X + pb.X) / 2f, (pa.Y + pb.Y) / 2f);
        line.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
    }

    /// <summary>Where <paramref name="t"/> sits in <paramref name="root"/>'s local space, through the screen with no camera.</summary>
    private static Vector2 WorldToLocal(RectTransform root, RectTransform t)
    {
        // The line aims at t's local origin. Its world X and Y are taken directly as screen
        // pixels, which fits a canvas drawn without a camera.
        var world = Vector3.Transform(Vector3.Zero, t.localToWorld);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(world.X, world.Y), null, out var local);
        return local;
    }
}
