using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;

namespace Qel;

/// <summary>
/// The battle's sound-effect facade: the authored clips and the listening position,
/// reached through static calls by whoever needs a one-shot. One lives at a time and it survives scene loads.
/// </summary>
public sealed class Audio : Behaviour
{
    static Audio() => StaticState.Register(() => I = null);

    public static Audio? I { get; private set; }

    // Слушатель (камера)
    public SceneObject? listener;

    // Звуки
    public AudioClip? Выстрел;
    public AudioClip? ПопаданиеВраг;
    public AudioClip? ПопаданиеЗемля;
    public AudioClip? СвистПолетЛуп;

    // Дистанции
    public float maxDistance = 220f;

    protected override void OnCreate()
    {
        if (Alive(I) && I != this)
        {
            Destroy(sceneObject);
            return;
        }
        I = this;
        sceneObject.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (I == this)
            I = null;
    }

    public static void PlayFire(Vector3 pos, float vol)
    {
        if (Alive(I) && Alive(I!.Выстрел))
            AudioPool.Play3D(pos, I.Выстрел, vol, 1f, I.maxDistance);
    }

    public static void PlayImpact(Vector3 pos, bool hitEnemy, float vol)
    {
        if (!Alive(I))
            return;
        var clip = hitEnemy ? I!.ПопаданиеВраг : I!.ПопаданиеЗемля;
        if (Alive(clip))
            AudioPool.Play3D(pos, clip, vol, 1f, I.maxDistance);
    }

    public static AudioClip? GetWhizzLoop() => Alive(I) ? I!.СвистПолетЛуп : null;

    public static SceneObject? GetListener() => Alive(I) ? I!.listener : null;
}
