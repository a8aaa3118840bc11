using Artillery.Engine.Core;
using Artillery.Engine.Services;

namespace Artillery.Game;

/// <summary>
/// Starts analytics: asks the SDK to check its dependencies without holding up the frame, then switches
/// collection on. Runs again in every scene that holds one.
/// </summary>
public sealed class FirebaseInit : Behaviour
{
    static FirebaseInit() => StaticState.Register(() => Analytics = null);

    /// <summary>The analytics SDK; none leaves collection off.</summary>
    public static IAnalytics? Analytics { get; set; }

    // Before the first frame rather than at creation, so an object removed in the frame it was made starts nothing.
    protected override void OnStart()
    {
        var sdk = Analytics;
        if (sdk is null)
            return;
        var world = World.Current;
        Task<DependencyStatus> check;
        try
        {
            check = sdk.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error("Firebase deps check failed: " + e.Message);
            return;
        }
        // The answer is handled on the main thread whether or not this object still exists, as an await would.
        check.ContinueWith(t => world.Post(() => Finish(sdk, t)), TaskScheduler.Default);
    }

    private static void Finish(IAnalytics sdk, Task<DependencyStatus> check)
    {
        if (!check.IsCompletedSuccessfully)
        {
            var why = check.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Error("Firebase deps check failed: " + why);
            return;
        }
        if (check.Result == DependencyStatus.Available)
            sdk.SetCollectionEnabled(true);
        else
            Log.Error("Firebase deps not ready: " + check.Result);
    }
}
