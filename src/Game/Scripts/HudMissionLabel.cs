using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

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
