/*
 * Plays the dependency check with an outcome taken from the settings, decided on a pool thread
 * after the configured latency; the collection switch is only a stored flag.
 */
namespace Artillery.Engine.Services;

/// <summary>The analytics SDK played locally: a dependency check off the main thread and the collection switch.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    private readonly ServiceSettings _settings;

    public LocalAnalytics(ServiceSettings settings) => _settings = settings.Checked();

    public bool CollectionEnabled { get; private set; }

    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        // Read before the task starts, so a later settings change does not alter a check under
        // way.
        var name = _settings.analyticsFailure;
        var latency = TimeSpan.FromSeconds(_settings.latencySeconds);
        return Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero)
                await Task.Delay(latency).ConfigureAwait(false);
            if (string.IsNullOrEmpty(name))
                return DependencyStatus.Available;
            // Case is ignored; a word that names no status becomes UnavailableOther.
            return Enum.TryParse<DependencyStatus>(name, ignoreCase: true, out var s) ? s : DependencyStatus.UnavailableOther;
        });
    }

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;
}
