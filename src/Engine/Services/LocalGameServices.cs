/*
 * Most requests follow one path: the work on the account's files is done at once, inside the call,
 * and the finished answer is handed to Later, which delivers it through Deliveries. Requests that
 * open a system screen answer from the screen's callback instead. Sign-in comes first, because
 * achievements, scores and saved games are refused until _signedIn is set. Saved games go through
 * open, then read or commit, with the handle carrying the version and bytes seen at opening. No
 * record is cached: each operation reads its file again and replaces it whole.
 */
using System.Globalization;
using Artillery.Engine.Core;

namespace Artillery.Engine.Services;

/// <summary>
/// The game-services platform played by a folder on this machine: the account's sign-in, achievements,
/// leaderboards and saved games are files in it (see <see cref="AccountFolder"/>). Every answer comes back
/// on the main thread after the settings' latency; the settings also make it fail in the ways the real
/// service can.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string SettingsFile = "settings.json";
    private const string AccountFile = "account.json";
    private const string AchievementsFile = "achievements.json";
    private const string LeaderboardsFile = "leaderboards.json";
    private const string SnapshotFolder = "snapshots";

    private readonly AccountFolder _folder;
    private readonly Dictionary<string, AchievementDefinition> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _leaderboards = new(StringComparer.Ordinal);
    /// <summary>
    /// Sign-in for this run only, kept apart from the stored AccountRecord.signedIn. It is set when
    /// the answer is delivered, so requests made between asking and the answer still count as not
    /// signed in.
    /// </summary>
    private bool _signedIn;

    public LocalGameServices(AccountFolder folder, ServiceSettings settings, IEnumerable<AchievementDefinition> achievements, IEnumerable<(string Id, string Name)> leaderboards)
    {
        _folder = folder;
        Settings = settings.Checked();
        // A repeated id replaces the earlier definition instead of throwing; the leaderboards
        // below work the same way.
        foreach (var a in achievements)
            _achievements[a.Id] = a;
        foreach (var (id, name) in leaderboards)
            _leaderboards[id] = name;
    }

    /// <summary>The settings of the account folder, written with their defaults when the folder has none.</summary>
    public static ServiceSettings LoadSettings(AccountFolder folder)
    {
        var settings = folder.Read<ServiceSettings>(SettingsFile).Checked();
        // Checked after the read, because Read moves a damaged file aside: that case then looks
        // like a missing file and gets fresh defaults too. A file that exists but could not be
        // opened is left as it is.
        if (!File.Exists(Path.Combine(folder.Path, SettingsFile)))
            folder.Write(SettingsFile, settings);
        return settings;
    }

    public ServiceSettings Settings { get; }

    public AccountFolder Folder => _folder;

    public bool IsSignedIn => _signedIn;

    public bool DebugLogs { get; set; }

    public bool Activated { get; private set; }

    public void Activate() => Activated = true;

    public void SignInSilently(Action<SignInStatus> done)
    {
        // Silent sign-in finds the player that signed in on this account before.
        var status = InjectedSignInFailure()
            ?? (_folder.Read<AccountRecord>(AccountFile).signedIn ? SignInStatus.Success : SignInStatus.SignInRequired);
        Later(() =>
        {
            // Set before the callback runs, so a handler that asks IsSignedIn or sends a request
            // straight away finds the player signed in.
            if (status == SignInStatus.Success)
                _signedIn = true;
            done(status);
        });
    }

    public void SignInInteractively(Action<SignInStatus> done)
    {
        var account = _folder.Read<AccountRecord>(AccountFile);
        var rows = new[] { SystemScreens.Text("Services/SignInAs", "Sign in as") + " " + Clean(account.playerName, "Player") };
        SystemScreens.Get().Show(SystemScreens.Kind.SignIn, SystemScreens.Text("Services/SignInTitle", "Game services"), rows, confirmed =>
        {
            // Cancelling wins over an injected failure, which only counts once the player has
            // confirmed.
            var status = !confirmed ? SignInStatus.Canceled : InjectedSignInFailure() ?? SignInStatus.Success;
            if (status == SignInStatus.Success)
            {
                // Read again instead of reusing the record from above, since the file may have
                // changed while the screen was open.
                var record = _folder.Read<AccountRecord>(AccountFile);
                record.signedIn = true;
                _folder.Write(AccountFile, record);
            }
            Later(() =>
            {
                if (status == SignInStatus.Success)
                    _signedIn = true;
                done(status);
            });
        });
    }

    private SignInStatus? InjectedSignInFailure()
    {
        var name = Settings.signInFailure;
        if (string.IsNullOrEmpty(name))
            return null;
        // A configured failure can never turn into a success: "networkerror" gives NetworkError,
        // while "Success" or an unknown word gives InternalError.
        return Enum.TryParse<SignInStatus>(name, ignoreCase: true, out var s) && s != SignInStatus.Success ? s : SignInStatus.InternalError;
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done)
    {
        // Twelve hex digits of a new GUID. Each call makes a new code, so forceRefreshToken
        // changes nothing.
        var code = "local-" + Guid.NewGuid().ToString("N")[..12];
        Later(() => done(code));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done)
    {
        // Returns without scheduling anything, so done is never called; callers need their own way
        // out of the wait.
        if (Settings.achievementsNeverArrive)
            return;
        // The list is a picture of the files at the time of the call, not of delivery. Null tells
        // the caller that nobody is signed in.
        var list = _signedIn ? Achievements() : null;
        Later(() => done(list));
    }

    /// <summary>The defined achievements with the account's progress, in definition order.</summary>
    public IReadOnlyList<AchievementState> Achievements()
    {
        var stored = _folder.Read<AchievementsRecord>(AchievementsFile).Index();
        var list = new List<AchievementState>();
        foreach (var d in _achievements.Values)
        {
            stored.TryGetValue(d.Id, out var r);
            // A total below 1 counts as 1, which also keeps the division below from dividing by
            // zero.
            var total = Math.Max(1, d.TotalSteps);
            var steps = Math.Clamp(r?.steps ?? 0, 0, total);
            // Steps alone complete only an incremental achievement; one with a total of 1 needs
            // the unlocked flag.
            var done = (r?.unlocked ?? false) || steps >= total && total > 1;
            // With 4 of 10 steps this reports 40 percent. Once done it reports 100 whatever the
            // steps, and a single-step achievement shows 1 of 1 although Unlock stores no steps.
            list.Add(new AchievementState(d.Id, d.Name, done, done ? 100.0 : 100.0 * steps / total, done && total == 1 ? 1 : steps, total));
        }
        return list;
    }

    public void Unlock(string achievementId, Action<bool> done) => ChangeAchievement(achievementId, done, (r, _) => r.unlocked = true);

    public void RaiseStepsTo(string achievementId, int steps, Action<bool> done)
    {
        // A refused call still answers through Later, so the caller gets its callback after the
        // same latency.
        if (steps < 0)
        {
            Later(() => done(false));
            return;
        }
        ChangeAchievement(achievementId, done, (r, d) =>
        {
            // Progress never goes down and stops at the total: with 3 stored of 10, a request for
            // 2 leaves 3 and one for 50 stores 10.
            r.steps = Math.Max(r.steps, Math.Min(steps, Math.Max(1, d.TotalSteps)));
            if (d.TotalSteps > 1 && r.steps >= d.TotalSteps)
                r.unlocked = true;
        });
    }

    /// <summary>
    /// Shared read, change and write for Unlock and RaiseStepsTo. The answer is true only if the
    /// player is signed in, the id is defined and the file was written; the change callback runs on
    /// the record before it is saved.
    /// </summary>
    private void ChangeAchievement(string id, Action<bool> done, Action<AchievementRecord, AchievementDefinition> change)
    {
        var ok = false;
        // A null id is swapped for an empty one because a dictionary lookup throws on null.
        if (_signedIn && _achievements.TryGetValue(id ?? "", out var def))
        {
            var record = _folder.Read<AchievementsRecord>(AchievementsFile);
            record.list ??= new();
            // The null check skips empty entries in the stored list. An achievement without a
            // record has no progress yet and gets its record here.
            var r = record.list.Find(x => x?.id == id);
            if (r is null)
            {
                r = new AchievementRecord { id = id! };
                record.list.Add(r);
            }
            change(r, def);
            ok = _folder.Write(AchievementsFile, record);
        }
        Later(() => done(ok));
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        var ok = false;
        if (_signedIn && _leaderboards.ContainsKey(leaderboardId ?? ""))
        {
            var record = _folder.Read<LeaderboardsRecord>(LeaderboardsFile);
            record.list ??= new();
            var r = record.list.Find(x => x?.id == leaderboardId);
            if (r is null)
            {
                // Starting best at the score itself matters for negative scores: a first post of
                // -5 stays -5, where a default of 0 would win the Max below.
                r = new ScoreRecord { id = leaderboardId!, best = score };
                record.list.Add(r);
            }
            r.best = Math.Max(r.best, score);
            // The count and last change on every post, even a lower one: 50 and then 30 leave best
            // 50, last 30 and posted 2.
            r.posted++;
            r.last = score;
            ok = _folder.Write(LeaderboardsFile, record);
        }
        Later(() => done(ok));
    }

    /// <summary>The best score posted to each leaderboard, by id.</summary>
    public IReadOnlyDictionary<string, long> BestScores()
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var r in _folder.Read<LeaderboardsRecord>(LeaderboardsFile).list ?? [])
        {
            // Entries that are null or have no id are skipped, as a null key would throw.
            if (r?.id is { } id)
                result[id] = r.best;
        }
        return result;
    }

    public void ShowAchievements(Action<UiStatus>? done)
    {
        if (!_signedIn)
        {
            Later(() => done?.Invoke(UiStatus.NotSignedIn));
            return;
        }
        var rows = new List<string>();
        foreach (var a in Achievements())
        {
            var state = a.Completed ? SystemScreens.Text("Services/Unlocked", "unlocked") : a.TotalSteps > 1 ? $"{a.Steps}/{a.TotalSteps}" : "—";
            rows.Add($"{a.Name}   {state}");
        }
        // The answer comes from the screen's callback rather than Later, and is Valid however the
        // player left the screen.
        SystemScreens.Get().Show(SystemScreens.Kind.Achievements, SystemScreens.Text("Services/Achievements", "Achievements"), rows, _ => done?.Invoke(UiStatus.Valid));
    }

    public void ShowAllLeaderboards()
    {
        // There is no callback to report through, so without a sign-in the call simply does
        // nothing.
        if (!_signedIn)
            return;
        var best = BestScores();
        var rows = new List<string>();
        foreach (var (id, name) in _leaderboards)
            rows.Add($"{name}   {(best.TryGetValue(id, out var s) ? s.ToString("N0", CultureInfo.InvariantCulture) : "—")}");
        SystemScreens.Get().Show(SystemScreens.Kind.Leaderboards, SystemScreens.Text("Services/Leaderboards", "Leaderboards"), rows);
    }

    public void ShowLeaderboard(string leaderboardId, Action<UiStatus>? done)
    {
        if (!_signedIn || !_leaderboards.TryGetValue(leaderboardId ?? "", out var name))
        {
            // Reached for two reasons: without a sign-in the answer is NotSignedIn, otherwise the
            // id is unknown and it is InternalError.
            var status = _signedIn ? UiStatus.InternalError : UiStatus.NotSignedIn;
            Later(() => done?.Invoke(status));
            return;
        }
        var account = _folder.Read<AccountRecord>(AccountFile);
        var best = BestScores();
        // The account is the only player, so the board is a single row in first place, with a dash
        // when no score was posted. A score of 12500 shows as 12,500.
        var rows = new[] { $"1.  {Clean(account.playerName, "Player")}   {(best.TryGetValue(leaderboardId!, out var s) ? s.ToString("N0", CultureInfo.InvariantCulture) : "—")}" };
        SystemScreens.Get().Show(SystemScreens.Kind.Leaderboard, name, rows, _ => done?.Invoke(UiStatus.Valid));
    }

    public void OpenSnapshot(string name, Action<ServiceStatus, SnapshotHandle?> done)
    {
        var (status, handle) = Open(name);
        Later(() => done(status, handle));
    }

    private (ServiceStatus, SnapshotHandle?) Open(string name)
    {
        if (!_signedIn)
            return (ServiceStatus.NotSignedIn, null);
        // Must pass before the name is made into a path below.
        if (!SnapshotNames.IsValid(name))
            return (ServiceStatus.BadName, null);
        if (Settings.failOpen)
            return (ServiceStatus.NetworkError, null);
        var file = SnapshotFile(name);
        var path = Path.Combine(_folder.Path, file);
        // Noted before the read, because Read gives back a new record both for a missing file and
        // for a damaged one it has moved aside. A file that was there before and is gone
        // afterwards was damaged; one that was never there opens successfully as an empty game at
        // version 0.
        var existed = File.Exists(path);
        var record = _folder.Read<SnapshotRecord>(file);
        byte[] data;
        try
        {
            data = Convert.FromBase64String(record.data ?? "");
        }
        catch (FormatException)
        {
            // The file itself parsed, so it is not moved aside and stays under its name.
            Log.Warn($"[Services] the saved game \"{name}\" holds bytes that cannot be decoded; it reads as damaged.");
            return (ServiceStatus.DataDamaged, null);
        }
        if (existed && !File.Exists(path))
            return (ServiceStatus.DataDamaged, null);
        // A negative stored time is read as zero.
        var meta = new SnapshotMetadata(name, TimeSpan.FromMilliseconds(Math.Max(0, record.playedMs)), record.description ?? "", record.version);
        return (ServiceStatus.Success, new SnapshotHandle(meta, data));
    }

    public void ReadSnapshot(SnapshotHandle snapshot, Action<ServiceStatus, byte[]?> done)
    {
        // Serves the bytes loaded when the snapshot was opened and does not go back to the file.
        // The caller gets a copy, so editing the array cannot change what the handle holds.
        ServiceStatus status;
        byte[]? bytes;
        if (!_signedIn)
            (status, bytes) = (ServiceStatus.NotSignedIn, null);
        else if (Settings.failRead)
            (status, bytes) = (ServiceStatus.NetworkError, null);
        else if (Settings.emptySnapshot)
            (status, bytes) = (ServiceStatus.Success, Array.Empty<byte>());
        else
            (status, bytes) = (ServiceStatus.Success, (byte[])snapshot.Data.Clone());
        Later(() => done(status, bytes));
    }

    public void CommitSnapshot(SnapshotHandle snapshot, TimeSpan playedTime, string description, byte[] data, Action<ServiceStatus> done)
    {
        var status = Commit(snapshot, playedTime, description, data);
        Later(() => done(status));
    }

    private ServiceStatus Commit(SnapshotHandle snapshot, TimeSpan playedTime, string description, byte[] data)
    {
        if (!_signedIn)
            return ServiceStatus.NotSignedIn;
        if (Settings.failCommit)
            return ServiceStatus.NetworkError;
        var file = SnapshotFile(snapshot.Metadata.Name);
        // Read anew to find out whether the version has moved since the handle was opened.
        var current = _folder.Read<SnapshotRecord>(file);
        // Someone else committed since this one was opened: the version played longer stays.
        if (current.version != snapshot.Metadata.Version && current.playedMs > playedTime.TotalMilliseconds)
        {
            // Opened at version 3, file now at version 4 with 90,000 ms: a commit of 60,000 ms is
            // dropped, yet the caller is told Success. With equal or longer time the commit goes
            // on and replaces the other.
            Log.Info($"[Services] saved game \"{snapshot.Metadata.Name}\": a version played longer was committed meanwhile and is kept.");
            return ServiceStatus.Success;
        }
        // The version goes one past the higher of the two, so it still rises when the file was
        // lost and read back as 0: opened at 3, the commit stores 4.
        var record = new SnapshotRecord
        {
            version = Math.Max(current.version, snapshot.Metadata.Version) + 1,
            playedMs = (long)Math.Clamp(playedTime.TotalMilliseconds, 0, long.MaxValue / 2),
            description = description ?? "",
            data = Convert.ToBase64String(data ?? []),
        };
        return _folder.Write(file, record, Settings.slowCommitMs) ? ServiceStatus.Success : ServiceStatus.InternalError;
    }

    /// <summary>The file of a saved game whose name <see cref="SnapshotNames.IsValid"/> has passed.</summary>
    internal static string SnapshotFile(string name) => Path.Combine(SnapshotFolder, name + ".json");

    /// <summary>
    /// Even with zero latency the work waits for the Deliveries pump, so no callback runs inside
    /// the request that caused it.
    /// </summary>
    private void Later(Action work) => Deliveries.After(Settings.latencySeconds, work);

    /// <summary>
    /// Makes stored text fit for a screen row: trimmed, cut to 40 characters, and replaced by the
    /// fallback when blank.
    /// </summary>
    private static string Clean(string? text, string fallback)
    {
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        var t = text.Trim();
        return t.Length > 40 ? t[..40] : t;
    }

    /// <summary>The account's sign-in, as stored.</summary>
    public sealed class AccountRecord
    {
        public bool signedIn;
        public string playerName = "Player";
    }

    public sealed class AchievementRecord
    {
        public string id = "";
        public int steps;
        public bool unlocked;
    }

    public sealed class AchievementsRecord
    {
        public List<AchievementRecord> list = new();

        /// <summary>
        /// The first record of a repeated id wins, matching the Find in ChangeAchievement, so
        /// progress is shown from the same record that changes are written to.
        /// </summary>
        internal Dictionary<string, AchievementRecord> Index()
        {
            var d = new Dictionary<string, AchievementRecord>(StringComparer.Ordinal);
            foreach (var r in list ?? [])
            {
                if (r?.id is { } id)
                    d.TryAdd(id, r);
            }
            return d;
        }
    }

    public sealed class ScoreRecord
    {
        public string id = "";
        public long best;
        public long last;
        public int posted;
    }

    public sealed class LeaderboardsRecord
    {
        public List<ScoreRecord> list = new();
    }

    /// <summary>A saved game as stored: its bytes in base64 beside the metadata, in one file so they change together.</summary>
    public sealed class SnapshotRecord
    {
        /// <summary>
        /// Raised by each commit that is written and compared with the handle's version to notice a
        /// commit made in between.
        /// </summary>
        public long version;
        /// <summary>
        /// Decides which version stays when two commits meet.
        /// </summary>
        public long playedMs;
        public string description = "";
        public string data = "";
    }
}
