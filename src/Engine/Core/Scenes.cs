namespace Artillery.Engine.Core;

/// <summary>Scenes registered by name; loading one replaces every object that does not survive scene loads.</summary>
public sealed class SceneState
{
    private readonly World _world;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private readonly List<Action> _afterFirstLoad = new();
    private string? _pending;
    private bool _firstLoaded;

    internal SceneState(World world) => _world = world;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    public event Action<string>? Loaded;

    public void Register(string sceneName, Action build) => _builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Runs once, right after the first scene has been built and its objects created and enabled.</summary>
    public void AfterFirstSceneLoad(Action hook)
    {
        if (_firstLoaded)
            return;
        _afterFirstLoad.Add(hook);
    }

    /// <summary>Loads at the end of the current frame, after deferred destroys.</summary>
    public bool Load(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName))
        {
            Log.Error($"Scene \"{sceneName}\" is not registered");
            return false;
        }
        _pending = sceneName;
        return true;
    }

    /// <summary>Loads at once (start-up and tests); asked during a frame, it loads at the end of that frame.</summary>
    public bool LoadNow(string sceneName)
    {
        if (_world.Stepping)
        {
            Log.Warn($"Scene \"{sceneName}\" asked to load at once during a frame; it loads at the end of the frame");
            return Load(sceneName);
        }
        return LoadScene(sceneName);
    }

    private bool LoadScene(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName, out var build))
        {
            Log.Error($"Scene \"{sceneName}\" is not registered");
            return false;
        }
        _pending = null;
        _world.ClearScene();
        ActiveScene = sceneName;
        _world.BeginBatch();
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{sceneName}\" failed to build: {e}");
        }
        finally
        {
            _world.EndBatch();
        }
        Safely(() => Loaded?.Invoke(sceneName), "scene-loaded listener");
        if (!_firstLoaded)
        {
            _firstLoaded = true;
            foreach (var hook in _afterFirstLoad)
                Safely(hook, "first-scene hook");
            _afterFirstLoad.Clear();
        }
        return true;
    }

    private static void Safely(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{what} failed: {e}");
        }
    }

    internal void ApplyPending()
    {
        if (_pending is { } next)
            LoadScene(next);
    }
}

/// <summary>The current world's scenes.</summary>
public static class Scenes
{
    private static SceneState S => World.Current.Scenes;

    public static string ActiveScene => S.ActiveScene;

    public static void Register(string sceneName, Action build) => S.Register(sceneName, build);

    public static bool Load(string sceneName) => S.Load(sceneName);

    public static bool LoadNow(string sceneName) => S.LoadNow(sceneName);

    public static void AfterFirstSceneLoad(Action hook) => S.AfterFirstSceneLoad(hook);
}
