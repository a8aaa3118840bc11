using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;

namespace Qel;

/// <summary>
/// The battle's sound-effect facade: the authored clips and the listening position,
/// reached through static calls by whoever needs a one-shot.
/// </summary>
public sealed class Audio : Behaviour
{
    public static Audio? I { get; private set; }

    public SceneObject? listener;
    public AudioClip? Выстрел;
    public AudioClip? ПопаданиеВраг;
    public AudioClip? ПопаданиеЗемля;
    public AudioClip? СвистПолетЛуп;
    public float maxDistance = 220f;

    public static void PlayFire(Vector3 pos, float vol)
    {
    }

    public static void PlayImpact(Vector3 pos, bool hitEnemy, float vol)
    {
    }

    public static AudioClip? GetWhizzLoop() => Alive(I) ? I!.СвистПолетЛуп : null;

    public static SceneObject? GetListener() => Alive(I) ? I!.listener : null;
}
