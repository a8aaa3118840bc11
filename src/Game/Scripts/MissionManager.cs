/*
 * Runs a battle as one coroutine, RunLevel, which OnStart launches after creating the HUD and
 * registering the spawn points. The routine resets the counters, waits, spawns units wave by wave
 * and then polls until no enemy health is left. Beside it BaseCaptureLoop ticks the base capture,
 * and the two meet in abortedByCapture, which makes the spawning and waiting loops give up.
 * Enemies report through health and death callbacks that keep live, hpMap and currentHP in step
 * with the HUD. EndBattle turns the counters into rewards, totals, level progress and the result
 * panel.
 */
using System.Collections;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The battle controller: plays one campaign level — timed waves on free spawn points, the enemies'
/// health for the interface, base capture — and ends the battle with rewards, lifetime totals,
/// the level advance on a victory and the result panel.
/// </summary>
public sealed partial class MissionManager : Behaviour
{
    /// <summary>An authored event with one float: the capture progress 0..1.</summary>
    public sealed class FloatEvent : GameEvent<float>
    {
    }

    /// <summary>
    /// Limits for ReleasePointWhenGone: the distance in metres a unit must gain from its spawn
    /// point, and the least hold in seconds.
    /// </summary>
    private const float ReleaseMinDist = 2.5f;
    private const float ReleaseMinTime = 0.25f;

    // ---- Config ----
    public CampaignConfig? campaign;

    // The stored level index read just before the first frame; after a victory, the next one.
    public int levelIndex;
    /// <summary>
    /// When false, OnStart still creates the HUD and registers the points but does not launch the
    /// level.
    /// </summary>
    public bool playOnStart = true;

    // ---- HUD ----
    // Required.
    public Template? hudPrefab;
    /// <summary>
    /// OnStart replaces whatever is set here with the HUD created from hudPrefab.
    /// </summary>
    public BattleHUD? hud;
    public Template? resultPrefab;

    // ---- Events ----
    public GameEvent onMissionStarted = new();
    public GameEvent onMissionCompleted = new();

    // ---- Base Capture Events ----
    public FloatEvent onBaseCaptureProgress = new();
    public GameEvent onMissionDefeatedByCapture = new();

    // ---- Base Capture Settings ----
    [Hint("Точка в центре круга базы (можно повесить на визуальный круг).")]
    public Transform? baseCenter;
    /// <summary>
    /// Lets OnStart overwrite baseRadius with the rendered circle's half size; without a mesh the
    /// number below stays in force.
    /// </summary>
    public bool radiusFromRenderer = true;
    [Hint("Радиус круга базы, если не брать из рендера.")]
    public float baseRadius = 15f;
    [Hint("Очки, необходимые для полного захвата (сумма вкладов всех, кто в круге).")]
    public float pointsMax = 100f;
    /// <summary>
    /// At 10 a second and pointsMax 100, one enemy takes about 10 s to capture the base, two about
    /// 5 s.
    /// </summary>
    [Hint("Сколько очков в секунду добавляет КАЖДЫЙ враг, пока находится в круге.")]
    public float pointsPerEnemyPerSec = 10f;
    /// <summary>
    /// Also sets the length of a capture step: 10 gives 0.1 s, and anything below 1 counts as 1.
    /// </summary>
    [Hint("Как часто репортить прогресс в HUD (раз/сек).")]
    public float progressSendHz = 10f;

    // ---- Run-time state ----
    // Group id (exact, case-sensitive) → that group's points. Built once per battle.
    internal readonly Dictionary<string, List<SpawnPoint>> groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Enemies stay listed after death until the next ResetBattle, so whoever walks the list must
    /// check Alive and health.
    /// </summary>
    internal readonly List<Damageable> live = new();
    internal readonly Dictionary<Damageable, float> hpMap = new();
    /// <summary>
    /// Health at registration, summed over the enemies spawned so far. Deaths do not lower it, as
    /// both the HUD progress and the rewards divide by it.
    /// </summary>
    internal float totalHP;
    internal float currentHP;
    /// <summary>
    /// An entry appears on an enemy's first tick inside the circle, falls to 0 when it leaves and
    /// is removed when it dies.
    /// </summary>
    internal readonly Dictionary<Damageable, float> capByUnit = new();
    internal readonly HashSet<Damageable> insideNow = new();
    internal float capPoints;
    internal bool missionActive;
    /// <summary>
    /// Raised by TickCapture, polled by RunLevel, and what decides between victory and defeat in
    /// EndBattle.
    /// </summary>
    internal bool abortedByCapture;
    internal Routine? capLoopCo;

    internal int _shots;
    internal int _hits;
    internal int _frags;
    internal float _dmg;
    internal bool _win;
    internal int _tierTonight;

    private readonly Action<DamageInfo> _onAnyDamaged;
    private readonly Action<float, float> _onEnemyHPChanged;
    private int _missionNumber;

    public MissionManager()
    {
        _onAnyDamaged = HandleDamage;
        _onEnemyHPChanged = OnEnemyHPChanged;
    }

    /// <summary>The mission number shown to the player: the stored level index read at the start, plus 1.</summary>
    public int MissionNumber => _missionNumber;

    public bool Won => _win;

    public int Shots => _shots;

    public int DirectHits => _hits;

    public int Frags => _frags;

    public float DamageDealt => _dmg;

    protected override void OnEnable()
    {
        // Removing first does nothing when not subscribed, and keeps a repeated enable from
        // counting damage twice.
        Damageable.OnAnyDamaged -= _onAnyDamaged;
        Damageable.OnAnyDamaged += _onAnyDamaged;
    }

    /// <summary>
    /// The event is static and outlives this object, so a subscription left behind would keep the
    /// manager reachable and counting.
    /// </summary>
    protected override void OnDisable() => Damageable.OnAnyDamaged -= _onAnyDamaged;

    protected override void OnStart()
    {
        var pm = PlayerManager.I;
        // Without a live profile the battle plays the first level.
        levelIndex = Alive(pm) ? pm!.LevelIndex : 0;

        if (!Alive(hudPrefab))
        {
            Log.Error("[Mission] hudPrefab не задан.");
            enabled = false;
            return;
        }
        var hudObject = hudPrefab!.Create(Vector3.Zero, Quaternion.Identity);
        hud = hudObject.GetComponent<BattleHUD>();
        if (hud is null)
        {
            // Without its interface the mission would fail at the first enemy; treat it like a missing template.
            Log.Error("[Mission] на hudPrefab нет компонента BattleHUD.");
            Destroy(hudObject);
            enabled = false;
            return;
        }
        hud.ResetUI();
        hud.Bind(this);

        if (radiusFromRenderer && HasBaseCenter)
            DeriveBaseRadius();

        // Has to precede RunLevel: with no groups registered, the first unit would wait for a
        // point that cannot be found.
        RebuildSpawnGroups();

        if (playOnStart)
            StartRoutine(RunLevel());
    }

    public void HandleDamage(DamageInfo info) => _dmg += info.amount;

    public void RecordShot() => _shots++;

    public void RecordDirectHit() => _hits++;

    /// <summary>The mission routine: start delay, waves, the wait for the end, the end block.</summary>
    private IEnumerator RunLevel()
    {
        // A missing or empty campaign ends the routine before the battle starts, so no event fires
        // and no reward is paid.
        if (!Alive(campaign) || campaign!.levels is not { Count: > 0 } levels)
        {
            Log.Error("MissionManager: CampaignConfig отсутствует/пуст.");
            yield break;
        }
        // Only the choice of level is clamped: index 12 in a campaign of 10 replays the last one,
        // while the mission number shows 13 and the rewards use 12.
        var level = levels[Math.Clamp(levelIndex, 0, levels.Count - 1)];
        // Adding 1 to int.MaxValue would wrap to a negative number.
        _missionNumber = levelIndex == int.MaxValue ? int.MaxValue : levelIndex + 1;

        // Comes before the start delay, so shots and damage during the delay already count towards
        // this battle.
        ResetBattle();

        var pm = PlayerManager.I;
        var tank = Alive(pm) ? pm!.SelectedTankConfig : null;
        // Taken once here, so the tier used for the rewards does not follow a later change of
        // tank; no tank counts as tier 1.
        _tierTonight = Alive(tank) ? tank!.tier : 1;

        yield return Wait.Seconds(Math.Max(0f, level?.startDelay ?? 0f));

        onMissionStarted.Invoke();
        // Must be set before the loop starts, since BaseCaptureLoop checks it first and would end
        // at once.
        missionActive = true;
        capLoopCo = StartRoutine(BaseCaptureLoop());

        var waves = level?.waves;
        var waveCount = waves?.Count ?? 0;
        for (var w = 0; w < waveCount && !abortedByCapture; w++)
        {
            var wave = waves![w];
            var entries = wave?.units;
            for (var e = 0; entries is not null && e < entries.Count && !abortedByCapture; e++)
            {
                var entry = entries[e];
                if (entry is null || !Alive(entry.prefab))
                    continue;
                // A count of 0 or less still spawns one unit.
                var cnt = Math.Max(1, entry.count);
                for (var k = 0; k < cnt; k++)
                {
                    SpawnPoint? sp;
                    // Looks once a frame until a point is free. A capture also ends the wait, with
                    // sp possibly null, hence the check before sp is used.
                    while ((sp = GetFreeSpawnPoint(entry.spawnGroup)) is null && !abortedByCapture)
                    {
                        WarnIfGroupMissing(entry.spawnGroup);
                        yield return null;
                    }
                    if (abortedByCapture)
                        break;

                    var unit = entry.prefab!.Create(sp!.Position, sp.Rotation);
                    // Marks the point as held before the next search, so the following unit is not
                    // placed on top of this one.
                    sp.occupant = unit;
                    // Spaces the units of one entry: a step of 3 adds 0, 3, 6 and so on.
                    ApplyStartOffset(unit, entry.startOffsetStep * k);
                    RegisterEnemy(unit);

                    if (wave!.unitInterval > 0f)
                        yield return Wait.Seconds(wave.unitInterval);

                    // The release watch starts after the interval, so the point is held at least
                    // that long. A unit destroyed meanwhile frees it here directly.
                    if (Alive(unit))
                        StartRoutine(ReleasePointWhenGone(sp, unit, ReleaseMinDist, ReleaseMinTime));
                    else if (Alive(sp) && sp.occupant == unit)
                        sp.occupant = null;
                }
            }
            if (abortedByCapture)
                break;
            if (w < waveCount - 1 && level!.interWaveDelay > 0f)
                yield return Wait.Seconds(level.interWaveDelay); // a capture meanwhile is acted on when it ends
        }

        // AnyEnemyAlive looks at the enemies themselves, so one that vanished without a health
        // event, leaving currentHP stale, cannot keep the battle open.
        while (!abortedByCapture && currentHP > 0.01f && AnyEnemyAlive())
            yield return null;

        EndBattle();
    }


    private void ResetBattle()
    {
        totalHP = 0f;
        currentHP = 0f;
        live.Clear();
        hpMap.Clear();
        if (Alive(hud))
            hud!.ResetUI();
        // Runs after the sums and hpMap are cleared, so the HUD shows zero progress and zero
        // enemies.
        UpdateHUD();
        capByUnit.Clear();
        capPoints = 0f;
        abortedByCapture = false;
        SendCaptureProgress(0f);
        _shots = 0;
        _hits = 0;
        _frags = 0;
        _dmg = 0f;
        _win = false;
    }

    private bool AnyEnemyAlive()
    {
        foreach (var d in live)
        {
            if (Alive(d) && d.currentHP > 0f)
                return true;
        }
        return false;
    }

    private void EndBattle()
    {
        // Capture is shut down before the outcome is read, so no later tick can announce a defeat
        // after a win is paid.
        missionActive = false;
        if (capLoopCo is not null)
            StopRoutine(capLoopCo);

        _win = !abortedByCapture;
        // Computed before the level advances below, so the rewards belong to the level just
        // played.
        var (xp, cr) = CalcRewards(_shots, _hits, _frags, _dmg, _win, _tierTonight, levelIndex, totalHP);

        var pm = PlayerManager.I;
        if (Alive(pm))
        {
            // With no tank selected the experience goes to no tank, yet it still enters the
            // lifetime totals and the result panel.
            if (!string.IsNullOrEmpty(pm!.SelectedTankId))
                pm.AddTankXpEarned(pm.SelectedTankId, xp, true);
            pm.AddCreditsEarned(cr, true);
        }
        else
        {
            Log.Warn("[Mission] PlayerManager.I == null — награды НЕ выданы");
        }

        AppendTotals(_shots, _hits, _frags, _dmg, _win, xp, cr);

        if (_win)
        {
            onMissionCompleted.Invoke();
            // Read again because the listeners of onMissionCompleted have just run and may have
            // changed the profile.
            pm = PlayerManager.I;
            if (Alive(pm))
            {
                // With 10 levels, index 3 moves to 4 and index 9 stays at 9. The sum is done in
                // long so it cannot wrap.
                var last = Alive(campaign) && campaign!.levels is { Count: > 0 } ls ? ls.Count - 1 : int.MaxValue;
                var next = (int)Math.Min((long)levelIndex + 1, last);
                // A stored index that is already further on is not lowered.
                if (pm!.LevelIndex < next)
                    pm.SetLevelIndex(next, true);
                levelIndex = next;
            }
        }

        pm = PlayerManager.I;
        var tank = Alive(pm) ? pm!.SelectedTankConfig : null;

        if (Alive(resultPrefab))
        {
            var panelObject = resultPrefab!.Create(Vector3.Zero, Quaternion.Identity);
            var panel = panelObject.GetComponent<BattleResultHUD>();
            RaiseResultCanvas(panelObject);
            // Gets _missionNumber because levelIndex may already point at the next level.
            if (panel is not null)
                panel.Present(_win, xp, cr, Alive(tank) ? tank : null, _missionNumber);
            else
                Log.Warn("[Mission] на resultPrefab нет компонента BattleResultHUD — итоги не показаны");
        }
        else
        {
            Log.Warn("[Mission] resultPrefab не назначен — панель результата не показана");
        }
    }

    /// <summary>The result panel's canvas draws above the rest of the battle interface, by an order of its own.</summary>
    private static void RaiseResultCanvas(SceneObject panel)
    {
        // Looks from the panel upwards first, then among its children.
        var canvas = panel.GetComponentInParent<Canvas>() ?? panel.GetComponentInChildren<Canvas>();
        if (canvas is null)
            return;
        canvas.overrideSorting = true;
        canvas.sortingOrder = ResultSortingOrder;
    }

    internal const int ResultSortingOrder = 5000;

    // ---- enemies ----

    private void RegisterEnemy(SceneObject unit)
    {
        // A unit without a Damageable stays in the scene but is not tracked: it neither delays the
        // end nor gathers capture points.
        var d = unit.GetComponentInChildren<Damageable>();
        if (d is null)
            return;
        live.Add(d);
        hpMap[d] = d.currentHP;
        totalHP += d.currentHP;
        currentHP += d.currentHP;
        if (Alive(hud))
            hud!.AddEnemyIndicator(d);
        d.OnHealthChanged += _onEnemyHPChanged;
        // The event carries no argument, so the closure remembers which enemy died.
        d.onDied.AddListener(() => OnEnemyDied(d));
        UpdateHUD();
    }

    // Any change of any enemy re-sums them all; the arguments are not needed for that.
    private void OnEnemyHPChanged(float current, float maximum)
    {
        var sum = 0f;
        // live holds hpMap's keys in the same (registration) order, so the map can be written while walking.
        foreach (var d in live)
        {
            // A destroyed enemy counts as 0, and negative health is cut to 0 in the sum so an
            // overkill does not eat into the others: -20 and 50 give 50.
            var hp = Alive(d) ? d.currentHP : 0f;
            hpMap[d] = hp;
            sum += Math.Max(0f, hp);
        }
        currentHP = sum;
        UpdateHUD();
    }

    private void OnEnemyDied(Damageable d)
    {
        // Unsubscribed first, so later health changes of the dead enemy no longer trigger a
        // re-sum; the call at the end does the last one.
        if (Alive(d))
            d.OnHealthChanged -= _onEnemyHPChanged;
        DropCapturePoints(d);
        _frags++;
        if (Alive(hud))
            hud!.MarkEnemyDead(d);
        OnEnemyHPChanged(0f, 0f);
    }

    private void UpdateHUD()
    {
        if (!Alive(hud))
            return;
        // With 75 of 300 left this gives 0.75. A further spawn of 100 makes it 175 of 400, about
        // 0.56, so progress can step back between waves.
        hud!.SetProgress01(totalHP > 1e-4f ? 1f - currentHP / totalHP : 0f);
        var left = 0;
        foreach (var hp in hpMap.Values)
        {
            if (hp > 0f)
                left++;
        }
        hud.SetEnemiesLeft(left);
    }

    private static void ApplyStartOffset(SceneObject unit, float offset)
    {
        if (offset == 0f)
            return;
        var tank = unit.GetComponentInChildren<TankScriptFollower>();
        // Added to the authored offset, not put in its place; a unit with neither follower is left
        // as it is.
        if (tank is not null)
            tank.startOffsetMeters += offset;
        var car = unit.GetComponentInChildren<CarKinematicFollower>();
        if (car is not null)
            car.startOffsetMeters += offset;
    }
}
