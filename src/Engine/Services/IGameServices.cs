namespace Artillery.Engine.Services;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    SignInRequired,
    NetworkError,
    InternalError,
    Unavailable,
}

/// <summary>How a request of the services ended; only <see cref="Success"/> is told apart by callers.</summary>
public enum ServiceStatus
{
    Success,
    NotSignedIn,
    BadName,
    NetworkError,
    InternalError,
    DataDamaged,
}

/// <summary>How a system screen ended.</summary>
public enum UiStatus
{
    Valid,
    NotSignedIn,
    InternalError,
}

/// <summary>One achievement as the service reports it.</summary>
public sealed record AchievementState(string Id, string Name, bool Completed, double Percent, int Steps, int TotalSteps);

/// <summary>An achievement the game's services project defines; a total above 1 makes it incremental.</summary>
public sealed record AchievementDefinition(string Id, string Name, int TotalSteps = 1);

/// <summary>What the services hold about a saved game besides its bytes.</summary>
public sealed record SnapshotMetadata(string Name, TimeSpan PlayedTime, string Description, long Version);

/// <summary>A saved game opened for reading and one commit.</summary>
public sealed class SnapshotHandle
{
    internal SnapshotHandle(SnapshotMetadata metadata, byte[] data)
    {
        Metadata = metadata;
        Data = data;
    }

    public SnapshotMetadata Metadata { get; }

    internal byte[] Data { get; }
}

/// <summary>
/// The game-services platform: sign-in, achievements, leaderboards, saved games and the system screens.
/// Every result comes back later, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>A player is signed in with the services in this run.</summary>
    bool IsSignedIn { get; }

    bool DebugLogs { get; set; }

    /// <summary>Makes the services the platform's social service (through which achievements load).</summary>
    void Activate();

    void SignInSilently(Action<SignInStatus> done);

    /// <summary>Shows the sign-in screen.</summary>
    void SignInInteractively(Action<SignInStatus> done);

    void RequestServerSideAccess(bool forceRefreshToken, Action<string> done);

    /// <summary>The player's achievements; a list that never comes is one of the failures the stand-in can play.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done);

    void Unlock(string achievementId, Action<bool> done);

    /// <summary>Raises an incremental achievement to at least <paramref name="steps"/>.</summary>
    void RaiseStepsTo(string achievementId, int steps, Action<bool> done);

    void ReportScore(string leaderboardId, long score, Action<bool> done);

    void ShowAchievements(Action<UiStatus>? done);

    void ShowAllLeaderboards();

    void ShowLeaderboard(string leaderboardId, Action<UiStatus>? done);

    /// <summary>Opens a saved game by name; of two versions written at once the longer played time wins.</summary>
    void OpenSnapshot(string name, Action<ServiceStatus, SnapshotHandle?> done);

    void ReadSnapshot(SnapshotHandle snapshot, Action<ServiceStatus, byte[]?> done);

    void CommitSnapshot(SnapshotHandle snapshot, TimeSpan playedTime, string description, byte[] data, Action<ServiceStatus> done);
}

/// <summary>The ad-mediation package.</summary>
public interface IAdMediation
{
    /// <summary>Starts the package; <paramref name="onInitialized"/> may come on another thread.</summary>
    void Initialize(Action onInitialized);

    bool IsInterstitialReady();

    /// <summary>Shows a full-screen advert; nothing reports its closing.</summary>
    void ShowInterstitial();
}

/// <summary>What the analytics SDK's own check of its dependencies found; the first value means usable.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>The analytics SDK.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and repairs where it can) the SDK's dependencies, off the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetCollectionEnabled(bool on);
}

/// <summary>The loading-screen package: shows its screen and loads a scene by name.</summary>
public interface ISceneLoader
{
    /// <exception cref="ArgumentException">no scene has that name</exception>
    void LoadScene(string sceneName);
}
