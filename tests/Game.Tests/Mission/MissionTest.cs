/*
 * Provides the shared scene for the mission tests: builders for units, spawn points, bases and
 * campaigns, and helpers that create a mission and step the game clock. A test places its points
 * and base, describes levels with Level, Wave and Entry, passes them to Mission and then advances
 * time with Frames or RunUntil. Unit templates add what they create to Spawned, which is how tests
 * learn when and in what order units appeared. Nothing moves by itself: time passes only when a
 * frame is stepped.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

/// <summary>Test-only unit motion: straight to a ground point at a fixed speed.</summary>
public sealed class DriveTo : Behaviour
{
    public Vector3 target;
    public float speed;

    protected override void OnUpdate()
    {
        var p = transform.position;
        // Height is left out, so distance is measured on the ground plane and the unit keeps its
        // own Y.
        var to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        var step = speed * Time.deltaTime;
        var len = to.Length();
        // A target within one step is reached exactly instead of being overshot. The same branch
        // covers a distance of zero, where dividing by the length would give NaN.
        transform.position = len <= step ? new Vector3(target.X, p.Y, target.Z) : p + to / len * step;
    }
}

/// <summary>A battle scene built in code: mission, interface templates, spawn points, base and test units.</summary>
public abstract class MissionTest : GameTest
{
    /// <summary>
    /// Default frame length in seconds, so ten frames are one second of game time.
    /// </summary>
    protected const float Dt = 0.1f;

    protected MissionTest()
    {
        // The templates must be registered before they are looked up below.
        BattleUiTemplates.RegisterAll();
        Hud = Templates.Get(BattleTemplates.Hud)!;
        Result = Templates.Get(BattleTemplates.Result)!;
    }

    protected Template Hud { get; }

    protected Template Result { get; }

    /// <summary>Every unit created from a <see cref="Unit"/> template, with the game time of its creation.</summary>
    protected List<(double Time, SceneObject Unit)> Spawned { get; } = new();

    /// <summary>
    /// The builder runs again for each unit created, so one template can serve several entries and
    /// waves. The extra action comes after the Damageable is added and can therefore use it.
    /// </summary>
    protected Template Unit(string name = "Unit", float hp = 100f, float speed = 0f, Vector3 target = default, Action<SceneObject>? extra = null) =>
        new(name, root =>
        {
            root.AddComponent<Damageable>().maxHP = hp;
            if (speed > 0f)
            {
                var d = root.AddComponent<DriveTo>();
                d.speed = speed;
                d.target = target;
            }
            extra?.Invoke(root);
            // Logged at creation, so the list order is the spawn order.
            Spawned.Add((Time.timeAsDouble, root));
        });

    protected static SpawnPoint Point(string group, Vector3 position, bool active = true)
    {
        var o = new SceneObject("Spawn " + group);
        o.transform.position = position;
        var sp = o.AddComponent<SpawnPoint>();
        sp.groupId = group;
        if (!active)
            o.SetActive(false);
        return sp;
    }

    protected static Transform Base(Vector3 position = default)
    {
        var o = new SceneObject("Base");
        o.transform.position = position;
        return o.transform;
    }

    protected static CampaignConfig Campaign(params LevelDef[] levels)
    {
        var c = new CampaignConfig();
        c.levels.AddRange(levels);
        return c;
    }

    protected static LevelDef Level(float startDelay, float interWaveDelay, params WaveDef[] waves)
    {
        var l = new LevelDef { startDelay = startDelay, interWaveDelay = interWaveDelay };
        l.waves.AddRange(waves);
        return l;
    }

    protected static WaveDef Wave(float unitInterval, params WaveEntry[] entries)
    {
        var w = new WaveDef { unitInterval = unitInterval };
        w.units.AddRange(entries);
        return w;
    }

    /// <summary>
    /// A null prefab is allowed and describes an entry that the mission has to skip.
    /// </summary>
    protected static WaveEntry Entry(Template? prefab, int count = 1, string group = "Enemies", float offsetStep = 0f) =>
        new() { prefab = prefab, count = count, spawnGroup = group, startOffsetStep = offsetStep };

    /// <summary>The mission as a scene makes it: its fields are set before its hooks run.</summary>
    protected MissionManager Mission(CampaignConfig? campaign, Transform? baseCenter = null, Action<MissionManager>? wire = null)
    {
        var t = new Template("Mission", root =>
        {
            var m = root.AddComponent<MissionManager>();
            m.campaign = campaign;
            m.hudPrefab = Hud;
            m.resultPrefab = Result;
            m.baseCenter = baseCenter;
            // Keeps the configured radius by default. The wire action runs last and can override
            // this or the fields above.
            m.radiusFromRenderer = false;
            wire?.Invoke(m);
        });
        return t.Create().GetComponent<MissionManager>()!;
    }

    /// <summary>A mission whose routine never starts; its first frame has run.</summary>
    protected MissionManager IdleMission(Transform? baseCenter = null)
    {
        // No campaign is needed because the routine never starts.
        var m = Mission(null, baseCenter, w => w.playOnStart = false);
        Frames(1, Dt);
        return m;
    }

    /// <summary>
    /// Goes through ApplyDamage, so the unit dies the way it would in battle and listeners are
    /// notified before the call returns.
    /// </summary>
    protected static void Kill(SceneObject unit) =>
        unit.GetComponent<Damageable>()!.ApplyDamage(1e9f, Vector3.Zero, null);

    /// <summary>Steps until <paramref name="done"/> holds; fails when it never does within the budget.</summary>
    protected static int RunUntil(Func<bool> done, float maxSeconds = 600f, float dt = Dt)
    {
        // The condition is tested before the first step, so an already true one returns 0 and
        // moves no time. The budget is game time: 5 s at the default step allows about 50 frames.
        var frames = 0;
        while (!done())
        {
            Assert.True(frames * dt < maxSeconds, $"not reached within {maxSeconds} s of game time");
            World.Current.Step(dt);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Null until the battle has ended and a panel was created, which makes it usable as a RunUntil
    /// condition.
    /// </summary>
    protected static BattleResultHUD? Panel() => Find.First<BattleResultHUD>();
}
