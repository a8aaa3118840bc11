namespace Artillery.Engine.Services;

/// <summary>
/// How the stand-in services behave: their latency and the failures they play on purpose. Kept as
/// "settings.json" in the account folder (written with these defaults when missing) so a player can try
/// the game's failure paths; tests build one in code.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>Seconds of real time before a result comes back (0 to 10).</summary>
    public float latencySeconds = 0.3f;

    /// <summary>A sign-in status name ("NetworkError", "Canceled"...) that every sign-in fails with; empty signs in.</summary>
    public string signInFailure = "";

    public bool failOpen;

    public bool failRead;

    public bool failCommit;

    /// <summary>Reads give no bytes, as for a saved game that was never written.</summary>
    public bool emptySnapshot;

    /// <summary>The achievement list is asked for and never comes.</summary>
    public bool achievementsNeverArrive;

    /// <summary>Milliseconds a commit spends writing (a slow disk), so a commit can be cut off in the middle.</summary>
    public int slowCommitMs;

    /// <summary>Seconds after its start-up before the ad package has an advert to show (0 to 3600).</summary>
    public float advertLoadSeconds = 2f;

    /// <summary>An analytics dependency status name that the check reports; empty is available.</summary>
    public string analyticsFailure = "";

    /// <summary>Values out of range are brought back in; unknown names are left for the callers to report.</summary>
    public ServiceSettings Checked()
    {
        latencySeconds = float.IsFinite(latencySeconds) ? Math.Clamp(latencySeconds, 0f, 10f) : 0f;
        advertLoadSeconds = float.IsFinite(advertLoadSeconds) ? Math.Clamp(advertLoadSeconds, 0f, 3600f) : 0f;
        slowCommitMs = Math.Clamp(slowCommitMs, 0, 60_000);
        signInFailure ??= "";
        analyticsFailure ??= "";
        return this;
    }
}
