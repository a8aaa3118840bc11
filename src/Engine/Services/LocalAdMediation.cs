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
            world.Post(() => _readyAt = world.Clock.UnscaledTime + _settings.advertLoadSeconds);
        });
    }

    public bool IsInterstitialReady() => World.Current.Clock.UnscaledTime >= _readyAt;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
            return;
        _readyAt = double.PositiveInfinity;
        _shown++;
        var world = World.Current;
        SystemScreens.Get().Show(SystemScreens.Kind.Advert, SystemScreens.Text("Services/Advert", "Advertisement"),
            [SystemScreens.Text("Services/AdvertLine", "Your advert could be here.")],
            _ => _readyAt = world.Clock.UnscaledTime + _settings.advertLoadSeconds);
    }
}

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
        var name = _settings.analyticsFailure;
        var latency = TimeSpan.FromSeconds(_settings.latencySeconds);
        return Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero)
                await Task.Delay(latency).ConfigureAwait(false);
            if (string.IsNullOrEmpty(name))
                return DependencyStatus.Available;
            return Enum.TryParse<DependencyStatus>(name, ignoreCase: true, out var s) ? s : DependencyStatus.UnavailableOther;
        });
    }

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;
}

/// <summary>The loading-screen package: a "Loading" screen over the game while the named scene loads.</summary>
public sealed class LoadingScreen : ISceneLoader
{
    public void LoadScene(string sceneName)
    {
        if (!SnapshotNames.IsValid(sceneName) || !World.Current.Scenes.IsRegistered(sceneName))
            throw new ArgumentException($"no scene is called \"{sceneName}\"", nameof(sceneName));
        LoadingCurtain.Get().Show();
        World.Current.Scenes.Load(sceneName);
    }
}

/// <summary>The loading screen's picture: drawn over the frame the load happens in and the one after.</summary>
public sealed class LoadingCurtain : Behaviour
{
    private long _until;

    static LoadingCurtain() => StaticState.Register(() => Current = null);

    private static LoadingCurtain? Current { get; set; }

    internal static LoadingCurtain Get()
    {
        if (Alive(Current))
            return Current!;
        var host = new SceneObject("LoadingScreen");
        host.KeepAcrossScenes();
        Current = host.AddComponent<LoadingCurtain>();
        return Current;
    }

    public bool Showing => Time.frameCount <= _until;

    internal void Show() => _until = Time.frameCount + 1;

    protected override void OnGui()
    {
        if (!Showing)
            return;
        float w = Rendering.Screen.width, h = Rendering.Screen.height;
        Rendering.Gui.Fill(new Mathematics.RectF(0f, 0f, w, h), new Mathematics.Color(0.05f, 0.06f, 0.07f, 1f));
        var text = SystemScreens.Text("Services/Loading", "Loading…");
        var size = Rendering.Gui.MeasureText(text, 28f);
        Rendering.Gui.Label(new Mathematics.RectF((w - size.X) * 0.5f, (h - size.Y) * 0.5f, size.X, size.Y), text, 28f, new Mathematics.Color(0.9f, 0.9f, 0.85f));
    }
}
