namespace Artillery.Engine.Services;

/// <summary>The ad-mediation package.</summary>
public interface IAdMediation
{
    /// <summary>Starts the package; <paramref name="onInitialized"/> may come on another thread.</summary>
    void Initialize(Action onInitialized);

    bool IsInterstitialReady();

    /// <summary>Shows a full-screen advert; nothing reports its closing.</summary>
    void ShowInterstitial();
}
