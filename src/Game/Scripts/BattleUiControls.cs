using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>The start banner's own lifetime: it stays a moment, fades out and goes.</summary>
public sealed class BannerFade : Behaviour
{
    public CanvasGroup? group;
    public float hold = 1.8f;
    public float fade = 0.5f;

    private Tween? _fade;

    protected override void OnStart()
    {
        if (!Alive(group))
            return;
        _fade = group!.Fade(0f, fade).SetDelay(hold).OnComplete(() => Destroy(sceneObject));
    }

    protected override void OnDestroy() => _fade?.Kill();
}

/// <summary>The mission number at the HUD's corner, set when the mission starts.</summary>
public sealed class HudMissionLabel : Behaviour
{
    public UiText? label;
    public BattleHUD? hud;

    private readonly Action _onStarted;
    private MissionManager? _bound;

    public HudMissionLabel() => _onStarted = Refresh;

    protected override void OnUpdate()
    {
        // The mission binds the HUD after creating it; follow it once it does.
        var m = Alive(hud) ? hud!.Mission : null;
        if (m == _bound)
            return;
        if (Alive(_bound))
            _bound!.onMissionStarted.RemoveListener(_onStarted);
        _bound = m;
        if (Alive(m))
            m!.onMissionStarted.AddListener(_onStarted);
        Refresh();
    }

    private void Refresh()
    {
        if (!Alive(label))
            return;
        label!.text = Alive(_bound) ? HudTerms.WithN(HudTerms.MissionN, (long)_bound!.levelIndex + 1) : "";
    }

    protected override void OnDestroy()
    {
        if (Alive(_bound))
            _bound!.onMissionStarted.RemoveListener(_onStarted);
    }
}

/// <summary>
/// The result panel's controls. Continue goes back to the hub, where the rewards can be spent; the
/// profile already holds the next mission after a victory and the same one after a defeat.
/// The advert control shows only on the missions that may ask for one.
/// </summary>
public sealed class ResultPanelControls : Behaviour
{
    public BattleResultHUD? panel;
    public Button? continueButton;
    public Button? advertButton;

    /// <summary>The scene that continue loads.</summary>
    public string nextScene = HubScene.Name;

    private bool _leaving;

    protected override void OnCreate()
    {
        continueButton?.onClick.AddListener(Continue);
        if (Alive(advertButton))
        {
            advertButton!.onClick.AddListener(() => panel?.ShowInterstitial());
            advertButton.sceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (Alive(advertButton) && Alive(panel))
        {
            var offer = BattleResultHUD.OffersAdvert(panel!.MissionNumber);
            if (advertButton!.sceneObject.activeSelf != offer)
                advertButton.sceneObject.SetActive(offer);
        }
        if (Input.GetKeyDown(Key.Enter))
            Continue();
    }

    /// <summary>Leaves the result for the next battle, once.</summary>
    public void Continue()
    {
        if (_leaving)
            return;
        _leaving = true;
        Scenes.Load(nextScene);
    }
}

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
