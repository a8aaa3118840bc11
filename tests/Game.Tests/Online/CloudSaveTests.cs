/*
 * Follows a sign-in through the cloud load, the merge into local storage and the uploads that come
 * after. A typical test makes a client that does not sign in by itself, prepares the local profile
 * and the snapshot, calls SignIn and steps frames. Both sides must be in place before SignIn,
 * because that call leads to the load. The outcome is read from the client's status, the stored
 * keys, the snapshot and the recorded service calls. Tests that expect an upload first move more
 * than twenty seconds into the run.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class CloudSaveTests : OnlineTest
{
    private const string Record = "pm.save.v2";
    private const string Stamp = "pm.savedAtUnix";

    /// <summary>
    /// Several tests compare this text whole with the stored or uploaded record, so its property
    /// order and spacing matter as much as its values.
    /// </summary>
    private static string ProfileText(int levelIndex) =>
        $"{{\"levelIndex\":{levelIndex},\"credits\":{{\"earned\":0,\"spent\":0}},\"gold\":{{\"earned\":0,\"spent\":0}},\"tanks\":[{{\"tankId\":\"t1\",\"unlocked\":true,\"owned\":true,\"xp\":0}}],\"selectedTankId\":\"t1\"}}";

    /// <summary>
    /// Returns a client that is ready but not yet signed in; the test calls SignIn itself. The wire
    /// callback runs after automatic sign-in is switched off, so it has the last word on the
    /// settings.
    /// </summary>
    private PGSKit SignedInClient(Action<PGSKit>? wire = null)
    {
        UseServices();
        var kit = SpawnKit(k =>
        {
            k.autoSignInOnStart = false;
            wire?.Invoke(k);
        });
        Frames(1);
        return kit;
    }

    /// <summary>
    /// The keys are written before the profile is spawned, so that it loads them. The default of 5
    /// matches marks the profile as played; without a match count the cloud record would win
    /// whatever the stamps say.
    /// </summary>
    private void LocalProfile(int levelIndex, long stamp, long matches = 5)
    {
        Prefs.SetString(Record, ProfileText(levelIndex));
        Prefs.SetString(Stamp, stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetString(MissionManager.TOT_MATCHES, matches.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SpawnProfile(Catalogue(Tank("t1")), "t1");
    }

    public static TheoryData<long, long, int, long, string> Stamps => new()
    {
        // cloud stamp, local stamp, level that ends up in the profile, stamp kept, side chosen
        { 500, 500, 7, 500, "cloud" },
        { 400, 500, 2, 500, "local" },
        { 600, 500, 7, 600, "cloud" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void TheLaterStampChoosesThePlayerRecordAndATieGoesToTheCloud(long cloudStamp, long localStamp, int level, long keptStamp, string side)
    {
        var kit = SignedInClient();
        LocalProfile(levelIndex: 2, localStamp);
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_matches = 9, savedAtUnix = cloudStamp, pm_json = ProfileText(7) }));
        using var log = Log.Capture();
        // Drops the writes made during set-up, so the order checked below starts with the load's
        // own.
        Store.Writes.Clear();
        kit.SignIn();
        Frames(4);

        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Assert.True(log.Contains(LogLevel.Info, $"[PGS] Timestamps cloud={cloudStamp} local={localStamp} -> choose {side}"));
        Assert.Equal(level, PlayerManager.I!.LevelIndex);
        Assert.Equal(keptStamp.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(Stamp));
        // The steps in their order: the seven totals, the stamp, then the player record.
        var keys = Store.Writes.Select(w => w[..w.IndexOf('=')]).Distinct().ToList();
        // Distinct keeps the first write of a key, so a later save of the same key does not
        // disturb the order. The nine keys are written even when the local side is chosen.
        Assert.Equal(["tot_shots", "tot_hits", "tot_frags", "tot_dmg", "tot_wins", "tot_matches", "tot_xp", Stamp, Record], keys.Take(9));
    }

    [Fact]
    public void TotalsMergeByTheLargerOfEachKeyAndTheUncarriedTotalsStayAlone()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        Totals((MissionManager.TOT_WINS, "7"), (MissionManager.TOT_SHOTS, "90"), (MissionManager.TOT_LOSS, "4"), (MissionManager.TOT_CR, "321"));
        // The cloud stamp of 100 is older than the local 500, yet its totals still count: wins
        // become max(7, 12) = 12 and shots stay at max(90, 40) = 90. The stamps decide the player
        // record, not the totals.
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_wins = 12, tot_shots = 40, tot_xp = 800, savedAtUnix = 100, pm_json = ProfileText(1) }));
        kit.SignIn();
        Frames(4);
        Assert.Equal("12", Prefs.GetString(MissionManager.TOT_WINS));
        Assert.Equal("90", Prefs.GetString(MissionManager.TOT_SHOTS));
        Assert.Equal("800", Prefs.GetString(MissionManager.TOT_XP));
        Assert.Equal("4", Prefs.GetString(MissionManager.TOT_LOSS));
        Assert.Equal("321", Prefs.GetString(MissionManager.TOT_CR));
        Assert.DoesNotContain(Store.Writes, w => w.StartsWith("tot_loss=", StringComparison.Ordinal) && w != "tot_loss=4");
    }

    /// <summary>
    /// A stored total that is not lower keeps its exact text: 1234.5 against 1234 keeps its
    /// fraction, and 1234,5 keeps its comma. A larger cloud value replaces it, and text that is not
    /// a number gives way to the cloud.
    /// </summary>
    [Theory]
    [InlineData("1234.5", 1234, "1234.5")]
    [InlineData("1234,5", 1000, "1234,5")]
    [InlineData("1234.5", 2000, "2000")]
    [InlineData("not a number", 10, "10")]
    public void ADamageTotalIsNeverWrittenBelowTheStoredOne(string stored, long cloud, string after)
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        Totals((MissionManager.TOT_DMG, stored));
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_dmg = cloud, savedAtUnix = 100 }));
        kit.SignIn();
        Frames(4);
        Assert.Equal(after, Prefs.GetString(MissionManager.TOT_DMG));
    }

    [Fact]
    public void ARefusedPlayerTextEndsAsFailedWithTheMergedTotalsAndStampKept()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        // Stamp 900 beats 500, so the cloud's record is chosen and then refused as broken JSON.
        // Totals and stamp are written before the record, which is why 12 and 900 remain beside
        // the old level 2 record.
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_wins = 12, savedAtUnix = 900, pm_json = "[1,2" }));
        // Nullable, so that an event that was not raised also fails: Assert.False rejects null as
        // well as true.
        bool? applied = null;
        kit.OnCloudLoaded += a => applied = a;
        using var log = Log.Capture();
        kit.SignIn();
        Frames(4);
        Assert.Equal(PGSKit.CloudState.Failed, kit.CloudStatus);
        Assert.False(applied);
        Assert.True(log.Contains(LogLevel.Error, "[PGS] Parse/merge cloud JSON failed: "));
        Assert.Equal("12", Prefs.GetString(MissionManager.TOT_WINS));
        Assert.Equal("900", Prefs.GetString(Stamp));
        Assert.Equal(ProfileText(2), Prefs.GetString(Record));
    }

    [Fact]
    public void AnEmptySnapshotSeedsTheLocalStateOnceTwentySecondsIntoTheRun()
    {
        Settings.emptySnapshot = true;
        var kit = SignedInClient();
        LocalProfile(3, 500);
        Seconds(21f);
        bool? applied = null;
        kit.OnCloudLoaded += a => applied = a;
        kit.SignIn();
        Frames(6);
        Assert.Equal(PGSKit.CloudState.NoData, kit.CloudStatus);
        Assert.False(applied);
        Assert.Single(Sdk.Of("Commit "));
        Assert.Equal(ProfileText(3), StoredSnapshot()!.pm_json);
    }

    [Fact]
    public void AnEmptySnapshotInTheFirstTwentySecondsIsNotSeededAndNotRetried()
    {
        Settings.emptySnapshot = true;
        var kit = SignedInClient();
        LocalProfile(3, 500);
        kit.SignIn();
        Frames(6);
        // Moves well past the twenty-second mark to show that the skipped seeding is not made up
        // for later.
        Seconds(30f);
        Assert.Equal(PGSKit.CloudState.NoData, kit.CloudStatus);
        Assert.Empty(Sdk.Of("Commit "));
    }

    /// <summary>Signs in, twenty seconds into the run, over a snapshot of 50 wins and level 9 from another device.</summary>
    private PGSKit SignInOverAnotherDevicesSave()
    {
        var kit = SignedInClient();
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_wins = 50, savedAtUnix = 900, pm_json = ProfileText(9) }));
        LocalProfile(1, 500);
        Seconds(21f);
        kit.SignIn();
        Frames(6);
        return kit;
    }

    [Fact]
    public void ASnapshotThatCouldNotBeReadIsNeverSeededOver()
    {
        // The snapshot exists but its bytes cannot be read, so the load must end as Failed and not
        // as NoData. Treating it as empty would seed level 1 over the other device's 50 wins.
        Settings.failRead = true;
        var kit = SignInOverAnotherDevicesSave();
        Assert.Equal(PGSKit.CloudState.Failed, kit.CloudStatus);
        Assert.Empty(Sdk.Of("Commit "));
        Assert.Equal(50, StoredSnapshot()!.tot_wins);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AfterASnapshotThatCouldNotBeOpenedOrReadNoUploadIsTakenUntilALaterLoadHasReadIt(bool failOpen, bool failRead)
    {
        Settings.failOpen = failOpen;
        Settings.failRead = failRead;
        var kit = SignInOverAnotherDevicesSave();
        Assert.Equal(PGSKit.CloudState.Failed, kit.CloudStatus);
        Assert.True(kit.CloudSyncComplete);

        // The service answers again, but nothing of this sign-in has seen what the cloud holds.
        Settings.failOpen = false;
        Settings.failRead = false;
        // Three routes to an upload are tried: a profile save, a finished battle and a direct
        // request. With the service working again, a refusal can come only from the client, which
        // has not yet read the cloud.
        PlayerManager.I!.SaveAll();
        kit.OnBattleFinished(true, 0, 0, 0, 0);
        kit.CloudSaveNow();
        Frames(3);
        Assert.Empty(Sdk.Of("Commit "));
        Assert.Equal(50, StoredSnapshot()!.tot_wins);
        Assert.Equal(ProfileText(9), StoredSnapshot()!.pm_json);

        kit.SignIn();
        Frames(6);
        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Assert.Equal("50", Prefs.GetString(MissionManager.TOT_WINS));
        // Taken after the second load, so that a commit made during it would not matter; the next
        // save must add exactly one. The upload still holds 50 wins because the merge has brought
        // them into the local total.
        var commits = Sdk.Of("Commit ").Count;
        PlayerManager.I.SaveAll();
        Frames(3);
        Assert.Equal(commits + 1, Sdk.Of("Commit ").Count);
        Assert.Equal(50, StoredSnapshot()!.tot_wins);
    }

    [Fact]
    public void ASnapshotReadButRefusedStillTakesTheNextUpload()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_wins = 12, savedAtUnix = 900, pm_json = "[1,2" }));
        // The snapshot was read in full and only its record refused, so uploading is allowed here,
        // unlike after a failed read. The merged 12 wins go up with the local level 2, and nothing
        // the cloud counted is lost.
        Seconds(21f);
        kit.SignIn();
        Frames(4);
        Assert.Equal(PGSKit.CloudState.Failed, kit.CloudStatus);
        PlayerManager.I!.SaveAll();
        Frames(3);
        Assert.Single(Sdk.Of("Commit "));
        Assert.Equal(12, StoredSnapshot()!.tot_wins);
        Assert.Contains("\"levelIndex\":2,", StoredSnapshot()!.pm_json);
    }

    [Fact]
    public void ThreeRequestsInOneFrameUploadThreeTimesAndOneFiveSecondsAfterACommitIsDropped()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        PutSnapshot(CloudBytes(new PGSKit.GameState { savedAtUnix = 100 }));
        kit.SignIn();
        Frames(4);
        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Seconds(21f);
        // Two saves and a finished battle ask within one frame, before any commit is done, so the
        // minimum gap between uploads does not hold them back. The request five seconds after the
        // commits falls inside that gap and is dropped.
        PlayerManager.I!.SaveAll();
        PlayerManager.I.SaveAll();
        kit.OnBattleFinished(true, 0, 0, 0, 0);
        Frames(3);
        Assert.Equal(3, Sdk.Of("Commit ").Count);
        Seconds(5f);
        kit.CloudSaveNow();
        Frames(3);
        Assert.Equal(3, Sdk.Of("Commit ").Count);
        Assert.Equal("Commit Auto-save 2026-05-01 12:00:00Z", Sdk.Of("Commit ")[0]);
    }

    [Fact]
    public void RequestsAreDroppedWhileTheCloudIsUnknownOrLoading()
    {
        // A latency of 1 s keeps the Loading state alive over several 0.1 s frames, so the loop
        // below can catch it and make a request in the middle of the load.
        Settings.latencySeconds = 1f;
        var kit = SignedInClient();
        LocalProfile(2, 500);
        PutSnapshot(CloudBytes(new PGSKit.GameState { savedAtUnix = 100 }));
        Seconds(21f);
        kit.CloudSaveNow();
        Assert.Equal(PGSKit.CloudState.Unknown, kit.CloudStatus);
        kit.SignIn();
        while (kit.CloudStatus != PGSKit.CloudState.Loading)
            Frames(1, 0.1f);
        kit.CloudSaveNow();
        Seconds(10f);
        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Assert.Empty(Sdk.Of("Commit "));
        // The single open belongs to the load. Neither dropped request opened the snapshot, and
        // neither was queued for when the load finished.
        Assert.Single(Sdk.Of("Open "));
    }

    [Fact]
    public void AfterAFailedSilentSignInNoUploadIsTakenUntilTheInteractiveSignInHasReadTheCloud()
    {
        var kit = SignedInClient(k => k.requestServerAuthCode = false);
        Settings.signInFailure = "SignInRequired";
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_wins = 40, savedAtUnix = 900, pm_json = ProfileText(9) }));
        LocalProfile(1, 500);
        Seconds(21f);
        kit.SignIn();
        Frames(2);
        Assert.Equal(PGSKit.CloudState.NotAuthed, kit.CloudStatus);
        Settings.signInFailure = "";
        Settings.achievementsNeverArrive = true;
        kit.ManualSignIn();
        SystemScreens.Get().Confirm();
        Frames(2);
        Assert.True(kit.IsAuthenticated);
        Assert.True(kit.CloudSyncComplete);
        // Being signed in with the sync reported complete is not enough for an upload. The
        // achievements have not arrived and the cloud has not been read, so this save must leave
        // its 40 wins untouched.
        PlayerManager.I!.SaveAll();
        Frames(3);
        Assert.Empty(Sdk.Of("Commit "));
        Assert.Equal(40, StoredSnapshot()!.tot_wins);
    }

    [Fact]
    public void TheAppliedStampSurvivesTheProfileReloadThatSavesAgain()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        // A record owning no tank: the reload grants the starting tank and saves, stamping the clock.
        const string noTank = "{\"levelIndex\":4,\"tanks\":[]}";
        PutSnapshot(CloudBytes(new PGSKit.GameState { savedAtUnix = 600, pm_json = noTank }));
        kit.SignIn();
        Frames(4);
        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Assert.Equal(4, PlayerManager.I!.LevelIndex);
        // The save made by the reload would leave the clock's time here. The local record would
        // then look newer than the cloud copy it came from, and would wrongly win a later
        // comparison.
        Assert.Equal("600", Prefs.GetString(Stamp));
    }

    [Fact]
    public void AProfileThatHasNeverPlayedTakesTheCloudRecordWhateverItsStamp()
    {
        var kit = SignedInClient();
        // A first start: the new record is stamped with the clock, after the cloud's.
        Prefs.DeleteKey(MissionManager.TOT_MATCHES);
        SpawnProfile(Catalogue(Tank("t1")), "t1");
        Assert.Equal(Now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(Stamp));
        // By stamps alone the local record, stamped with the clock, would beat 100 and level 8
        // would be lost. The missing match count is what lets the cloud win.
        PutSnapshot(CloudBytes(new PGSKit.GameState { tot_matches = 30, savedAtUnix = 100, pm_json = ProfileText(8) }));
        kit.SignIn();
        Frames(4);
        Assert.Equal(8, PlayerManager.I!.LevelIndex);
        Assert.Equal("30", Prefs.GetString(MissionManager.TOT_MATCHES));
    }

    [Fact]
    public void WithCloudSavingOffASignInSettlesAsDisabledAndNothingIsOpened()
    {
        var kit = SignedInClient(k => k.enableCloudSave = false);
        Seconds(21f);
        kit.SignIn();
        Frames(4);
        kit.CloudSaveNow();
        Frames(2);
        Assert.Equal(PGSKit.CloudState.Disabled, kit.CloudStatus);
        Assert.Empty(Sdk.Of("Open "));
    }

    [Fact]
    public void AJsonObjectWithoutTheKeysReadsAsZerosAndHandsTheLocalRecordBack()
    {
        var kit = SignedInClient();
        LocalProfile(2, 500);
        Totals((MissionManager.TOT_WINS, "7"));
        // Missing keys read as zero, so the cloud stamp 0 loses to 500 and its 0 wins lose to 7.
        // The load still counts as Applied, not as NoData, because a JSON object was there.
        PutSnapshot("{\"other\":1}"u8.ToArray());
        kit.SignIn();
        Frames(4);
        Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
        Assert.Equal("7", Prefs.GetString(MissionManager.TOT_WINS));
        Assert.Equal("500", Prefs.GetString(Stamp));
        Assert.Equal(2, PlayerManager.I!.LevelIndex);
    }

    /// <summary>
    /// The pause also makes the profile save, and that save uploads by itself. Switching
    /// saveOnPause off removes the client's own upload and leaves the profile's, hence 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void APauseUploadsAndSoDoesTheProfileSaveItCauses(bool saveOnPause, int commits)
    {
        var kit = SignedInClient(k => k.saveOnPause = saveOnPause);
        LocalProfile(2, 500);
        PutSnapshot(CloudBytes(new PGSKit.GameState { savedAtUnix = 100 }));
        kit.SignIn();
        Frames(4);
        Seconds(21f);
        World.Current.SetPaused(true);
        Frames(3);
        Assert.Equal(commits, Sdk.Of("Commit ").Count);
        World.Current.SetPaused(false);
        Seconds(21f);
        // Resuming adds no upload, and none turns up later once the minimum gap has passed.
        Assert.Equal(commits, Sdk.Of("Commit ").Count);
    }

    [Fact]
    public void TwoSilentSignInsOnAnEmptyCloudStillSeedIt()
    {
        // The client's own sign-in at start and the gate's second one, as the first scene makes them.
        Settings.emptySnapshot = true;
        var kit = SignedInClient();
        LocalProfile(3, 500);
        Seconds(21f);
        // Both calls come before any frame, so the second arrives while the first is still under
        // way. It must neither cancel the seeding nor cause another: one commit is expected.
        kit.SignIn();
        kit.SignIn();
        Frames(8);
        Assert.Single(Sdk.Of("Commit "));
    }
}
