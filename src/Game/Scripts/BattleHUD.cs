using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The battle's screen overlay. For now it keeps what the mission pushes into it and shows the mission
/// number, the enemies left and two plain bars; the full widgets (enemy icons, off-screen markers,
/// start banner) come later.
/// </summary>
public sealed class BattleHUD : Behaviour
{
    private readonly List<Damageable> _indicators = new();
    private readonly HashSet<Damageable> _dead = new();
    private readonly Action _onMissionStarted;
    private readonly Action<float> _onCapture;
    private MissionManager? mission;

    public BattleHUD()
    {
        _onMissionStarted = OnMissionStarted;
        _onCapture = SetBaseCapture01;
    }

    public MissionManager? Mission => mission;

    /// <summary>Damage progress of the mission, 0..1.</summary>
    public float Progress01 { get; private set; }

    public int EnemiesLeft { get; private set; }

    /// <summary>Capture progress of the base, 0..1.</summary>
    public float BaseCapture01 { get; private set; }

    /// <summary>How often the mission-start banner was asked for since the last reset.</summary>
    public int MissionStarts { get; private set; }

    /// <summary>Enemies with an icon, in the order they were added.</summary>
    public IReadOnlyList<Damageable> Indicators => _indicators;

    public bool IsMarkedDead(Damageable d) => _dead.Contains(d);

    public void ResetUI()
    {
        Progress01 = 0f;
        EnemiesLeft = 0;
        BaseCapture01 = 0f;
        MissionStarts = 0;
        _indicators.Clear();
        _dead.Clear();
    }

    public void Bind(MissionManager? m)
    {
        if (m == mission)
            return;
        Unbind();
        mission = m;
        if (!Alive(m))
            return;
        m!.onMissionStarted.AddListener(_onMissionStarted);
        m.onBaseCaptureProgress.AddListener(_onCapture);
    }

    public void SetProgress01(float vTarget) => Progress01 = Math.Clamp(vTarget, 0f, 1f);

    public void SetEnemiesLeft(int n) => EnemiesLeft = Math.Max(0, n);

    public void AddEnemyIndicator(Damageable? d)
    {
        if (d is null || _indicators.Contains(d))
            return;
        _indicators.Add(d);
    }

    public void MarkEnemyDead(Damageable? d)
    {
        if (d is not null && _indicators.Contains(d))
            _dead.Add(d);
    }

    public void SetBaseCapture01(float v) => BaseCapture01 = Math.Clamp(v, 0f, 1f);

    protected override void OnDestroy() => Unbind();

    private static readonly Color BarBack = new(0.08f, 0.09f, 0.07f, 0.55f);
    private static readonly Color ProgressFill = new(0.86f, 0.76f, 0.40f, 0.95f);
    private static readonly Color CaptureFill = new(0.85f, 0.25f, 0.18f, 0.95f);

    // Texts are rebuilt only when what they show changes, so the overlay allocates nothing per frame.
    private int _shownMission = -1;
    private int _shownLeft = -1;
    private string _missionText = "";
    private string _leftText = "";

    protected override void OnGui()
    {
        // The number of the mission in play; before its routine has read it, the level it will play.
        var number = !Alive(mission) ? 0 : mission!.MissionNumber > 0 ? mission.MissionNumber : mission.levelIndex + 1;
        if (number != _shownMission)
        {
            _shownMission = number;
            _missionText = Term("HUD/MissionN", number);
        }
        if (EnemiesLeft != _shownLeft)
        {
            _shownLeft = EnemiesLeft;
            _leftText = Term("HUD/EnemiesLeft", EnemiesLeft);
        }
        var w = Screen.width;
        Gui.Label(new RectF(24, 18, 400, 30), _missionText, 26f, Palette.Text);
        Gui.Label(new RectF(w - 284, 18, 260, 30), _leftText, 22f, Palette.Text);
        Bar(new RectF(w * 0.5f - 180, 22, 360, 12), Progress01, ProgressFill);
        if (BaseCapture01 > 0f)
            Bar(new RectF(w * 0.5f - 180, 42, 360, 10), BaseCapture01, CaptureFill);
    }

    private static void Bar(RectF r, float value, Color fill)
    {
        Gui.Fill(r, BarBack);
        Gui.Fill(new RectF(r.x, r.y, r.width * Math.Clamp(value, 0f, 1f), r.height), fill);
    }

    private static string Term(string term, int n) =>
        (Loc.Get(term) ?? term).Replace("{[N]}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void OnMissionStarted() => MissionStarts++;

    private void Unbind()
    {
        if (!Alive(mission))
            return;
        mission!.onMissionStarted.RemoveListener(_onMissionStarted);
        mission.onBaseCaptureProgress.RemoveListener(_onCapture);
        mission = null;
    }
}
