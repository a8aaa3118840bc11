/*
 * Exercises PGSKit, the client that turns the stored battle totals into achievement steps, unlocks
 * and leaderboard scores. OnBattleFinished reads those totals from Prefs; while the player is
 * signed out its requests wait in a queue, and the next sign-in runs them in order. Most tests
 * install the services, spawn a client with automatic sign-in off, run a frame so that it starts,
 * and then compare Sdk.Calls with what they expect. The rest cover sign-in events, screens, the
 * single-client rule and the hooks from battles and profile saves.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class PGSKitTests : OnlineTest
{
    [Fact]
    public void ABattleSignedOutQueuesItsCallsAndRunsThemInOrderRightAfterTheNextSignIn()
    {
        UseServices(signedInBefore: false);
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        // Chosen to pass the caps: 150 kills are sent as 100 steps, and 2,000,000 damage as 500
        // steps of a thousand each. The leaderboards get the uncapped totals.
        Totals((MissionManager.TOT_MATCHES, "3"), (MissionManager.TOT_WINS, "2"), (MissionManager.TOT_FRAGS, "150"),
            (MissionManager.TOT_DMG, "2000000"), (MissionManager.TOT_XP, "12000000"));

        kit.OnBattleFinished(true, 1, 1, 1, 1);
        // The 18 are 2 first-time unlocks, 5 step updates, 7 experience unlocks and 4 scores.
        Assert.Equal(18, kit.PendingCount);
        Assert.Empty(Sdk.Calls);

        // The player signs in through the sign-in screen; the list of achievements comes after the queue has run.
        kit.ManualSignIn();
        SystemScreens.Get().Confirm();
        Frames(1);
        var ids = kit.Ids;
        // Compares the whole list, so order matters: the two sign-in requests come first, then the
        // queue in the order in which it was filled.
        string[] expected =
        [
            "SignInInteractively", "LoadAchievements",
            "Unlock " + ids.ACH_FIRST_BLOOD, "Unlock " + ids.ACH_FIRST_WIN,
            $"Steps {ids.ACH_MATCHES_10} 3", $"Steps {ids.ACH_MATCHES_100} 3", $"Steps {ids.ACH_WINS_50} 2",
            $"Steps {ids.ACH_FRAGS_100} 100", $"Steps {ids.ACH_DMG_500K} 500",
            "Unlock " + ids.ACH_XP_10K, "Unlock " + ids.ACH_XP_50K, "Unlock " + ids.ACH_XP_100K, "Unlock " + ids.ACH_XP_500K,
            "Unlock " + ids.ACH_XP_1M, "Unlock " + ids.ACH_XP_5M, "Unlock " + ids.ACH_XP_10M,
            $"Score {ids.LBOARD_TOTAL_XP} 12000000", $"Score {ids.LBOARD_TOTAL_DMG} 2000000",
            $"Score {ids.LBOARD_TOTAL_FRAGS} 150", $"Score {ids.LBOARD_TOTAL_MATCHES} 3",
        ];
        Assert.Equal(expected, Sdk.Calls);
        Assert.Equal(0, kit.PendingCount);
        Frames(3);
        Assert.True(Local.Achievements().Single(a => a.Id == ids.ACH_XP_10M).Completed);
        Assert.Equal(2_000_000, Local.BestScores()[ids.LBOARD_TOTAL_DMG]);
    }

    /// <summary>
    /// Columns are the stored text, the steps and the score. Steps are whole thousands capped at
    /// 500, so 499999 gives 499 and 1500000 gives 500. The score drops the fraction, 1234.5
    /// becoming 1234, and a negative total gives 0 for both.
    /// </summary>
    public static TheoryData<string, int, long> DamageTotals => new()
    {
        { "499999", 499, 499999 },
        { "1500000", 500, 1500000 },
        { "999", 0, 999 },
        { "1234.5", 1, 1234 },
        { "-5000", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DamageTotals))]
    public void DamageStepsAndScoreComeFromTheStoredTotal(string stored, int steps, long score)
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        Totals((MissionManager.TOT_DMG, stored));
        kit.OnBattleFinished(false, 0, 0, 0, 0);
        // QueuedAfterSignIn runs while the arguments are evaluated, before the list is searched.
        // It signs in and drains the queue, and the score assertion below depends on that too.
        Assert.Contains($"Steps {kit.Ids.ACH_DMG_500K} {steps}", Sdk.Calls.Concat(QueuedAfterSignIn(kit)));
        Assert.Contains($"Score {kit.Ids.LBOARD_TOTAL_DMG} {score}", Sdk.Calls);
    }

    private IEnumerable<string> QueuedAfterSignIn(PGSKit kit)
    {
        kit.SignIn();
        Frames(1);
        return Sdk.Calls;
    }

    /// <summary>A client that signed in by hand and has drained its start-up calls, so a test sees only its own.</summary>
    private PGSKit SignedInWithCallsCleared()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        kit.SignIn();
        // The extra frames let the achievement list and cloud requests of the sign-in finish, so
        // that they do not turn up after the list is cleared.
        Frames(3);
        Sdk.Calls.Clear();
        return kit;
    }

    /// <summary>
    /// A fraction, an exponent, and a number of twenty digits that is too large for a long.
    /// </summary>
    public static TheoryData<string> NotWholeNumbers => new() { "12.7", "3e2", "99999999999999999999" };

    [Theory]
    [MemberData(nameof(NotWholeNumbers))]
    public void OnlyTheDamageTotalIsReadWithAFractionAnyOtherTextThatIsNotAWholeNumberReadsAsNone(string stored)
    {
        var kit = SignedInWithCallsCleared();
        Totals((MissionManager.TOT_MATCHES, stored), (MissionManager.TOT_DMG, stored));
        kit.OnBattleFinished(false, 0, 0, 0, 0);
        Assert.Contains($"Steps {kit.Ids.ACH_MATCHES_10} 0", Sdk.Calls);
        Assert.Contains($"Score {kit.Ids.LBOARD_TOTAL_MATCHES} 0", Sdk.Calls);
        // As damage the same texts do parse: 12.7 counts as 12 and 3e2 as 300, so the score is not
        // zero.
        Assert.DoesNotContain($"Score {kit.Ids.LBOARD_TOTAL_DMG} 0", Sdk.Calls);
    }

    [Fact]
    public void WithNoKillsStoredNoFirstBloodIsAskedButTheKillStepsAreSetToNone()
    {
        // Totals is not called, so no kills are stored. A zero still goes out as a step count,
        // while the unlock needs at least one kill.
        var kit = SignedInWithCallsCleared();
        kit.OnBattleFinished(false, 0, 0, 0, 0);
        Assert.DoesNotContain("Unlock " + kit.Ids.ACH_FIRST_BLOOD, Sdk.Calls);
        Assert.Contains($"Steps {kit.Ids.ACH_FRAGS_100} 0", Sdk.Calls);
    }

    /// <summary>
    /// Pairs a total with the number of milestones reached, on either side of the first and last
    /// thresholds: 9999 reaches none and 10000 one, while 9999999 reaches six and 10000000 all
    /// seven.
    /// </summary>
    public static TheoryData<long, int> Milestones => new()
    {
        { 9999, 0 },
        { 10000, 1 },
        { 9999999, 6 },
        { 10000000, 7 },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void ExperienceMilestonesAreWalkedInOrderUpToTheFirstNotReached(long xp, int reached)
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        kit.SignIn();
        Frames(1);
        Sdk.Calls.Clear();
        Totals((MissionManager.TOT_XP, xp.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        kit.OnBattleFinished(false, 0, 0, 0, 0);
        var ids = kit.Ids;
        string[] all = [ids.ACH_XP_10K, ids.ACH_XP_50K, ids.ACH_XP_100K, ids.ACH_XP_500K, ids.ACH_XP_1M, ids.ACH_XP_5M, ids.ACH_XP_10M];
        // Strips the "Unlock " prefix and keeps the experience ids, so other unlocks cannot
        // disturb the comparison of order and count.
        var xpUnlocks = Sdk.Of("Unlock ").Where(c => all.Contains(c["Unlock ".Length..])).ToList();
        Assert.Equal(all.Take(reached).Select(id => "Unlock " + id), xpUnlocks);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "ach_artillery_mkii")]
    [InlineData(10, "ach_artillery_mkx")]
    [InlineData(11, null)]
    public void APurchaseUnlocksTheAchievementOfItsTier(int tier, string? achievement)
    {
        var kit = SignedInWithCallsCleared();
        kit.OnArtilleryPurchased(tier);
        // Compares the full call list, so tiers 1 and 11, just outside the range with
        // achievements, must cause no request at all.
        Assert.Equal(achievement is null ? [] : ["Unlock " + achievement], Sdk.Calls);
    }

    [Fact]
    public void AnUnlockTheLoadedListShowsCompletedAnswersTrueWithoutAskingTheServices()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        kit.SignIn();
        Frames(3);
        var id = kit.Ids.ACH_FIRST_BLOOD;
        kit.UnlockOnce(id, null);
        Frames(1);
        // Reloads the list after the unlock so that it shows the achievement as completed; the
        // second UnlockOnce can then be answered from it.
        kit.RefreshAchievementsCache(null);
        Frames(1);
        Sdk.Calls.Clear();
        bool? answer = null;
        kit.UnlockOnce(id, ok => answer = ok);
        // No frame runs between the call and this check, so the callback must have been called
        // inside UnlockOnce. The answer would still be null otherwise.
        Assert.True(answer);
        Assert.Empty(Sdk.Calls);
        Assert.True(kit.WasUnlocked(id));
        Assert.Equal(100.0, kit.Percent(id));
    }

    [Fact]
    public void TwoSilentSignInsRaiseAuthenticatedTwiceAndLoadTheCloudTwice()
    {
        UseServices();
        // Automatic sign-in stays on here, so the client signs in by itself in the first frame and
        // the explicit SignIn below is the second. The handler is attached before that frame to
        // catch both.
        var kit = SpawnKit();
        var authed = 0;
        kit.OnAuthenticated += () => authed++;
        Frames(1);
        kit.SignIn();
        Frames(4);
        Assert.Equal(2, authed);
        Assert.Equal(2, Sdk.Of("Open main_save").Count);
    }

    [Fact]
    public void OnlyTheSilentPathAsksForAServerCode()
    {
        UseServices();
        var kit = SpawnKit(k =>
        {
            k.autoSignInOnStart = false;
            k.requestServerAuthCode = true;
        });
        Frames(1);
        kit.ManualSignIn();
        SystemScreens.Get().Confirm();
        Frames(3);
        // The sign-in through the screen succeeds but leaves the code null, although
        // requestServerAuthCode is on; the silent SignIn below then fetches it.
        Assert.Null(kit.LastAuthCode);
        kit.SignIn();
        Frames(3);
        Assert.StartsWith("local-", kit.LastAuthCode);
        Assert.Single(Sdk.Of("ServerSideAccess"));
    }

    [Fact]
    public void ScreensAskedForWhileSignedOutOpenAfterTheNextSignIn()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Frames(1);
        // An empty leaderboard id asks for the list of all leaderboards, as the recorded
        // ShowAllLeaderboards shows.
        kit.ShowLeaderboardUI("");
        kit.ShowAchievementsUI();
        Assert.Null(SystemScreens.Get().Top);
        kit.SignIn();
        Frames(1);
        Assert.Equal(["ShowAllLeaderboards", "ShowAchievements"], Sdk.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal)));
        // The screens open in the order they were asked for and stack up, so the last request is
        // on top and closing it uncovers the leaderboards.
        Assert.Equal(SystemScreens.Kind.Achievements, SystemScreens.Get().Top);
        SystemScreens.Get().Close();
        Assert.Equal(SystemScreens.Kind.Leaderboards, SystemScreens.Get().Top);
    }

    [Fact]
    public void AFailedSilentSignInIsRaisedWithItsStatusAndSettlesTheCloudAsNotSignedIn()
    {
        Settings.signInFailure = "NetworkError";
        UseServices();
        var kit = SpawnKit();
        var failures = new List<SignInStatus>();
        // Attached before the first frame, in which the automatic sign-in starts, so the failure
        // is not missed.
        kit.OnAuthFailed += failures.Add;
        using var log = Log.Capture();
        Frames(3);
        Assert.Equal([SignInStatus.NetworkError], failures);
        Assert.Equal(PGSKit.CloudState.NotAuthed, kit.CloudStatus);
        Assert.True(log.Contains(LogLevel.Info, "[PGS] Authenticate result: NetworkError"));
    }

    [Fact]
    public void ASecondClientRemovesItselfAndSignsNobodyIn()
    {
        UseServices();
        var first = SpawnKit(k => k.autoSignInOnStart = false);
        // Automatic sign-in is left on for this one, so the empty call list shows that it was
        // removed before it could sign in.
        var second = SpawnKit();
        Frames(3);
        Assert.Same(first, PGSKit.I);
        Assert.True(second.IsDestroyed);
        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void NegativeOrAbsurdTotalsNeverReachTheServicesAsNegativeStepsOrScores()
    {
        var kit = SignedInWithCallsCleared();
        // The wins are the smallest long, whose negation overflows, and the damage lies far
        // outside the range of a long.
        Totals((MissionManager.TOT_MATCHES, "-7"), (MissionManager.TOT_WINS, "-9223372036854775808"), (MissionManager.TOT_FRAGS, "-1"),
            (MissionManager.TOT_DMG, "-1e300"), (MissionManager.TOT_XP, "-50"));
        kit.OnBattleFinished(false, 0, 0, 0, 0);
        // Five step updates and four scores go out even when their totals are zero; no unlock is
        // due.
        Assert.Equal(9, Sdk.Calls.Count);
        // Looks for a space followed by a minus, which marks a negative argument and leaves a
        // hyphen inside an id alone.
        Assert.All(Sdk.Calls, c => Assert.False(c.Contains(" -", StringComparison.Ordinal), c));
    }

    [Fact]
    public void TheBattleEndAndEveryProfileSaveReachTheClient()
    {
        UseServices(signedInBefore: false);
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        SpawnProfile(Catalogue(Tank("t1")), "t1");
        Frames(1);
        using var log = Log.Capture();
        MissionManager.AppendTotals(3, 1, 1, 120f, true, 50, 60);
        // Signed out, the battle's requests stay in the queue. Nine is the least a battle adds:
        // the five step updates and four scores.
        Assert.True(kit.PendingCount >= 9);
        // Saves logged so far are counted first, since recording the battle may already have
        // caused some; SaveAll must then add exactly one.
        var asked = log.Lines.Count(l => l.Text.StartsWith("[PGS] CloudSaveNow() start", StringComparison.Ordinal));
        PlayerManager.I!.SaveAll();
        Assert.Equal(asked + 1, log.Lines.Count(l => l.Text.StartsWith("[PGS] CloudSaveNow() start", StringComparison.Ordinal)));
    }
}
