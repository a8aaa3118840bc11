/*
 * LoadScene checks the name, raises the curtain and then asks for the scene. The curtain is one
 * shared behaviour whose object is kept across scenes, so it can still draw after the change; it
 * compares the frame count with a stored last frame.
 */
using Artillery.Engine.Core;

namespace Artillery.Engine.Services;

/// <summary>The loading-screen package: a "Loading" screen over the game while the named scene loads.</summary>
public sealed class LoadingScreen : ISceneLoader
{
    public void LoadScene(string sceneName)
    {
        // Both tests come before the curtain is shown, so a refused name leaves no loading screen
        // up.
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
        // A curtain that has been destroyed fails this test and is replaced by a new one.
        if (Alive(Current))
            return Current!;
        var host = new SceneObject("LoadingScreen");
        host.KeepAcrossScenes();
        Current = host.AddComponent<LoadingCurtain>();
        return Current;
    }

    public bool Showing => Time.frameCount <= _until;

    /// <summary>
    /// The last frame is inclusive: called in frame 100 this stores 101, so the curtain draws in
    /// 100 and 101 and is gone in 102.
    /// </summary>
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
