/*
 * Links the game to the platform's sign-in, achievements, leaderboards and cloud save. A
 * successful SignIn or ManualSignIn leads to AfterAuth, which reloads the achievement cache,
 * raises OnAuthenticated, starts the cloud load and empties the queue of waiting calls. Calls such
 * as UnlockOnce and ReportScore go through RunWhenAuthed, which runs or queues them.
 * OnBattleFinished turns the totals stored in Prefs into steps, unlocks and scores, so they must
 * be written before it is called. Services has to be assigned before a sign-in can reach the
 * platform.
 */
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;

namespace Artillery.Game;

/// <summary>
/// The game's one client of the game services: sign-in (silent at start, interactive on request), the
/// achievement cache, achievements and leaderboards from the lifetime totals after every battle, the
/// artillery tier achievements, the system screens, and the cloud copy of the progress. Calls that need a
/// signed-in player wait in memory until the next sign-in.
/// </summary>
[RunOrder(-500)]
public sealed partial class PGSKit : Behaviour
{
    static PGSKit() => StaticState.Register(() =>
    {
        I = null;
        Services = null;
        AppVersion = "dev";
    });

    /// <summary>The registered client.</summary>
    public static PGSKit? I { get; private set; }

    /// <summary>The game-services platform; none means signed out for good.</summary>
    public static IGameServices? Services { get; set; }

    /// <summary>The application's version text, carried in the cloud record for information.</summary>
    public static string AppVersion { get; set; } = "dev";

    // Auth
    public bool autoSignInOnStart = true;
    public bool debugLogs;

    // Server-side access (optional)
    public bool requestServerAuthCode;
    public bool forceRefreshToken;

    // Cloud Save
    public bool enableCloudSave = true;
    public string cloudFilename = "main_save";
    public bool saveOnPause = true;
    public float minSecondsBetweenSaves = 20f;

    public PGSIds Ids = new();

    /// <summary>
    /// Refilled by RefreshAchievementsCache and extended by each successful unlock. It is consulted
    /// only once achCacheReady is set, since before the first load an empty set says nothing.
    /// </summary>
    private readonly HashSet<string> unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> percent = new(StringComparer.Ordinal);
    private bool achCacheReady;
    private readonly Queue<Action?> pendingWhenAuthed = new();

    // A second client removes itself at creation and does nothing else.
    private bool _duplicate;

    public string? LastAuthCode { get; private set; }

    public event Action? OnAuthenticated;

    public event Action<SignInStatus>? OnAuthFailed;

    public bool IsAuthenticated => Services?.IsSignedIn ?? false;

    /// <summary>Calls waiting for a sign-in.</summary>
    internal int PendingCount => pendingWhenAuthed.Count;

    protected override void OnCreate()
    {
        if (Alive(I) && I != this)
        {
            _duplicate = true;
            Destroy(sceneObject);
            return;
        }
        I = this;
        sceneObject.KeepAcrossScenes();
    }

    protected override void OnStart()
    {
        if (_duplicate)
            return;
        _sessionStartUtc = Clock.UtcNow;
        if (autoSignInOnStart)
            SignIn();
    }

    protected override void OnDestroy()
    {
        OnCloudLoaded -= AutoSeedIfNoData;
    }

    protected override void OnPause(bool paused)
    {
        if (_duplicate || !paused)
            return;
        if (enableCloudSave && saveOnPause && IsAuthenticated)
            CloudSaveNow();
    }

    /// <summary>
    /// Without services this only logs and raises no event, whereas ManualSignIn reports
    /// Unavailable. A failure leaves the queue as it is, so waiting calls run after a later
    /// success.
    /// </summary>
    public void SignIn()
    {
        var sdk = Services;
        if (sdk is null)
        {
            Log("Authenticate (silent)... no game services on this system.");
            return;
        }
        sdk.DebugLogs = debugLogs;
        sdk.Activate();
        Log("Authenticate (silent)...");
        sdk.SignInSilently(status =>
        {
            Log("Authenticate result: " + status);
            if (status != SignInStatus.Success)
            {
                OnAuthFailed?.Invoke(status);
                CloudStatus = enableCloudSave ? CloudState.NotAuthed : CloudState.Disabled;
                return;
            }
            // AfterAuth waits for the code, so LastAuthCode is already set when OnAuthenticated
            // handlers run. A null code does not stop the sign-in.
            if (requestServerAuthCode)
            {
                sdk.RequestServerSideAccess(forceRefreshToken, code =>
                {
                    LastAuthCode = code;
                    AfterAuth();
                });
                return;
            }
            AfterAuth();
        });
    }

    public void ManualSignIn()
    {
        var sdk = Services;
        Log("ManuallyAuthenticate (with UI)...");
        if (sdk is null)
        {
            OnAuthFailed?.Invoke(SignInStatus.Unavailable);
            return;
        }
        sdk.SignInInteractively(status =>
        {
            Log("ManuallyAuthenticate result: " + status);
            if (status != SignInStatus.Success)
            {
                OnAuthFailed?.Invoke(status);
                return;
            }
            AfterAuth();
        });
    }

    private void AfterAuth()
    {
        // Until this sign-in's cloud load ends no upload may write over the snapshot it has not read yet.
        if (enableCloudSave)
            _loadAwaited = true;
        Log("AfterAuth: refresh achievements...");
        // The event, the first-login unlock and the cloud load wait for the cache, so handlers can
        // use WasUnlocked and Percent, and an unlock the platform already lists is not sent again.
        RefreshAchievementsCache(() =>
        {
            Log("Achievements loaded, invoke OnAuthenticated");
            OnAuthenticated?.Invoke();
            if (!string.IsNullOrEmpty(Ids.ACH_FIRST_LOGIN))
                UnlockOnce(Ids.ACH_FIRST_LOGIN, null);
            if (enableCloudSave)
            {
                // Sign-in can succeed more than once in a session; removing first keeps a single
                // subscription. Subscribing comes before CloudLoad so that a load which ends at
                // once is still noticed.
                OnCloudLoaded -= AutoSeedIfNoData;
                OnCloudLoaded += AutoSeedIfNoData;
                CloudLoad();
            }
            else
            {
                CloudStatus = CloudState.Disabled;
            }
        });
        // Does not wait for the cache callback, so a queued unlock may be sent for an achievement
        // already completed. The actions run directly, so a sign-out in between does not queue
        // them a second time.
        while (pendingWhenAuthed.Count > 0)
        {
            var action = pendingWhenAuthed.Dequeue();
            action?.Invoke();
        }
    }

    /// <summary>
    /// Replaces both caches as a whole. A null list counts as empty and still marks the cache
    /// ready; without services onDone is not called.
    /// </summary>
    public void RefreshAchievementsCache(Action? onDone)
    {
        var sdk = Services;
        if (sdk is null)
            return;
        sdk.LoadAchievements(list =>
        {
            unlocked.Clear();
            percent.Clear();
            foreach (var a in list ?? [])
            {
                if (a is null || a.Id is null)
                    continue;
                if (a.Completed)
                    unlocked.Add(a.Id);
                percent[a.Id] = a.Percent;
            }
            achCacheReady = true;
            onDone?.Invoke();
        });
    }

    private void RunWhenAuthed(Action action)
    {
        if (!IsAuthenticated)
        {
            pendingWhenAuthed.Enqueue(action);
            return;
        }
        action();
    }

    /// <summary>
    /// The id is checked before queueing, so an empty one answers false at once even while signed
    /// out. An unlock the cache knows answers true without a request. A failed one leaves the cache
    /// unchanged, so a later call sends it again.
    /// </summary>
    public void UnlockOnce(string? achievementId, Action<bool>? cb)
    {
        if (string.IsNullOrEmpty(achievementId))
        {
            cb?.Invoke(false);
            return;
        }
        RunWhenAuthed(() =>
        {
            if (achCacheReady && unlocked.Contains(achievementId))
            {
                cb?.Invoke(true);
                return;
            }
            Services?.Unlock(achievementId, ok =>
            {
                if (ok)
                {
                    unlocked.Add(achievementId);
                    percent[achievementId] = 100.0;
                }
                cb?.Invoke(ok);
            });
        });
    }

    public void SetStepsAtLeast(string? achievementId, int steps, Action<bool>? cb)
    {
        if (string.IsNullOrEmpty(achievementId))
        {
            cb?.Invoke(false);
            return;
        }
        // Stored totals can be damaged; the services never hear of fewer than no steps.
        steps = Math.Max(0, steps);
        RunWhenAuthed(() => Services?.RaiseStepsTo(achievementId, steps, ok => cb?.Invoke(ok)));
    }

    public void ReportScore(string leaderboardId, long score, Action<bool>? cb)
    {
        score = Math.Max(0L, score);
        RunWhenAuthed(() => Services?.ReportScore(leaderboardId, score, cb ?? IgnoreResult));
    }

    private static void IgnoreResult(bool ok)
    {
    }

    public void ShowAchievementsUI(Action<UiStatus>? cb = null) => RunWhenAuthed(() => Services?.ShowAchievements(cb));

    public void ShowLeaderboardUI(string? leaderboardId = null, Action<UiStatus>? cb = null)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            RunWhenAuthed(() => Services?.ShowAllLeaderboards());
            return;
        }
        RunWhenAuthed(() => Services?.ShowLeaderboard(leaderboardId, cb));
    }

    public bool WasUnlocked(string achievementId) => achCacheReady && unlocked.Contains(achievementId);

    public double Percent(string achievementId) => percent.TryGetValue(achievementId, out var p) ? p : 0.0;

    /// <summary>Called by the battle once it has stored the new lifetime totals; the arguments are not used.</summary>
    public void OnBattleFinished(bool win, int frags, long dmg, long xp, long cr)
    {
        var m = GetLongPref(MissionManager.TOT_MATCHES);
        var w = GetLongPref(MissionManager.TOT_WINS);
        var f = GetLongPref(MissionManager.TOT_FRAGS);
        var d = GetLongPref(MissionManager.TOT_DMG);
        var x = GetLongPref(MissionManager.TOT_XP);

        if (!string.IsNullOrEmpty(Ids.ACH_FIRST_BLOOD) && f >= 1)
            UnlockOnce(Ids.ACH_FIRST_BLOOD, null);
        if (!string.IsNullOrEmpty(Ids.ACH_FIRST_WIN) && w >= 1)
            UnlockOnce(Ids.ACH_FIRST_WIN, null);

        // Each total is capped at its goal: 37 matches give 10 of 10 and 37 of 100. A float holds
        // whole numbers this small exactly, so the cast in Steps loses nothing; a negative total
        // becomes 0 in SetStepsAtLeast.
        Steps(Ids.ACH_MATCHES_10, MathF.Min(m, 10f));
        Steps(Ids.ACH_MATCHES_100, MathF.Min(m, 100f));
        Steps(Ids.ACH_WINS_50, MathF.Min(w, 50f));
        Steps(Ids.ACH_FRAGS_100, MathF.Min(f, 100f));
        // One step stands for 1,000 damage by integer division: 123,999 gives 123 steps, and
        // 500,000 or more gives the full 500.
        Steps(Ids.ACH_DMG_500K, Math.Clamp((float)(d / 1000), 0f, 500f));

        MaybeUnlockXpMilestones(x);

        Score(Ids.LBOARD_TOTAL_XP, x);
        Score(Ids.LBOARD_TOTAL_DMG, d);
        Score(Ids.LBOARD_TOTAL_FRAGS, f);
        Score(Ids.LBOARD_TOTAL_MATCHES, m);

        if (enableCloudSave)
            CloudSaveNow();
    }

    private void Steps(string id, float value)
    {
        if (!string.IsNullOrEmpty(id))
            SetStepsAtLeast(id, (int)value, null);
    }

    private void Score(string id, long value)
    {
        if (!string.IsNullOrEmpty(id))
            ReportScore(id, value, null);
    }

    /// <summary>
    /// The thresholds rise and pair with ids by index, so the loop can stop at the first one not
    /// reached: 120,000 requests the first three and returns at 500,000. A new milestone must go
    /// into both lists at the same position. Empty ids are turned away by UnlockOnce.
    /// </summary>
    private void MaybeUnlockXpMilestones(long totalXP)
    {
        ReadOnlySpan<long> thresholds = [10_000, 50_000, 100_000, 500_000, 1_000_000, 5_000_000, 10_000_000];
        string[] ids = [Ids.ACH_XP_10K, Ids.ACH_XP_50K, Ids.ACH_XP_100K, Ids.ACH_XP_500K, Ids.ACH_XP_1M, Ids.ACH_XP_5M, Ids.ACH_XP_10M];
        for (var i = 0; i < thresholds.Length; i++)
        {
            if (totalXP < thresholds[i])
                return;
            UnlockOnce(ids[i], null);
        }
    }

    /// <summary>Called by the tank card when a purchase leaves a tank owned.</summary>
    public void OnArtilleryPurchased(int tier)
    {
        // Tiers outside 2 to 10, tier 1 among them, have no achievement and do nothing.
        var id = tier switch
        {
            2 => Ids.ACH_ART_MK_II,
            3 => Ids.ACH_ART_MK_III,
            4 => Ids.ACH_ART_MK_IV,
            5 => Ids.ACH_ART_MK_V,
            6 => Ids.ACH_ART_MK_VI,
            7 => Ids.ACH_ART_MK_VII,
            8 => Ids.ACH_ART_MK_VIII,
            9 => Ids.ACH_ART_MK_IX,
            10 => Ids.ACH_ART_MK_X,
            _ => null,
        };
        if (id is not null)
            UnlockOnce(id, null);
    }

    /// <summary>
    /// A stored total as a whole number: integer text, else the key's integer value; the damage total alone,
    /// which the battle writes with a fraction, is read as decimal text cut to its whole part. 0 when absent
    /// or unreadable.
    /// </summary>
    internal static long GetLongPref(string key)
    {
        if (!Prefs.HasKey(key))
            return 0;
        // Text such as "1234.7" fails the whole-number parse; for the damage total it then yields
        // 1234, for another key the integer value stored under that key.
        var text = Prefs.GetString(key, "");
        if (text.Length > 0 && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return v;
        if (text.Length > 0 && key == MissionManager.TOT_DMG)
            return TryReadDecimal(text, out var d) ? WholePart(d) : 0;
        return Prefs.GetInt(key, 0);
    }

    /// <summary>Decimal text in this culture or the invariant one, or with a comma for the point.</summary>
    internal static bool TryReadDecimal(string text, out double value)
    {
        // Float style accepts no group separators, so "12,5" is not taken for 125: where the comma
        // is not the decimal sign, the first two tries fail and the third reads 12.5. The finite
        // checks keep NaN and infinity away from WholePart.
        const NumberStyles style = NumberStyles.Float;
        return (double.TryParse(text, style, CultureInfo.CurrentCulture, out value) && double.IsFinite(value))
            || (double.TryParse(text, style, CultureInfo.InvariantCulture, out value) && double.IsFinite(value))
            || (double.TryParse(text.Replace(',', '.'), style, CultureInfo.InvariantCulture, out value) && double.IsFinite(value));
    }

    /// <summary>
    /// The limits are tested before the cast because long.MaxValue becomes 2^63 as a double, one
    /// more than a long can hold. Truncation goes toward zero, so -2.9 gives -2.
    /// </summary>
    private static long WholePart(double d) =>
        d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)Math.Truncate(d);

    internal static void SetLongPref(string key, long value) => Prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    private static void Log(string msg) => Engine.Core.Log.Info("[PGS] " + msg);
}
