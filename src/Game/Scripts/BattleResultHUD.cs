using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The panel that closes a battle. For now it keeps what it was given and shows the outcome and the
/// rewards in a plain box; the coloured background, typed-in texts, tank line and advert control come later.
/// </summary>
public sealed class BattleResultHUD : Behaviour
{
    private int _lastMissionNumber;

    public bool Win { get; private set; }

    public int Xp { get; private set; }

    public int Cr { get; private set; }

    public ArtilleryGunConfig? Tank { get; private set; }

    /// <summary>The mission number last presented; 0 before the first <see cref="Present"/>.</summary>
    public int MissionNumber => _lastMissionNumber;

    public int PresentCount { get; private set; }

    public void Present(bool win, int xp, int cr, ArtilleryGunConfig? tank, int missionNumber)
    {
        _lastMissionNumber = missionNumber;
        Win = win;
        Xp = xp;
        Cr = cr;
        Tank = tank;
        PresentCount++;
        _title = Loc.Get(win ? "BattleResult/Victory" : "BattleResult/Defeat") ?? (win ? "BattleResult/Victory" : "BattleResult/Defeat");
        _titleSize = null;
        _rewards = $"+{NumberFmt.Fmt(xp)} XP   +{NumberFmt.Fmt(cr)} {Loc.Get("Currency/Credits") ?? ""}".TrimEnd();
    }

    private string _title = "";
    private string _rewards = "";
    private Vector2? _titleSize;
    private Vector2 _rewardsSize;

    protected override void OnGui()
    {
        if (PresentCount == 0)
            return;
        var r = new RectF(Screen.width * 0.5f - 220, Screen.height * 0.5f - 80, 440, 160);
        Gui.Box(r, "");
        // Measured once per result: the texts only change in Present.
        if (_titleSize is null)
        {
            _titleSize = Gui.MeasureText(_title, 40f);
            _rewardsSize = Gui.MeasureText(_rewards, 22f);
        }
        var title = _titleSize.Value;
        Gui.Label(new RectF(r.center.X - title.X * 0.5f, r.y + 28, title.X + 4, 48), _title, 40f, Win ? Palette.Victory : Palette.Defeat);
        var rewards = _rewardsSize;
        Gui.Label(new RectF(r.center.X - rewards.X * 0.5f, r.y + 96, rewards.X + 4, 30), _rewards, 22f, Palette.Text);
    }
}
