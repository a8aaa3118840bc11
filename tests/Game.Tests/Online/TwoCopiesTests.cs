using Artillery.Engine.Core;
using Artillery.Engine.Storage;
using Xunit;

namespace Artillery.Game.Tests.Online;

/// <summary>
/// Two copies of the game on one account: each its own storage, one after the other in the same folder,
/// as two machines (or two data folders) would meet the same account.
/// </summary>
public sealed class TwoCopiesTests : OnlineTest
{
    private readonly RecordingStore _a = new();
    private readonly RecordingStore _b = new();

    /// <summary>Starts a copy of the game at <paramref name="minutes"/> past the test's clock, on its own storage.</summary>
    private PGSKit Start(RecordingStore store, int minutes)
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        Prefs.Store = store;
        Clock.Set(Now.AddMinutes(minutes));
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        SpawnProfile(Catalogue(Tank("t1")), "t1");
        Frames(1);
        return kit;
    }

    private static void SignInAndSettle(PGSKit kit)
    {
        kit.SignIn();
        Frames(6);
    }

    private static void PlayBattle(int level)
    {
        PlayerManager.I!.SetLevelIndex(level, true);
        MissionManager.AppendTotals(10, 4, 3, 2500f, true, 700, 900);
    }

    [Fact]
    public void ProgressMadeInOneCopyReachesTheOtherAndAFreshCopyNeverOverwritesIt()
    {
        // Copy A plays two battles offline, then signs in: the empty account is seeded with its progress.
        var a = Start(_a, 0);
        PlayBattle(3);
        PlayBattle(4);
        Seconds(21f);
        SignInAndSettle(a);
        Assert.Equal(PGSKit.CloudState.NoData, a.CloudStatus);
        Assert.Equal(2, StoredSnapshot()!.tot_matches);

        // Copy B starts later with nothing: its new record is stamped later, yet A's progress wins.
        var b = Start(_b, 30);
        SignInAndSettle(b);
        Assert.Equal(PGSKit.CloudState.Applied, b.CloudStatus);
        Assert.Equal(4, PlayerManager.I!.LevelIndex);
        Assert.Equal("2", Prefs.GetString(MissionManager.TOT_MATCHES));
        Seconds(21f);
        PlayerManager.I.SaveAll();
        Frames(3);
        var cloud = StoredSnapshot()!;
        Assert.Equal(2, cloud.tot_matches);
        Assert.Contains("\"levelIndex\":4", cloud.pm_json);

        // B plays on and uploads; A, saved earlier, takes B's record at its next start.
        PlayBattle(6);
        Seconds(21f);
        PlayerManager.I.SaveAll();
        Frames(3);
        Assert.Equal(3, StoredSnapshot()!.tot_matches);
        a = Start(_a, 60);
        SignInAndSettle(a);
        Assert.Equal(6, PlayerManager.I.LevelIndex);
        Assert.Equal("3", Prefs.GetString(MissionManager.TOT_MATCHES));
        Assert.Equal(Now.AddMinutes(30).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("pm.savedAtUnix"));
    }

    [Fact]
    public void ACopySavedAfterTheCloudKeepsItsOwnRecordAndTakesTheLargerTotals()
    {
        var a = Start(_a, 0);
        PlayBattle(5);
        PlayBattle(5);
        PlayBattle(5);
        Seconds(21f);
        SignInAndSettle(a);

        // B has played offline after A's upload: its later stamp keeps its own record.
        var b = Start(_b, 30);
        PlayBattle(2);
        SignInAndSettle(b);
        Assert.Equal(2, PlayerManager.I!.LevelIndex);
        Assert.Equal("3", Prefs.GetString(MissionManager.TOT_MATCHES));
    }
}
