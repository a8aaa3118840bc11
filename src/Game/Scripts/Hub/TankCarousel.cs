/*
 * Builds a row of selectable entries from the profile's owned tanks. OnEnable fills the row and
 * subscribes; a newly owned or unlocked tank causes a full Rebuild, while a changed selection just
 * moves the mark on the existing entries. A click goes to the profile, not to the entry, and the
 * mark changes when the profile raises its selection event.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The owned tanks, highest tier first, from which the player picks the next battle's tank. Rebuilt
/// when a tank is bought or researched; the mark follows the profile's selection.
/// </summary>
public sealed class TankCarousel : Behaviour
{
    public RectTransform? content;
    public Template? itemPrefab;

    private readonly List<TankCarouselItem> items = new();
    private Action<string>? _onRebuild;
    private Action<string>? _onSelected;
    /// <summary>
    /// The manager that received the listeners. OnDisable removes them from this one, even if
    /// PlayerManager.Instance has changed since.
    /// </summary>
    private PlayerManager? _hookedTo;

    internal IReadOnlyList<TankCarouselItem> Items => items;

    protected override void OnEnable()
    {
        Rebuild();
        var pm = PlayerManager.Instance;
        if (!Alive(pm))
            return;
        // One delegate serves both the owned and the unlocked event; the tank id is ignored,
        // because Rebuild reads the whole list again.
        _onRebuild ??= _ => Rebuild();
        _onSelected ??= OnSelectedChanged;
        pm!.onTankOwned.AddListener(_onRebuild);
        pm.onSelectedTankChanged.AddListener(_onSelected);
        pm.onTankUnlocked.AddListener(_onRebuild);
        _hookedTo = pm;
    }

    protected override void OnDisable()
    {
        if (_hookedTo is { } pm && Alive(pm))
        {
            pm.onTankOwned.RemoveListener(_onRebuild!);
            pm.onSelectedTankChanged.RemoveListener(_onSelected!);
            pm.onTankUnlocked.RemoveListener(_onRebuild!);
        }
        _hookedTo = null;
    }

    private void Rebuild()
    {
        if (Alive(content))
        {
            var t = content!.transform;
            // Clears everything under content, not just entries made here. The index runs forward,
            // so the loop relies on Destroy leaving the child list as it is until the loop ends.
            for (var i = 0; i < t.childCount; i++)
                Destroy(t.GetChild(i).sceneObject);
        }
        // Cleared before the early return, so no destroyed entries stay in the list when nothing
        // can be built.
        items.Clear();
        var pm = PlayerManager.Instance;
        if (!Alive(pm) || !Alive(content) || itemPrefab is null)
            return;
        var list = pm!.GetOwnedTanksSorted(true);
        var selected = pm.SelectedTankId;
        // Shared by all entries. It runs at some later click, so it checks again that the manager
        // is still alive.
        Action<string> click = id =>
        {
            if (Alive(pm))
                pm.SelectTank(id, saveNow: true);
        };
        foreach (var cfg in list)
        {
            var o = itemPrefab.Create(content!.transform);
            if (o.GetComponent<TankCarouselItem>() is not { } item)
                continue;
            item.Bind(cfg, string.Equals(cfg.tankId, selected, StringComparison.Ordinal), click);
            items.Add(item);
        }
        // One forced layout pass after the last entry, rather than one for each entry.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
    }

    private void OnSelectedChanged(string id)
    {
        // Visits all entries, so the old mark is cleared in the same pass that sets the new one.
        foreach (var item in items)
            item.SetSelected(string.Equals(item.Id, id, StringComparison.Ordinal));
    }
}
