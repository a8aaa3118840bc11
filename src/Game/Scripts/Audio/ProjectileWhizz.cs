using Artillery.Engine.Audio;
using Artillery.Engine.Core;

namespace Qel;

/// <summary>A shell's looping flight sound.</summary>
public sealed class ProjectileWhizz : Behaviour
{
    public SceneObject? listener;
    public AudioClip? свистПолетЛуп;
}
