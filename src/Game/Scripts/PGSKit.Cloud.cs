using System.Globalization;
using System.Text;
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;

namespace Artillery.Game;

/// <summary>The cloud copy of the progress: load, merge and apply after each sign-in, and spaced uploads.</summary>
public sealed partial class PGSKit
{
    public enum CloudState
    {
        Unknown = 0,
        Loading = 1,
        Applied = 2,
        NoData = 3,
        Failed = 4,
        Disabled = 5,
        NotAuthed = 6,
    }

    /// <summary>The cloud record: seven lifetime totals, the stamp of the last profile save and the profile's own text.</summary>
    public sealed class GameState
    {
        public long tot_shots;
        public long tot_hits;
        public long tot_frags;
        public long tot_dmg;
        public long tot_wins;
        public long tot_matches;
        public long tot_xp;
        public string version = "";
        public long savedAtUnix;
        public string pm_json = "";
    }

    private const string SAVED_AT_KEY = "pm.savedAtUnix";

    private static readonly string[] TotalKeys =
    [
        MissionManager.TOT_SHOTS, MissionManager.TOT_HITS, MissionManager.TOT_FRAGS, MissionManager.TOT_DMG,
        MissionManager.TOT_WINS, MissionManager.TOT_MATCHES, MissionManager.TOT_XP,
    ];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private DateTimeOffset _sessionStartUtc;
    private float _lastSaveTime;

    // A sign-in has come whose cloud load has not ended yet; uploads wait for it (a load that ends has read the snapshot).
    private bool _loadAwaited;

    // The last load could not open or read the snapshot: what the cloud holds is unknown, so nothing is written over it
    // until a later load has read it.
    private bool _snapshotUnread;

    public event Action<bool>? OnCloudLoaded;

    public CloudState CloudStatus { get; private set; } = CloudState.Unknown;

    public bool CloudSyncComplete => CloudStatus is CloudState.Applied or CloudState.NoData or CloudState.Failed or CloudState.Disabled or CloudState.NotAuthed;

    public bool IsCloudReady => !enableCloudSave || CloudSyncComplete;

    public bool EnableCloudSave => enableCloudSave;

    public void CloudLoad()
    {
        if (!enableCloudSave)
        {
            EndLoad(CloudState.Disabled, false);
            return;
        }
        var sdk = Services;
        if (sdk is null || !IsAuthenticated)
        {
            EndLoad(CloudState.NotAuthed, false);
            return;
        }
        CloudStatus = CloudState.Loading;
        Log("CloudLoad open snapshot: " + cloudFilename);
        sdk.OpenSnapshot(cloudFilename, (openStatus, snapshot) =>
        {
            Log("Open status: " + openStatus);
            if (openStatus != ServiceStatus.Success || snapshot is null)
            {
                _snapshotUnread = true;
                EndLoad(CloudState.Failed, false);
                return;
            }
            sdk.ReadSnapshot(snapshot, (readStatus, bytes) =>
            {
                Log($"Read status: {readStatus} bytes={bytes?.Length ?? 0}");
                if (readStatus != ServiceStatus.Success)
                {
                    // Not read is not empty: seeding now would write the local state over a snapshot nobody has seen.
                    _snapshotUnread = true;
                    EndLoad(CloudState.Failed, false);
                    return;
                }
                _snapshotUnread = false;
                if (bytes is null || bytes.Length == 0)
                {
                    EndLoad(CloudState.NoData, false);
                    return;
                }
                ApplyCloudBytes(bytes);
            });
        });
    }

    private void ApplyCloudBytes(byte[] bytes)
    {
        try
        {
            var cloud = Json.Read<GameState>(StrictUtf8.GetString(bytes));
            var local = BuildLocalState();
            var cloudWins = ChooseCloud(local, cloud);
            Log(string.Format(CultureInfo.InvariantCulture, "Timestamps cloud={0} local={1} -> choose {2}",
                cloud.savedAtUnix, local.savedAtUnix, cloudWins ? "cloud" : "local"));
            var merged = MergeMonotonic(local, cloud);
            ApplyGameState(merged, cloudWins ? cloud.pm_json : local.pm_json, merged.savedAtUnix);
            CloudStatus = CloudState.Applied;
            _loadAwaited = false;
            OnCloudLoaded?.Invoke(true);
        }
        catch (Exception e)
        {
            Engine.Core.Log.Error("[PGS] Parse/merge cloud JSON failed: " + e.Message);
            EndLoad(CloudState.Failed, false);
        }
    }

    /// <summary>
    /// The later stamp wins, a tie goes to the cloud; and a profile that has never played a battle loses to
    /// any cloud record that carries one, so a fresh start never takes the place of progress made elsewhere.
    /// </summary>
    private static bool ChooseCloud(GameState local, GameState cloud)
    {
        if (!string.IsNullOrEmpty(cloud.pm_json) && GetLongPref(MissionManager.TOT_MATCHES) <= 0)
            return true;
        return !(cloud.savedAtUnix < local.savedAtUnix);
    }

    private void EndLoad(CloudState state, bool applied)
    {
        CloudStatus = state;
        _loadAwaited = false;
        OnCloudLoaded?.Invoke(applied);
    }

    private void AutoSeedIfNoData(bool applied)
    {
        OnCloudLoaded -= AutoSeedIfNoData;
        if (CloudStatus == CloudState.NoData && IsAuthenticated)
        {
            Log("Cloud is empty -> seed initial snapshot");
            CloudSaveNow();
        }
    }

    private GameState BuildLocalState() => new()
    {
        tot_shots = GetLongPref(MissionManager.TOT_SHOTS),
        tot_hits = GetLongPref(MissionManager.TOT_HITS),
        tot_frags = GetLongPref(MissionManager.TOT_FRAGS),
        tot_dmg = GetLongPref(MissionManager.TOT_DMG),
        tot_wins = GetLongPref(MissionManager.TOT_WINS),
        tot_matches = GetLongPref(MissionManager.TOT_MATCHES),
        tot_xp = GetLongPref(MissionManager.TOT_XP),
        version = AppVersion,
        savedAtUnix = GetPmSavedAtUnix(),
        pm_json = PlayerManager.ExportSaveJson(),
    };

    private byte[] BuildGameStateBytes() => StrictUtf8.GetBytes(Json.Write(BuildLocalState()));

    private static GameState MergeMonotonic(GameState local, GameState cloud) => new()
    {
        tot_shots = Math.Max(local.tot_shots, cloud.tot_shots),
        tot_hits = Math.Max(local.tot_hits, cloud.tot_hits),
        tot_frags = Math.Max(local.tot_frags, cloud.tot_frags),
        tot_dmg = Math.Max(local.tot_dmg, cloud.tot_dmg),
        tot_wins = Math.Max(local.tot_wins, cloud.tot_wins),
        tot_matches = Math.Max(local.tot_matches, cloud.tot_matches),
        tot_xp = Math.Max(local.tot_xp, cloud.tot_xp),
        version = local.version,
        savedAtUnix = Math.Max(local.savedAtUnix, cloud.savedAtUnix),
    };

    private static void ApplyGameState(GameState s, string? pmJson, long chosenSavedAtUnix)
    {
        long[] values = [s.tot_shots, s.tot_hits, s.tot_frags, s.tot_dmg, s.tot_wins, s.tot_matches, s.tot_xp];
        for (var i = 0; i < TotalKeys.Length; i++)
            WriteTotalNotBelow(TotalKeys[i], values[i]);
        var stamp = chosenSavedAtUnix.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(SAVED_AT_KEY, stamp);
        if (string.IsNullOrEmpty(pmJson))
        {
            Prefs.Flush();
        }
        else
        {
            PlayerManager.ImportSaveJson(pmJson, true);
            // The reload may have saved and stamped the record with the clock; the applied stamp stands.
            Prefs.SetString(SAVED_AT_KEY, stamp);
            Prefs.Flush();
        }
        Log("Cloud loaded & applied (with PlayerManager JSON).");
    }

    /// <summary>
    /// Writes a merged total unless what is stored is already as large: a damage total with a fraction
    /// ("1234.5") stays as it is when the whole number merged from it would be smaller.
    /// </summary>
    private static void WriteTotalNotBelow(string key, long value)
    {
        if (Prefs.HasKey(key))
        {
            var text = Prefs.GetString(key, "");
            if (text.Length > 0 && TryReadDecimal(text, out var stored) && stored >= value)
                return;
        }
        SetLongPref(key, value);
    }

    private static long GetPmSavedAtUnix()
    {
        var text = Prefs.HasKey(SAVED_AT_KEY) ? Prefs.GetString(SAVED_AT_KEY, "0") : "0";
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>Asks for an upload of the state of this moment; dropped unless signed in, settled and spaced from the last one.</summary>
    public void CloudSaveNow()
    {
        if (_duplicate)
            return;
        Log($"CloudSaveNow() start: authed={Flag(IsAuthenticated)}, enable={Flag(enableCloudSave)}, ready={Flag(IsCloudReady)}");
        var sdk = Services;
        if (sdk is null || !IsAuthenticated || !enableCloudSave || !CloudSyncComplete || _loadAwaited || _snapshotUnread)
            return;
        if (Time.unscaledTime - _lastSaveTime < minSecondsBetweenSaves)
            return;
        var bytes = BuildGameStateBytes();
        sdk.OpenSnapshot(cloudFilename, (openStatus, snapshot) =>
        {
            if (openStatus != ServiceStatus.Success || snapshot is null)
            {
                Log("Open save failed: " + openStatus);
                return;
            }
            var now = WallClock.UtcNow;
            var played = _sessionStartUtc == default ? TimeSpan.Zero : now - _sessionStartUtc;
            if (played < TimeSpan.Zero)
                played = TimeSpan.Zero;
            var description = "Auto-save " + now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z";
            sdk.CommitSnapshot(snapshot, played, description, bytes, commitStatus =>
            {
                if (commitStatus == ServiceStatus.Success)
                {
                    _lastSaveTime = Time.unscaledTime;
                    Log($"Cloud saved {bytes.Length} bytes.");
                }
                else
                {
                    Log("Commit failed: " + commitStatus);
                }
            });
        });
    }

    private static string Flag(bool b) => b ? "True" : "False";
}
