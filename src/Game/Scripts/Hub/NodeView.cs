/*
 * Shows one tank's state in the research tree and hands clicks back to whoever bound it. Bind does
 * the full setup from a config and two flags; RefreshTexts repeats just the translated lines, and
 * SetOwned just the ownership change, so neither needs the callback again. All of them tolerate UI
 * references that are missing or destroyed. The config kept by Bind is what RefreshTexts and
 * Clicked work from later.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>One tank of the research tree: icon, name, tier, lock, owned badge and research cost. Every node takes clicks.</summary>
public sealed class NodeView : Behaviour
{
    // Where the lines attach; every node template has one.
    public RectTransform? Port;

    // ---- UI ----
    internal Image? icon;
    internal UiText? title;
    internal UiText? priceOrTier;
    internal Button? button;

    // ---- States ----
    internal SceneObject? lockOverlay;
    internal SceneObject? ownedBadge;

    // ---- Research UI ----
    internal SceneObject? researchCostRoot;
    internal UiText? researchCostText;

    private ArtilleryGunConfig? cfg;
    private Action<ArtilleryGunConfig>? onClick;

    public RectTransform Rect => sceneObject.Rect();

    internal ArtilleryGunConfig? Config => cfg;

    /// <summary>
    /// May be called again on the same node: config, callback, texts, overlays and listener are all
    /// replaced. A null click is allowed, and the button then does nothing.
    /// </summary>
    public void Bind(ArtilleryGunConfig c, bool unlocked, bool owned, Action<ArtilleryGunConfig>? click)
    {
        cfg = c;
        onClick = click;
        if (Alive(icon))
            icon!.sprite = c.icon;
        RefreshTexts();
        if (Alive(lockOverlay))
            lockOverlay!.SetActive(!unlocked);
        if (Alive(ownedBadge))
            ownedBadge!.SetActive(owned);
        // The cost matters just while research is still ahead. An owned tank hides it even if
        // unlocked is false.
        var showCost = !unlocked && !owned;
        if (Alive(researchCostRoot))
            researchCostRoot!.SetActive(showCost);
        if (showCost && Alive(researchCostText))
            researchCostText!.text = FormatXP(c.researchXP);
        if (Alive(button))
        {
            // Clears the listener of an earlier Bind, so one press does not call back twice. It
            // drops listeners added by other code as well.
            button!.onClick.RemoveAllListeners();
            button.onClick.AddListener(Clicked);
            button.interactable = true;
        }
    }

    /// <summary>The translated name and tier line again, after a change of language.</summary>
    internal void RefreshTexts()
    {
        // Nothing to translate before the first Bind.
        if (cfg is null)
            return;
        if (Alive(title))
            title!.text = TankInfoPanel.TankName(cfg.tankId);
        if (Alive(priceOrTier))
            priceOrTier!.text = HudTerms.WithN("Vehicle/LevelN", cfg.tier);
    }

    public void SetOwned(bool isOwned)
    {
        if (Alive(ownedBadge))
            ownedBadge!.SetActive(isOwned);
        // Hidden without looking at the lock state, in line with Bind, which shows no cost for an
        // owned tank.
        if (Alive(researchCostRoot))
            researchCostRoot!.SetActive(false);
    }

    private void Clicked()
    {
        if (onClick is not null && cfg is not null)
            onClick(cfg);
    }

    private static string FormatXP(int v) => SpacedDigits.Of(v);
}
