using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// Gives a tree node the colours of its tank's state, so locked, researchable, researched and owned
/// tanks are told apart at a glance: a grey frame and a dark lock, an orange frame and a bright lock,
/// a green frame, a gold frame. The hub's tree applies it after every rebuild of its nodes.
/// </summary>
public sealed class NodeLook : Component
{
    public NodeView? node;
    public Image? frame;
    public Image? body;
    public Image? shade;
    public Image? padlock;
    public UiText? cost;

    public enum State
    {
        Locked,
        Researchable,
        Researched,
        Owned,
    }

    public State Current { get; private set; }

    /// <summary>Colours the node for its bound tank's state in the profile (locked without one).</summary>
    public void Apply()
    {
        if (!Alive(node) || node!.Config is not { } c)
            return;
        var pm = Alive(PlayerManager.I) ? PlayerManager.I : null;
        Current = pm is null ? State.Locked
            : pm.IsOwned(c) ? State.Owned
            : pm.IsUnlocked(c) ? State.Researched
            : pm.IsAvailable(c) ? State.Researchable
            : State.Locked;
        var hue = HubPalette.NationColor(c.nation);
        var (edge, brightness) = Current switch
        {
            State.Owned => (HubPalette.FrameOwned, 0.95f),
            State.Researched => (HubPalette.FrameResearched, 0.85f),
            State.Researchable => (HubPalette.FrameResearchable, 0.55f),
            _ => (HubPalette.FrameLocked, 0.34f),
        };
        if (Alive(frame))
            frame!.color = edge;
        if (Alive(body))
            body!.color = new Color(hue.r * brightness, hue.g * brightness, hue.b * brightness, 1f);
        var open = Current == State.Researchable;
        if (Alive(shade))
            shade!.color = HubPalette.LockShade.WithAlpha(open ? 0.12f : 0.45f);
        if (Alive(padlock))
            padlock!.color = open ? HubPalette.FrameResearchable : new Color(0.62f, 0.64f, 0.66f);
        if (Alive(cost))
            cost!.color = open ? HubPalette.FrameResearchable : Palette.SubText;
    }
}
