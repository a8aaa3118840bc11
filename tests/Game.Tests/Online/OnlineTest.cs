/*
 * Gives the online tests a temporary local account, a recording wrapper around the local game
 * services, and helpers to spawn a client and to write or read its stored data. A test adjusts
 * Settings, calls UseServices to fill Sdk and PGSKit.Services, and then spawns its client, whose
 * requests pass through RecordingServices into Calls and on to LocalGameServices. TextGui stands
 * apart from that path: it replaces the drawing backend so that a test can look for texts and
 * place a click.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Online;

/// <summary>Game-services tests: a local account in a folder of its own (removed afterwards), no latency, calls recorded.</summary>
public abstract class OnlineTest : GameTest, IDisposable
{
    protected OnlineTest()
    {
        // The fresh GUID keeps tests from sharing a folder. The folder itself is not made here,
        // but by the helpers that write to it.
        AccountDir = Path.Combine(Path.GetTempPath(), "artillery-account-" + Guid.NewGuid().ToString("N"));
        Settings = new ServiceSettings { latencySeconds = 0f, advertLoadSeconds = 0f };
    }

    protected string AccountDir { get; }

    protected ServiceSettings Settings { get; }

    /// <summary>
    /// Stays null until UseServices runs, so reading this or Local earlier throws a
    /// NullReferenceException.
    /// </summary>
    protected RecordingServices Sdk { get; private set; } = null!;

    public void Dispose()
    {
        StaticState.ResetAll();
        // A test that installs no services may leave no folder behind, and Directory.Delete throws
        // when the path is missing.
        if (Directory.Exists(AccountDir))
            Directory.Delete(AccountDir, true);
        GC.SuppressFinalize(this);
    }

    protected LocalGameServices Local => Sdk.Inner;

    /// <summary>Installs the services (a player who signed in before signs in silently).</summary>
    protected RecordingServices UseServices(bool signedInBefore = true)
    {
        var folder = new AccountFolder(AccountDir);
        // The stored record is what makes a later silent sign-in succeed. With signedInBefore
        // false nothing is written, and the player has to go through the sign-in screen.
        if (signedInBefore)
            folder.Write("account.json", new LocalGameServices.AccountRecord { signedIn = true, playerName = "Tester" });
        Sdk = new RecordingServices(new LocalGameServices(folder, Settings, PGSKit.ProjectAchievements(), PGSKit.ProjectLeaderboards()));
        PGSKit.Services = Sdk;
        return Sdk;
    }

    /// <summary>A client made the way a scene makes it: fields set before its creation hook runs.</summary>
    protected static PGSKit SpawnKit(Action<PGSKit>? wire = null)
    {
        var t = new Template("PGSKit", root =>
        {
            // The wiring callback runs while the template is being built, so a setting such as
            // autoSignInOnStart = false is in place before the client could start a sign-in.
            var kit = root.AddComponent<PGSKit>();
            wire?.Invoke(kit);
        });
        return t.Create().GetComponent<PGSKit>()!;
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    protected static void Seconds(float seconds, float dt = 0.1f) => Frames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>
    /// Totals are stored as text, which lets a test supply fractions, exponents or numbers too
    /// large for a long.
    /// </summary>
    protected static void Totals(params (string Key, string Text)[] values)
    {
        foreach (var (key, text) in values)
            Prefs.SetString(key, text);
    }

    /// <summary>A cloud record as the client writes it.</summary>
    protected static byte[] CloudBytes(PGSKit.GameState s) => System.Text.Encoding.UTF8.GetBytes(Json.Write(s));

    /// <summary>Puts a snapshot in the account as another device would have committed it.</summary>
    protected void PutSnapshot(byte[] bytes, long playedMs = 1000)
    {
        // A plain write: the test needs the text there, not the stand-in's care for the disk.
        Directory.CreateDirectory(Path.Combine(AccountDir, "snapshots"));
        // The payload is held as Base64 inside the JSON record, the same form that StoredSnapshot
        // decodes. The bytes need not be valid game state, since nothing here parses them.
        File.WriteAllText(Path.Combine(AccountDir, "snapshots", "main_save.json"), Json.Write(new LocalGameServices.SnapshotRecord
        {
            version = 1,
            playedMs = playedMs,
            description = "elsewhere",
            data = Convert.ToBase64String(bytes),
        }));
    }

    /// <summary>
    /// Reads the record from disk through a new AccountFolder, then undoes the Base64 and UTF-8
    /// layers before parsing the state. The result is null when the record carries no data.
    /// </summary>
    protected PGSKit.GameState? StoredSnapshot()
    {
        var record = new AccountFolder(AccountDir).Read<LocalGameServices.SnapshotRecord>(Path.Combine("snapshots", "main_save.json"));
        if (string.IsNullOrEmpty(record.data))
            return null;
        return Json.Read<PGSKit.GameState>(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(record.data)));
    }
}

/// <summary>The stand-in with every call written down, as "Unlock id", "Steps id n", "Score id n"...</summary>
public sealed class RecordingServices : IGameServices
{
    public RecordingServices(LocalGameServices inner) => Inner = inner;

    public LocalGameServices Inner { get; }

    public List<string> Calls { get; } = new();

    /// <summary>
    /// Matches by ordinal prefix and keeps the order of the calls. A trailing space, as in "Unlock
    /// ", ends the match at the call's name, so the rest of the entry is its argument.
    /// </summary>
    public List<string> Of(string prefix) => Calls.FindAll(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public bool IsSignedIn => Inner.IsSignedIn;

    public bool DebugLogs { get => Inner.DebugLogs; set => Inner.DebugLogs = value; }

    /// <summary>
    /// Activate, IsSignedIn and DebugLogs pass through unrecorded, so a test that expects an empty
    /// Calls list is not upset by them.
    /// </summary>
    public void Activate() => Inner.Activate();

    public void SignInSilently(Action<SignInStatus> done)
    {
        // The entry is written before the call is forwarded. If the inner service answers at once
        // and the callback makes further requests, those still land after this one in the list.
        Calls.Add("SignInSilently");
        Inner.SignInSilently(done);
    }

    public void SignInInteractively(Action<SignInStatus> done)
    {
        Calls.Add("SignInInteractively");
        Inner.SignInInteractively(done);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done)
    {
        Calls.Add("ServerSideAccess");
        Inner.RequestServerSideAccess(forceRefreshToken, done);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done)
    {
        Calls.Add("LoadAchievements");
        Inner.LoadAchievements(done);
    }

    public void Unlock(string achievementId, Action<bool> done)
    {
        Calls.Add("Unlock " + achievementId);
        Inner.Unlock(achievementId, done);
    }

    public void RaiseStepsTo(string achievementId, int steps, Action<bool> done)
    {
        Calls.Add($"Steps {achievementId} {steps}");
        Inner.RaiseStepsTo(achievementId, steps, done);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        Calls.Add($"Score {leaderboardId} {score}");
        Inner.ReportScore(leaderboardId, score, done);
    }

    public void ShowAchievements(Action<UiStatus>? done)
    {
        Calls.Add("ShowAchievements");
        Inner.ShowAchievements(done);
    }

    public void ShowAllLeaderboards()
    {
        Calls.Add("ShowAllLeaderboards");
        Inner.ShowAllLeaderboards();
    }

    public void ShowLeaderboard(string leaderboardId, Action<UiStatus>? done)
    {
        Calls.Add("ShowLeaderboard " + leaderboardId);
        Inner.ShowLeaderboard(leaderboardId, done);
    }

    public void OpenSnapshot(string name, Action<ServiceStatus, SnapshotHandle?> done)
    {
        Calls.Add("Open " + name);
        Inner.OpenSnapshot(name, done);
    }

    public void ReadSnapshot(SnapshotHandle snapshot, Action<ServiceStatus, byte[]?> done)
    {
        Calls.Add("Read");
        Inner.ReadSnapshot(snapshot, done);
    }

    public void CommitSnapshot(SnapshotHandle snapshot, TimeSpan playedTime, string description, byte[] data, Action<ServiceStatus> done)
    {
        // Records the description and not the snapshot's name or bytes; a test that needs the
        // saved content reads it back with StoredSnapshot.
        Calls.Add("Commit " + description);
        Inner.CommitSnapshot(snapshot, playedTime, description, data, done);
    }
}

/// <summary>A GUI backend that keeps the texts drawn each frame and clicks where the test says.</summary>
public sealed class TextGui : IGuiBackend
{
    private Vector2? _click;

    public List<string> Drawn { get; } = new();

    /// <summary>
    /// A pending click reports its position with the last flag set. Without one the pointer sits at
    /// (-1, -1) with both flags off, outside any area that starts at zero or above.
    /// </summary>
    public GuiPointer Pointer => _click is { } at ? new GuiPointer(at, at, false, true) : new GuiPointer(new Vector2(-1f), new Vector2(-1f), false, false);

    /// <summary>Clears what was drawn; a click lasts one frame.</summary>
    public void NextFrame(Vector2? click = null)
    {
        // Texts pile up over frames until this runs, so call it just before the frame whose output
        // is to be checked.
        Drawn.Clear();
        _click = click;
    }

    public void FillRect(RectF rect, Color color)
    {
    }

    public void OutlineRect(RectF rect, float thickness, Color color)
    {
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Drawn.Add(text);

    /// <summary>
    /// Uses a fixed width of half the text size per character, so layout does not depend on a font:
    /// "Play" at size 20 measures 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
}
