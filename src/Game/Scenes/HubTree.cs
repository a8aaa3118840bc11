using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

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

    private Action<string>? _onChange;
    private PlayerManager? _hooked;

    // Added after the tree, so these listeners run after its rebuild.
    protected override void OnEnable()
    {
        if (Alive(PlayerManager.I))
        {
            _hooked = PlayerManager.I;
            _onChange ??= _ => Refresh();
            _hooked!.onTankUnlocked.AddListener(_onChange);
            _hooked.onTankOwned.AddListener(_onChange);
        }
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
            _hooked!.onTankUnlocked.RemoveListener(_onChange!);
            _hooked.onTankOwned.RemoveListener(_onChange!);
        }
        _hooked = null;
    }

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
        if (Alive(tree) && Alive(frame) && tree!.content is { } c && frame!.sizeDelta != c.sizeDelta)
            frame.sizeDelta = c.sizeDelta;
    }
}
