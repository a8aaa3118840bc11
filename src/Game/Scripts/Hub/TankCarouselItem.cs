/*
 * Shows one tank and reports presses on it by id. Bind sets everything and may be repeated;
 * SetSelected changes the mark alone. A press does not touch the mark, which is left to the
 * caller.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>One entry of the carousel: the tank's icon and authored name, and the selection mark.</summary>
public sealed class TankCarouselItem : Behaviour
{
    // ---- Bind ----
    public Image? icon;
    public UiText? nameText;
    public SceneObject? selectedMark;
    public Button? button;

    private string tankId = "";
    private Action<string>? onClick;

    public string Id => tankId;

    public void Bind(ArtilleryGunConfig cfg, bool selected, Action<string>? click)
    {
        tankId = cfg.tankId ?? "";
        onClick = click;
        if (Alive(icon))
            icon!.sprite = cfg.icon;
        if (Alive(nameText))
            nameText!.text = cfg.displayName ?? "";
        SetSelected(selected);
        if (Alive(button))
        {
            // Keeps a repeated Bind from stacking listeners. The new one reads onClick and tankId
            // when pressed, so it uses the latest values.
            button!.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => onClick?.Invoke(tankId));
        }
    }

    public void SetSelected(bool v)
    {
        if (Alive(selectedMark))
            selectedMark!.SetActive(v);
    }
}
