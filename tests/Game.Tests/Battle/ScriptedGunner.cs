using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;

namespace Artillery.Game.Tests.Battle;

/// <summary>How a scripted gunner picks the point it aims at.</summary>
public enum Aiming
{
    /// <summary>Never fires: shows how long the waves take to reach the base.</summary>
    Idle,

    /// <summary>The nearest enemy's current position.</summary>
    AtTarget,

    /// <summary>The nearest enemy's position plus its velocity times the shell's flight time.</summary>
    Leading,
}

/// <summary>What one scripted battle came to.</summary>
/// <param name="Mix">The enemies that came, by name and count, e.g. "3 Scout, 1 Warden".</param>
/// <param name="FirstAtBase">Seconds until the first enemy stood in the base circle; NaN when none did.</param>
public readonly record struct BattleOutcome(
    bool Decided, bool Won, float Seconds, int Shots, int Hits, int Frags, int Enemies, string Mix, float EnemyHp, float Damage, float FirstAtBase, long Xp, long Credits);

/// <summary>
/// A player at the desktop, scripted: each frame drags the view (which aims the gun) toward the nearest
/// enemy and presses Space once the gun is loaded, on target and settled. Plays the booted battle until the
/// result panel shows.
/// </summary>
public sealed class ScriptedGunner
{
    public const float Dt = 1f / 30f;
    private const float MaxDragPixels = 80f;
    private const float MaxSeconds = 400f;
    private const float MaxUnitSpeed = 30f;

    private readonly Aiming _aiming;
    private readonly Dictionary<Damageable, Vector3> _lastSeen = new();
    private readonly Dictionary<Damageable, Vector3> _velocity = new();
    private readonly HashSet<SceneObject> _shellsThatHit = new();

    public ScriptedGunner(Aiming aiming) => _aiming = aiming;

    /// <summary>How far from the aim point the gunner may be and still fire, in metres.</summary>
    public float onTargetMeters = 1f;

    /// <summary>The spread counts as settled within this factor of the gun's narrowest, or once it has stopped shrinking.</summary>
    public float settledSpreadFactor = 1.3f;

    /// <summary>
    /// Starts the game in a data folder (kept between calls, so a profile carries on) at a mission, with a tank
    /// made owned and selected when one is named, and plays it. <paramref name="prepare"/> may change the profile
    /// before the battle begins.
    /// </summary>
    public BattleOutcome PlayMission(string dataDir, int mission, string? tankId = null, string? language = null, Action<PlayerManager>? prepare = null)
    {
        StaticState.ResetAll();
        // A player who once chose to play as a guest: the start-up gate goes straight on to the hub.
        Directory.CreateDirectory(dataDir);
        var prefs = Path.Combine(dataDir, GameStartup.PrefsFileName);
        if (!File.Exists(prefs))
            File.WriteAllText(prefs, $"{{\"{PGSBootstrap.GuestKey}\": 1}}\n");
        GameStartup.Boot(dataDir, language, mission);
        if (tankId is not null)
        {
            PlayerManager.I!.OwnTankDirect(tankId, false);
            PlayerManager.I.SelectTank(tankId, false);
        }
        prepare?.Invoke(PlayerManager.I!);
        var world = World.Current;
        // The game opens on the hub; the player starts the battle from there.
        for (var i = 0; i < 5 && Scenes.ActiveScene != HubScene.Name; i++)
            world.Step(Dt);
        if (Scenes.ActiveScene != HubScene.Name)
            throw new InvalidOperationException($"the game did not reach the hub but {Scenes.ActiveScene}");
        Scenes.LoadNow(BattleScene.Name);
        for (var i = 0; i < 2; i++)
        {
            world.Input.BeginFrame();
            world.Step(Dt);
        }
        _lastSeen.Clear();
        _velocity.Clear();
        return Play();
    }

    /// <summary>Plays the battle of the world that is loaded; <paramref name="everyFrame"/> runs before each frame's input.</summary>
    public BattleOutcome Play(Action<InputSnapshot>? everyFrame = null)
    {
        var world = World.Current;
        var gun = Find.First<ArtilleryGun>()!;
        var rig = Find.First<TopDownCameraAnchor>()!;
        var mission = Find.First<MissionManager>()!;
        var fire = Find.First<FireControl>()!;
        var profile = PlayerManager.I!;
        var tankId = profile.SelectedTankConfig?.tankId;
        var xpBefore = profile.TankXpBalance(tankId);
        var creditsBefore = profile.CreditsBalance;
        var pressesBefore = fire.Presses;
        var enemies = new HashSet<Damageable>();
        var mix = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var enemyHp = 0f;
        var firstAtBase = float.NaN;
        _shellsThatHit.Clear();
        Action<DamageInfo> onHit = info =>
        {
            if (info.amount > 0f && info.instigator is { } shell && info.target.sceneObject.CompareTag(BattleTemplates.EnemyTag))
                _shellsThatHit.Add(shell);
        };
        Damageable.OnAnyDamaged += onHit;
        var touching = false;
        var spaceHeld = false;
        var lastSpread = float.MaxValue;
        var frame = 0;
        try
        {
            for (; frame < MaxSeconds / Dt && Find.First<BattleResultHUD>() is null; frame++)
            {
                var input = world.Input;
                input.BeginFrame();
                everyFrame?.Invoke(input);
                foreach (var d in Find.All<Damageable>())
                {
                    if (!d.IsAlive || !d.sceneObject.CompareTag(BattleTemplates.EnemyTag))
                        continue;
                    if (enemies.Add(d))
                    {
                        enemyHp += d.maxHP;
                        mix[d.tankName] = mix.GetValueOrDefault(d.tankName) + 1;
                    }
                    if (float.IsNaN(firstAtBase) && mission.baseCenter is { } c && Planar.DistanceXZ(d.transform.position, c.position) <= mission.baseRadius)
                        firstAtBase = frame * Dt;
                }
                Track();
                // A press lasts one frame; the next one lets go.
                var press = false;
                var target = _aiming == Aiming.Idle ? null : NearestEnemy(gun);
                if (target is not null)
                {
                    var want = AimPoint(gun, target);
                    var drag = DragToward(rig, gun.CurrentAimPoint, want);
                    Touch(input, drag, touching);
                    touching = true;
                    var onTarget = Planar.DistanceXZ(gun.CurrentAimPoint, want) < onTargetMeters;
                    // While it follows a moving target the spread stays a little open: it has settled once it stops closing.
                    var settled = gun.SpreadDeg <= gun.config!.minSpreadDeg * settledSpreadFactor || gun.SpreadDeg > lastSpread * 0.998f;
                    press = !spaceHeld && onTarget && settled && gun.ReloadTimer <= 0f;
                }
                lastSpread = gun.SpreadDeg;
                input.SetKey(Key.Space, press);
                spaceHeld = press;
                world.Step(Dt);
            }
        }
        finally
        {
            Damageable.OnAnyDamaged -= onHit;
        }
        var panel = Find.First<BattleResultHUD>();
        return new BattleOutcome(
            panel is not null,
            panel is { Win: true },
            frame * Dt,
            fire.Presses - pressesBefore,
            _shellsThatHit.Count,
            mission.Frags,
            enemies.Count,
            string.Join(", ", mix.Select(p => $"{p.Value} {p.Key}")),
            enemyHp,
            mission.DamageDealt,
            firstAtBase,
            profile.TankXpBalance(tankId) - xpBefore,
            profile.CreditsBalance - creditsBefore);
    }

    private void Track()
    {
        foreach (var d in Find.All<Damageable>())
        {
            var pos = d.transform.position;
            if (_lastSeen.TryGetValue(d, out var last))
            {
                // A unit placed along its road when it comes jumps there: that is no speed to lead by.
                var v = (pos - last) / Dt;
                _velocity[d] = v.Length() < MaxUnitSpeed ? v : Vector3.Zero;
            }
            _lastSeen[d] = pos;
        }
    }

    private Vector3 AimPoint(ArtilleryGun gun, Damageable target)
    {
        var pos = target.transform.position;
        if (_aiming != Aiming.Leading || !_velocity.TryGetValue(target, out var v))
            return pos;
        // The shell's flight time depends on the range, which depends on the lead: a few rounds settle it.
        var want = pos;
        for (var round = 0; round < 3; round++)
        {
            var range = Vector3.Distance(gun.muzzle!.position, want);
            want = pos + Planar.Flat(v) * FlightSeconds(gun, range);
        }
        return want;
    }

    /// <summary>About how long a shell takes over a range: its arc is some 17 % longer than the straight line.</summary>
    public static float FlightSeconds(ArtilleryGun gun, float range) => MathF.Max(0.35f, range * 1.17f / gun.config!.arcSpeed);

    public static Damageable? NearestEnemy(ArtilleryGun gun)
    {
        Damageable? best = null;
        var bestD = float.MaxValue;
        foreach (var d in Find.All<Damageable>())
        {
            if (!d.IsAlive || !d.sceneObject.CompareTag(BattleTemplates.EnemyTag))
                continue;
            var dist = Planar.DistanceXZ(d.transform.position, gun.transform.position);
            if (dist < bestD)
            {
                bestD = dist;
                best = d;
            }
        }
        return best;
    }

    /// <summary>One finger on the view, put down on the first frame and moved by <paramref name="drag"/> pixels after.</summary>
    public static void Touch(InputSnapshot input, Vector2 drag, bool touching) => input.AddTouch(new Touch
    {
        fingerId = 0,
        position = new Vector2(640f, 360f),
        deltaPosition = touching ? drag : Vector2.Zero,
        phase = !touching ? TouchPhase.Began : drag != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
    });

    /// <summary>The finger movement, in pixels, that brings the aim toward a ground point, as far as one frame's drag goes.</summary>
    public static Vector2 DragToward(TopDownCameraAnchor rig, Vector3 aim, Vector3 want)
    {
        var k = rig.distance * 0.01f * rig.panSpeed * 0.02f;
        var r = Vector3.Normalize(Planar.Flat(rig.transform.right));
        var w = Vector3.Normalize(Planar.Flat(rig.transform.forward));
        var delta = Planar.Flat(want - aim);
        // The ground follows the finger: to move the view by +Δ the finger moves by −Δ.
        var px = new Vector2(-Vector3.Dot(delta, r) / k, -Vector3.Dot(delta, w) / k);
        if (px.Length() > MaxDragPixels)
            px = px / px.Length() * MaxDragPixels;
        return new Vector2(MathF.Round(px.X), MathF.Round(px.Y));
    }
}
