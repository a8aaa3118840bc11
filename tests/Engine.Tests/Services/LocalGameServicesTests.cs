using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Tests.Storage;
using Xunit;

namespace Artillery.Engine.Tests.Services;

/// <summary>
/// The tests reset static state and step the shared current world, so they must not run beside
/// others that use it; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Process-wide state")]
public sealed class LocalGameServicesTests : IDisposable
{
    private readonly StorageTestFolder _dir = new();

    public LocalGameServicesTests()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
    }

    /// <summary>
    /// Static state is reset again afterwards, so that a changed setting or an open screen does not
    /// reach the next test.
    /// </summary>
    public void Dispose()
    {
        StaticState.ResetAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Builds services over the test folder with no latency unless settings say otherwise. The
    /// second achievement has 10 steps, and there is one board.
    /// </summary>
    private LocalGameServices Services(ServiceSettings? settings = null, bool signIn = true)
    {
        var s = new LocalGameServices(new AccountFolder(_dir.Path), settings ?? new ServiceSettings { latencySeconds = 0f },
            [new AchievementDefinition("a", "A"), new AchievementDefinition("steps", "Steps", 10)], [("lb", "Board")]);
        if (signIn)
        {
            // A silent sign-in relies on an account record that says signed in, so the record is
            // written first; the frame afterwards delivers the result.
            new AccountFolder(_dir.Path).Write("account.json", new LocalGameServices.AccountRecord { signedIn = true });
            s.SignInSilently(_ => { });
            Frames(1);
        }
        return s;
    }

    private static void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
            World.Current.Step(dt);
    }

    /// <summary>
    /// Starts from InternalError, so a callback that never comes cannot pass for success.
    /// </summary>
    private static (ServiceStatus, SnapshotHandle?) Open(LocalGameServices s, string name)
    {
        (ServiceStatus, SnapshotHandle?) result = (ServiceStatus.InternalError, null);
        s.OpenSnapshot(name, (st, h) => result = (st, h));
        Frames(1);
        return result;
    }

    private static ServiceStatus Commit(LocalGameServices s, SnapshotHandle h, double minutes, byte[] data)
    {
        var status = ServiceStatus.InternalError;
        s.CommitSnapshot(h, TimeSpan.FromMinutes(minutes), "d", data, st => status = st);
        Frames(1);
        return status;
    }

    /// <summary>
    /// Returns null if no callback has come within one frame, despite the return type; a new
    /// snapshot gives an empty array instead.
    /// </summary>
    private static byte[] Read(LocalGameServices s, SnapshotHandle h)
    {
        byte[]? bytes = null;
        s.ReadSnapshot(h, (_, b) => bytes = b);
        Frames(1);
        return bytes!;
    }

    /// <summary>
    /// The names cover separators, absolute and drive paths, an empty name, a dot, letters outside
    /// ASCII, and a long one that is made of plain characters but refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x")]
    [InlineData("")]
    [InlineData("name.json")]
    [InlineData("ünïcode")]
    [InlineData("x0123456789012345678901234567890123456789012345678901234567890123")]
    public void ASnapshotNameThatIsNotPlainNeverReachesTheDisk(string name)
    {
        var s = Services();
        // Counted after the services are set up, so the account file is already included; an equal
        // count later means that neither a file nor a folder was added.
        var before = Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories).Length;
        Assert.Equal(ServiceStatus.BadName, Open(s, name).Item1);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void ACommittedSnapshotReadsBackWithItsPlayedTime()
    {
        var s = Services();
        var (status, h) = Open(s, "main_save");
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Empty(Read(s, h!));
        Assert.Equal(ServiceStatus.Success, Commit(s, h!, 3, [1, 2, 3]));
        // Opened again so that data and played time come from what was stored and not from the
        // handle used for the commit.
        var again = Open(s, "main_save").Item2!;
        Assert.Equal([1, 2, 3], Read(s, again));
        Assert.Equal(TimeSpan.FromMinutes(3), again.Metadata.PlayedTime);
    }

    [Theory]
    [InlineData(5, new byte[] { 1 })]
    [InlineData(20, new byte[] { 2 })]
    public void OfTwoCommitsFromTheSameOpenTheLongerPlayedOneStays(double secondMinutes, byte[] kept)
    {
        var s = Services();
        // Both handles are opened before either commit, so the second commit meets data it has not
        // seen. Played time decides, not order: 10 against 5 minutes keeps the first, 10 against
        // 20 the second.
        var a = Open(s, "main_save").Item2!;
        var b = Open(s, "main_save").Item2!;
        Commit(s, a, 10, [1]);
        Commit(s, b, secondMinutes, [2]);
        Assert.Equal(kept, Read(s, Open(s, "main_save").Item2!));
    }

    [Fact]
    public void ADamagedAccountFileIsKeptAsideAndTheAccountGoesOn()
    {
        var s = Services();
        // The JSON breaks off in the middle of the list, as after an interrupted write.
        File.WriteAllText(_dir.File("achievements.json"), "{\"list\":[{\"id\":\"a\",");
        using var log = Log.Capture();
        // Reading the list is what discovers the damage, so the log is captured beforehand. The
        // achievements then count as not completed, and the broken file remains under another
        // name.
        Assert.All(s.Achievements(), a => Assert.False(a.Completed));
        Assert.Single(Directory.GetFiles(_dir.Path, "achievements.json.damaged-*"));
        Assert.True(log.Contains(LogLevel.Warning, "is damaged"));
        var ok = false;
        // Unlocking after the damage shows that a new file can be written in place of the one set
        // aside.
        s.Unlock("a", r => ok = r);
        Frames(1);
        Assert.True(ok);
        Assert.True(s.Achievements()[0].Completed);
    }

    [Fact]
    public void ADamagedSnapshotFileIsKeptAsideAndOpensAsDamaged()
    {
        var s = Services();
        // Nothing has been committed yet, so the test makes the folder itself. The byte 0xFF never
        // occurs in UTF-8, so the content cannot be read as JSON text.
        Directory.CreateDirectory(_dir.File("snapshots"));
        File.WriteAllBytes(_dir.File("snapshots/main_save.json"), [0xFF, 0xFE, 0x00]);
        // Damage is reported as a status of its own, so a caller can tell it from a new, empty
        // snapshot.
        Assert.Equal(ServiceStatus.DataDamaged, Open(s, "main_save").Item1);
        Assert.Single(Directory.GetFiles(_dir.File("snapshots"), "main_save.json.damaged-*"));
    }

    [Fact]
    public void ResultsComeOnTheMainThreadOnceTheLatencyHasPassed()
    {
        var s = Services(new ServiceSettings { latencySeconds = 0.5f });
        var thread = -1;
        s.Unlock("a", _ => thread = Environment.CurrentManagedThreadId);
        // Each frame lasts 0.1 s: after four, 0.4 s is still short of the latency of 0.5 s, and
        // after six it has passed. The -1 set above stands for no callback so far.
        Frames(4);
        Assert.Equal(-1, thread);
        Frames(2);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void StepsNeverGoDownAndCompleteTheAchievementAtItsTotal()
    {
        var s = Services();
        s.RaiseStepsTo("steps", 4, _ => { });
        // Raising to 2 after 4 is ignored, which leaves 4 of 10 steps, or 40 percent.
        s.RaiseStepsTo("steps", 2, _ => { });
        Frames(1);
        var a = s.Achievements().Single(x => x.Id == "steps");
        Assert.Equal((4, false, 40.0), (a.Steps, a.Completed, a.Percent));
        // Asking for more than the total of 10 completes the achievement rather than being
        // refused.
        s.RaiseStepsTo("steps", 12, _ => { });
        Frames(1);
        Assert.True(s.Achievements().Single(x => x.Id == "steps").Completed);
    }

    /// <summary>
    /// Pairs the name of a settings field with the line that the callbacks below must write when it
    /// is on.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "failOpen", "open NetworkError" },
        { "failRead", "read NetworkError 0" },
        { "emptySnapshot", "read Success 0" },
        { "failCommit", "commit NetworkError" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void SettingsPlayTheFailuresOfTheSavedGames(string setting, string expected)
    {
        var settings = new ServiceSettings { latencySeconds = 0f };
        // The field is found by its name, so renaming one in ServiceSettings breaks these rows at
        // run time and not at compile time.
        typeof(ServiceSettings).GetField(setting)!.SetValue(settings, true);
        var s = Services(settings);
        var seen = new List<string>();
        s.OpenSnapshot("main_save", (st, h) =>
        {
            if (st != ServiceStatus.Success)
            {
                seen.Add("open " + st);
                return;
            }
            s.ReadSnapshot(h!, (rs, bytes) =>
            {
                if (rs != ServiceStatus.Success || bytes!.Length == 0)
                {
                    // A failed read may bring no bytes, which is written as 0 so that the line has
                    // the same form in both cases.
                    seen.Add($"read {rs} {bytes?.Length ?? 0}");
                    return;
                }
            });
            s.CommitSnapshot(h!, TimeSpan.Zero, "", [1], cs =>
            {
                if (cs != ServiceStatus.Success)
                    seen.Add("commit " + cs);
            });
        });
        // Read and commit start inside the open callback, so their results need frames beyond the
        // one that delivers the open.
        Frames(3);
        // Other lines may be in the list too, since a save that was never written also reads as
        // empty.
        Assert.Contains(expected, seen);
    }

    /// <summary>
    /// The name is matched without regard to case, and one that fits no status falls back to
    /// InternalError.
    /// </summary>
    [Theory]
    [InlineData("Canceled", SignInStatus.Canceled)]
    [InlineData("networkerror", SignInStatus.NetworkError)]
    [InlineData("no such status", SignInStatus.InternalError)]
    public void ASignInFailureNamedInTheSettingsIsWhatTheSignInEndsWith(string name, SignInStatus expected)
    {
        var s = Services(new ServiceSettings { latencySeconds = 0f, signInFailure = name }, signIn: false);
        // The record would let the sign-in succeed, so the failure can only come from the setting.
        new AccountFolder(_dir.Path).Write("account.json", new LocalGameServices.AccountRecord { signedIn = true });
        SignInStatus? status = null;
        s.SignInSilently(st => status = st);
        Frames(1);
        Assert.Equal(expected, status);
        Assert.False(s.IsSignedIn);
    }

    [Fact]
    public void AnAchievementListThatNeverArrivesNeverCallsBack()
    {
        var s = Services(new ServiceSettings { latencySeconds = 0f, achievementsNeverArrive = true });
        var called = false;
        s.LoadAchievements(_ => called = true);
        // Without latency one frame is enough for an answer, so silence over five means that none
        // is coming.
        Frames(5);
        Assert.False(called);
    }

    [Fact]
    public void AScreenTakesTheInputFromTheGameAndAnAdvertStopsGameTimeUntilClosed()
    {
        var screens = SystemScreens.Get();
        screens.Show(SystemScreens.Kind.Advert, "Ad", []);
        // The key is pressed while the advert is up, so the game must read it as released.
        World.Current.Input.SetKey(Engine.Input.Key.Space, true);
        Frames(1);
        Assert.False(World.Current.Input.GetKey(Engine.Input.Key.Space));
        // Frames still run under the advert, but game time stays at this value until the screen is
        // closed.
        var before = Time.timeAsDouble;
        Frames(3);
        Assert.Equal(before, Time.timeAsDouble);
        screens.Close();
        Frames(1);
        Assert.True(Time.timeAsDouble > before);
    }

    [Fact]
    public void TheLoadingScreenRefusesANameThatIsNoScene()
    {
        World.Current.Scenes.Register("Hub", () => { });
        var loader = new LoadingScreen();
        // The name must match a registered scene in full; ending in a known one is not enough, and
        // a refused name throws at the call.
        Assert.Throws<ArgumentException>(() => loader.LoadScene("../Hub"));
        Assert.Throws<ArgumentException>(() => loader.LoadScene("Nowhere"));
        loader.LoadScene("Hub");
        Frames(1);
        Assert.Equal("Hub", World.Current.Scenes.ActiveScene);
    }

    [Fact]
    public void OneLeaderboardShowsThePlayersBestScoreAndAnUnknownOneReportsAnError()
    {
        var s = Services();
        s.ReportScore("lb", 1200, _ => { });
        // The lower score comes second and must not replace 1200, so the board has a single row
        // showing the best.
        s.ReportScore("lb", 900, _ => { });
        Frames(1);
        s.ShowLeaderboard("lb", null);
        var screens = SystemScreens.Get();
        Assert.Equal((SystemScreens.Kind.Leaderboard, "Board"), (screens.Top!.Value, screens.TopTitle));
        Assert.Contains("1,200", Assert.Single(screens.TopRows));
        UiStatus? status = null;
        // An unknown board opens no screen, so the count below remains at the one already shown,
        // and the error comes through the callback a frame later.
        s.ShowLeaderboard("nope", st => status = st);
        Frames(1);
        Assert.Equal(UiStatus.InternalError, status);
        Assert.Equal(1, screens.Count);
    }
}
