using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Qel;

/// <summary>What the sound components share: their source, their filters and the usual distance curve.</summary>
internal static class SourceKit
{
    /// <summary>The object's audio source, added when it has none (the components cannot work without one).</summary>
    public static AudioSource Source(Behaviour owner) =>
        owner.GetComponent<AudioSource>() ?? owner.sceneObject.AddComponent<AudioSource>();

    public static T Filter<T>(Behaviour owner) where T : AudioFilter, new() =>
        owner.GetComponent<T>() ?? owner.sceneObject.AddComponent<T>();

    /// <summary>Volume 1 at the source, easing out to 0 at the maximum distance (the axis is distance / maximum).</summary>
    public static AnimationCurve EaseOutByDistance() => AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    /// <summary>Fully positional, with the eased distance curve between the given distances.</summary>
    public static void Positional(AudioSource s, float minDistance, float maxDistance)
    {
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Custom;
        s.SetCustomCurve(EaseOutByDistance());
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float Slew(float current, float target, float maxDelta) => Scalar.MoveTowards(current, target, maxDelta);
}
