using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// The battle's screen overlay. For now it only keeps what the mission pushes into it; the widgets
/// (progress bar, counter, enemy icons, off-screen markers, capture bar, start banner) come later.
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
