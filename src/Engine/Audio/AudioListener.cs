using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>
/// The ears of the scene, on the camera's object. The mixer hears from the listener enabled last;
/// without one, positional sources are heard from the world origin facing +z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.Current.AddListener(this);

    protected override void OnDisable() => AudioSystem.Current.RemoveListener(this);
}
