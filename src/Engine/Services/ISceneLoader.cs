namespace Artillery.Engine.Services;

/// <summary>The loading-screen package: shows its screen and loads a scene by name.</summary>
public interface ISceneLoader
{
    /// <exception cref="ArgumentException">no scene has that name</exception>
    void LoadScene(string sceneName);
}
