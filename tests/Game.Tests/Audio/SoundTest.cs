using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Game.Tests.Battle;

namespace Artillery.Game.Tests.Audio;

/// <summary>Clips of a given length and the sound facade, made the way a scene makes them.</summary>
public abstract class SoundTest : BattleTest
{
    protected static AudioClip Clip(float seconds, string name = "clip") =>
        new(name, 1, AudioSystem.SampleRate, new float[(int)(seconds * AudioSystem.SampleRate)]);

    protected static Qel.Audio Facade(SceneObject? listener = null, AudioClip? shot = null, AudioClip? enemy = null, AudioClip? ground = null, AudioClip? whizz = null) =>
        Spawn<Qel.Audio>(Vector3.Zero, wire: a =>
        {
            a.listener = listener;
            a.Выстрел = shot;
            a.ПопаданиеВраг = enemy;
            a.ПопаданиеЗемля = ground;
            a.СвистПолетЛуп = whizz;
        });

    protected static SceneObject Ears(Vector3 at)
    {
        var o = new SceneObject("Main Camera");
        o.transform.position = at;
        o.AddComponent<AudioListener>();
        return o;
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void Run(float seconds, float dt = Dt) => FramesFor(seconds, dt);
}
