using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// The panel that closes a battle. For now it only keeps what it was given; the coloured
/// background, typed-in texts, tank line and advert control come later.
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
    }
}
