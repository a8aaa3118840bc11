using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// Keeps the HUD's top bar inside the bands where edge markers run along the top and the sides of the
/// screen, so a marker never sits on the bar's widgets. The bands are in pixels, the bar in interface units.
/// </summary>
public sealed class HudBarBelowMarkers : Behaviour
{
    public BattleHUD? hud;
    public RectTransform? bar;

    /// <summary>The bar's backdrop, which reaches up to the screen's top edge behind the markers.</summary>
    public RectTransform? backdrop;

    /// <summary>The largest marker's size in interface units.</summary>
    public float markerSize = 34f;

    public float gap = 2f;

    protected override void OnLateUpdate()
    {
        if (!Alive(hud) || !Alive(bar) || hud!.sceneObject.GetComponent<Canvas>() is not { } canvas)
            return;
        // Markers are centred on the inset line; the bar keeps clear of their half size on the top and either side.
        var inset = hud.screenBorderPx / canvas.scaleFactor + markerSize * 0.5f + gap;
        var y = -inset;
        if (bar!.anchoredPosition.Y != y)
            bar.anchoredPosition = new System.Numerics.Vector2(bar.anchoredPosition.X, y);
        if (bar.sizeDelta.X != -2f * inset)
            bar.sizeDelta = new System.Numerics.Vector2(-2f * inset, bar.sizeDelta.Y);
        if (Alive(backdrop))
            backdrop!.sizeDelta = new System.Numerics.Vector2(backdrop.sizeDelta.X, bar.sizeDelta.Y - y);
    }
}
