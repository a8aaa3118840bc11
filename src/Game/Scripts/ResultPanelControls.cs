using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.UI;

namespace Artillery.Game;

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
