using Artillery.Engine.Core;

namespace Artillery.Engine.Services;

/// <summary>
/// The ad-mediation package played locally: it reports its start-up on a thread of its own, as the real
/// package may, has an advert ready some seconds later, and shows it as a full-screen screen with a close
/// control that stops the game until the player closes it.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    private readonly ServiceSettings _settings;
    private double _readyAt = double.PositiveInfinity;
    private int _shown;

    public LocalAdMediation(ServiceSettings settings) => _settings = settings.Checked();

    /// <summary>Adverts shown so far.</summary>
    public int Shown => _shown;

    public void Initialize(Action onInitialized)
    {
        var world = World.Current;
        var latency = TimeSpan.FromSeconds(_settings.latencySeconds);
        _ = Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero)
                await Task.Delay(latency).ConfigureAwait(false);
            try
            {
                onInitialized();
            }
            catch (Exception e)
            {
                Log.Error($"[Ads] the start-up callback failed: {e}");
            }
            // The first advert loads once the package is up.
            world.Post(() => _readyAt = world.Time.UnscaledTime + _settings.advertLoadSeconds);
        });
    }

    public bool IsInterstitialReady() => World.Current.Time.UnscaledTime >= _readyAt;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
            return;
        _readyAt = double.PositiveInfinity;
        _shown++;
        var world = World.Current;
        SystemScreens.Get().Show(SystemScreens.Kind.Advert, SystemScreens.Text("Services/Advert", "Advertisement"),
            [SystemScreens.Text("Services/AdvertLine", "Your advert could be here.")],
            _ => _readyAt = world.Time.UnscaledTime + _settings.advertLoadSeconds);
    }
}
