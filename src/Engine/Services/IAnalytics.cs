namespace Artillery.Engine.Services;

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
