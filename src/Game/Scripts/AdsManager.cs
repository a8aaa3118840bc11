using Artillery.Engine.Core;
using Artillery.Engine.Services;

namespace Artillery.Game;

/// <summary>
/// The interstitial advert wrapper: one per process, surviving scene loads. It starts the ad-mediation
/// package once and shows a full-screen advert on request.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private int _initialized;

    static AdsManager() => StaticState.Register(() =>
    {
        Instance = null;
        Mediation = null;
    });

    /// <summary>The live wrapper; none until the first one has been created.</summary>
    public static AdsManager? Instance { get; private set; }

    /// <summary>The ad-mediation package; without one no wrapper ever initialises.</summary>
    public static IAdMediation? Mediation { get; set; }

    /// <summary>Set once the package reports its start-up complete; never cleared.</summary>
    public bool IsInitialized => Volatile.Read(ref _initialized) != 0;

    protected override void OnCreate()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        Instance = this;
        sceneObject.KeepAcrossScenes();
        Mediation?.Initialize(OnInitialized);
    }

    private void OnInitialized()
    {
        Volatile.Write(ref _initialized, 1);
        Log.Info("[AdsManager] The ad-mediation package is initialised.");
    }

    /// <summary>True when an interstitial was handed to the package to show.</summary>
    public bool ShowInterstitial()
    {
        if (!IsInitialized)
        {
            Log.Warn("[AdsManager] ShowInterstitial called before initialization.");
            return false;
        }
        if (!IsInterstitialReady())
        {
            Log.Info("[AdsManager] Interstitial not ready yet.");
            return false;
        }
        Mediation!.ShowInterstitial();
        return true;
    }

    public bool IsInterstitialReady() => Mediation?.IsInterstitialReady() ?? false;
}
