using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>Scene data on short-lived effects: removes its object once the effect has played out.</summary>
public sealed class TimedRemoval : Behaviour
{
    public float seconds = 3f;

    protected override void OnCreate() => Destroy(sceneObject, seconds);
}
