/*
 * Follows the two sounds of a shot from the objects that cause them to the pooled source that
 * plays them: ArtilleryGun at the muzzle when fired, Projectile where it bursts. A test wires the
 * facade with chosen clips before anything is fired, and the clips left out decide whether a pool
 * comes into being.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Artillery.Game.Tests.Battle;
using Qel;

namespace Artillery.Game.Tests.Audio;

/// <summary>The gun's shot and the shell's impact as heard through the sound facade.</summary>
public sealed class ShotSoundTests : GunTest
{
    /// <summary>
    /// One second of zeros: these tests look at the state and position of sources, so the content
    /// does not matter.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 1, AudioSystem.SampleRate, new float[AudioSystem.SampleRate]);

    private static void Facade(AudioClip? shot = null, AudioClip? enemy = null, AudioClip? ground = null) =>
        Spawn<Qel.Audio>(Vector3.Zero, wire: a =>
        {
            a.Выстрел = shot;
            a.ПопаданиеВраг = enemy;
            a.ПопаданиеЗемля = ground;
        });

    /// <summary>
    /// The pool lends its sources in order, so the first child carries the first sound. Reading
    /// this requires that something has played.
    /// </summary>
    private static AudioSource FirstLent => AudioPool.Instance!.transform.GetChild(0).sceneObject.GetComponent<AudioSource>()!;

    [Fact]
    public void A_shot_plays_once_at_the_muzzle_at_full_volume()
    {
        Facade(shot: Clip("shot"));
        Ground(0f, GroundLayer);
        var gun = Gun(Record(), new Vector3(2f, 1.5f, -1f), MainCamera(new Vector3(0f, 60f, 60f)));
        Frame();
        gun.FireButton();
        Assert.True(FirstLent.isPlaying);
        AssertNear(new Vector3(2f, 1.5f, -1f), FirstLent.transform.position);
        Assert.Equal(1f, FirstLent.volume);
        Assert.Equal(15, AudioPool.Instance!.Idle.Count);

        // Fired again while reloading: no second shot sound.
        Frame();
        gun.FireButton();
        // Still one source lent, so the refused shot did not reach the pool.
        Assert.Equal(15, AudioPool.Instance.Idle.Count);
    }

    /// <summary>
    /// Each kind of hit is tried with its own clip present and with just the other's, so a hit that
    /// borrowed the wrong clip would be heard where silence is expected.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, false)]
    public void The_shell_plays_the_impact_sound_of_what_it_hit_at_the_explosion(bool enemyInPath, bool enemyClip, bool groundClip, bool heard)
    {
        Facade(enemy: enemyClip ? Clip("enemy") : null, ground: groundClip ? Clip("ground") : null);
        Ground(0f, GroundLayer);
        var from = new Vector3(0f, 1f, 0f);
        var to = new Vector3(0f, 0f, 100f);
        var shell = new SceneObject("Shell").AddComponent<Projectile>();
        shell.LaunchScriptedArc(from, ArtilleryGun.BuildArcControlPoint(from, to, 0.55f, 12f), to, 140f,
            LayerMask.GetMask(GameLayers.Ground, GameLayers.Enemy), 6f, 400f, 60f, LayerMask.GetMask(GameLayers.Enemy), null);
        if (enemyInPath)
        {
            // Stands up in the shell's way after the launch test, so the flight finds it.
            var wall = Box(new Vector3(0f, 0f, 80f), new Vector3(10f, 100f, 2f), EnemyLayer);
            wall.sceneObject.AddComponent<Damageable>();
        }
        // The frame limit ends the wait for a shell that never bursts, and the next assertion
        // reports it.
        for (var i = 0; i < 120 && !shell.Exploded; i++)
            Frame();
        Assert.True(shell.Exploded);
        Assert.Equal(enemyInPath, shell.HitEnemy);
        // Nothing else plays here, so the pool's existence tells whether the impact found its
        // clip.
        Assert.Equal(heard, AudioPool.Instance is not null);
        if (heard)
        {
            Assert.True(FirstLent.isPlaying);
            AssertNear(shell.ExplodedAt, FirstLent.transform.position);
            Assert.Equal(1f, FirstLent.volume);
        }
    }
}
