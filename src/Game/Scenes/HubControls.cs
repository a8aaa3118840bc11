using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>The hub's own controls: the battle button (and Enter), and Escape closing the newest card.</summary>
public sealed class HubControls : Behaviour
{
    public Button? battleButton;

    /// <summary>Where the tree opens its cards.</summary>
    public RectTransform? overlay;

    private bool _leaving;

    protected override void OnCreate() => battleButton?.onClick.AddListener(StartBattle);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Enter))
            StartBattle();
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
