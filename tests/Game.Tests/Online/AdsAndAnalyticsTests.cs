/*
 * Exercises the start-up of the advert wrapper and of analytics against local implementations. A
 * test puts its implementation into the static Mediation or Analytics property before it adds the
 * component. Start-up may finish on another thread, so the waiting loops mix short sleeps with
 * frames and give up after 500 rounds. Results are then read from captured log lines, flags and
 * counters.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class AdsAndAnalyticsTests : OnlineTest
{
    private static AdsManager SpawnAds() => new SceneObject("AdsManager").AddComponent<AdsManager>();

    /// <summary>Frames until the package's start-up, which comes on a thread of its own, has been seen.</summary>
    private static void UntilInitialised(AdsManager ads)
    {
        // Running out of rounds raises nothing here; a start-up that never finishes shows up in
        // the caller's next assertion.
        for (var i = 0; i < 500 && !ads.IsInitialized; i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Frames(1);
    }

    [Fact]
    public void AnAdvertAskedForBeforeStartUpOrBeforeOneHasLoadedIsRefusedWithItsLine()
    {
        Settings.advertLoadSeconds = 5f;
        var mediation = new LocalAdMediation(Settings);
        AdsManager.Mediation = mediation;
        var ads = SpawnAds();
        using var log = Log.Capture();
        // The start-up thread may already have finished, so the first refusal is checked only
        // while the wrapper is uninitialised. Without this condition the test would depend on
        // thread timing.
        if (!ads.IsInitialized)
        {
            Assert.False(ads.ShowInterstitial());
            Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] ShowInterstitial called before initialization."));
        }
        UntilInitialised(ads);
        Assert.False(ads.ShowInterstitial());
        Assert.True(log.Contains(LogLevel.Info, "[AdsManager] Interstitial not ready yet."));
        // 5.2 s passes the 5 s load time set above, so the same call that was just refused now
        // succeeds.
        Seconds(5.2f);
        Assert.True(ads.ShowInterstitial());
        Assert.Equal(SystemScreens.Kind.Advert, SystemScreens.Get().Top);
        Assert.Equal(0f, Time.timeScale);
        SystemScreens.Get().Close();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, mediation.Shown);
    }

    [Fact]
    public void ASecondWrapperRemovesItselfAndThePackageStartsOnce()
    {
        var starts = 0;
        AdsManager.Mediation = new CountingMediation(() => starts++);
        var first = SpawnAds();
        var second = SpawnAds();
        // The duplicate is gone only once a frame has run, so the checks on it come after this
        // step.
        Frames(1);
        Assert.Same(first, AdsManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// Counts Initialize calls and drops the onInitialized callback, so a wrapper using it is not
    /// told that start-up finished.
    /// </summary>
    private sealed class CountingMediation(Action onStart) : IAdMediation
    {
        public void Initialize(Action onInitialized) => onStart();

        public bool IsInterstitialReady() => true;

        public void ShowInterstitial()
        {
        }
    }

    [Theory]
    [InlineData("", true, null)]
    [InlineData("UnavailableMissing", false, "Firebase deps not ready: UnavailableMissing")]
    public void AnalyticsCollectionIsSwitchedOnOnlyWhenTheDependenciesAreThere(string failure, bool on, string? error)
    {
        Settings.analyticsFailure = failure;
        var analytics = new LocalAnalytics(Settings);
        FirebaseInit.Analytics = analytics;
        using var log = Log.Capture();
        new SceneObject("FirebaseInit").AddComponent<FirebaseInit>();
        // Either outcome ends the wait: an error line for the failing case, or collection switched
        // on for the good one.
        for (var i = 0; i < 500 && !log.Lines.Any(l => l.Level == LogLevel.Error) && !analytics.CollectionEnabled; i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Assert.Equal(on, analytics.CollectionEnabled);
        Assert.Equal(1, analytics.Checks);
        if (error is not null)
            Assert.True(log.Contains(LogLevel.Error, error));
    }

    [Fact]
    public void ACheckThatThrowsIsLoggedAndTheGameGoesOn()
    {
        FirebaseInit.Analytics = new ThrowingAnalytics();
        using var log = Log.Capture();
        new SceneObject("FirebaseInit").AddComponent<FirebaseInit>();
        for (var i = 0; i < 500 && !log.Lines.Any(l => l.Level == LogLevel.Error); i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Assert.True(log.Contains(LogLevel.Error, "Firebase deps check failed: no network"));
    }

    [Fact]
    public void AnAnalyticsObjectRemovedInTheFrameItWasMadeStartsNoCheck()
    {
        var analytics = new LocalAnalytics(Settings);
        FirebaseInit.Analytics = analytics;
        var o = new SceneObject("FirebaseInit");
        o.AddComponent<FirebaseInit>();
        // Removal comes before any frame has run, so zero checks shows that adding the component
        // does not itself start one.
        Behaviour.Destroy(o);
        Frames(3);
        Assert.Equal(0, analytics.Checks);
    }

    /// <summary>
    /// The check returns a faulted task instead of throwing at the call, so the failure surfaces
    /// where the task's result is observed. Switching collection on throws as well, with a
    /// different message from the expected one.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalytics
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromException<DependencyStatus>(new InvalidOperationException("no network"));

        public void SetCollectionEnabled(bool on) => throw new InvalidOperationException("not expected");
    }
}
