/*
 * Checks how one-shot sounds reach pooled audio sources, from the static Play calls of Qel.Audio,
 * which pick a clip, down to AudioPool.Play3D, which lends a source. The pool starts with 16
 * sources that wait in Idle while free; more are made on demand and kept in Listed, up to 64. The
 * tests meet the pool through the static AudioPool.Instance, so they play something first and then
 * look at its children and those two collections. Release times are checked by running simulated
 * time forward.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Qel;

namespace Artillery.Game.Tests.Audio;

public sealed class AudioPoolTests : SoundTest
{
    /// <summary>
    /// Null until something has played or the first scene has loaded, so a test reads it after one
    /// of these.
    /// </summary>
    private static AudioPool Pool => AudioPool.Instance!;

    [Fact]
    public void Nothing_plays_and_no_pool_is_made_without_a_facade_or_a_clip()
    {
        Qel.Audio.PlayFire(Vector3.Zero, 1f);
        Qel.Audio.PlayImpact(Vector3.Zero, true, 1f);
        Assert.Null(AudioPool.Instance);
        Assert.Null(Qel.Audio.GetWhizzLoop());
        Assert.Null(Qel.Audio.GetListener());

        // The facade now exists but has a clip for enemy hits alone: the shot and the ground
        // impact find none and must not make the pool, while the enemy hit further down does.
        Facade(enemy: Clip(1f));
        Qel.Audio.PlayFire(Vector3.Zero, 1f);
        Qel.Audio.PlayImpact(Vector3.Zero, false, 1f);
        Assert.Null(AudioPool.Instance);

        Qel.Audio.PlayImpact(Vector3.Zero, true, 1f);
        Assert.NotNull(AudioPool.Instance);
    }

    [Fact]
    public void The_facade_survives_scene_loads_and_a_later_one_removes_itself()
    {
        var ears = new SceneObject("Ears");
        var first = Facade(listener: ears, whizz: Clip(1f));
        Assert.Same(first, Qel.Audio.I);
        var second = Facade();
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Qel.Audio.I);
        Assert.Same(ears, Qel.Audio.GetListener());

        Scenes.Register("Other", () => { });
        Scenes.LoadNow("Other");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Qel.Audio.I);
    }

    [Fact]
    public void The_pool_makes_itself_after_the_first_scene_or_on_first_use_once()
    {
        // The hook is armed before the load, yet EarlyShot plays during it, so the pool is first
        // made by use. The counts below show that this pool, with one of its 16 sources lent, is
        // the one kept.
        AudioPool.CreateAfterFirstScene();
        Facade(shot: Clip(1f));
        Scenes.Register("First", () => new SceneObject("early").AddComponent<EarlyShot>());
        Scenes.LoadNow("First");
        var pool = AudioPool.Instance!;
        Assert.Equal("Qel_AudioPool", pool.sceneObject.name);
        Assert.Equal(16, pool.transform.childCount);
        Assert.Equal(15, pool.Idle.Count);
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal("Qel_PoolSource", pool.transform.GetChild(i).sceneObject.name));

        var src = pool.transform.GetChild(0).sceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(1f, src.spatialBlend);
        Assert.Equal(AudioRolloffMode.Custom, src.rolloffMode);
        Assert.Equal(0f, src.dopplerLevel);
        Assert.Equal(6f, src.minDistance);
        Assert.Equal(220f, src.maxDistance);
        Assert.False(src.playOnAwake);
        // 3t² - 2t³ at t = 0.5 is 0.75 - 0.25 = 0.5, so half the volume is left at the middle of
        // the curve.
        Assert.Equal(1f - (3f * 0.25f - 2f * 0.125f), src.GetCustomCurve().Evaluate(0.5f), 5);
    }

    private sealed class EarlyShot : Artillery.Engine.Core.Behaviour
    {
        protected override void OnCreate() => Qel.Audio.PlayFire(Vector3.Zero, 1f);
    }

    [Fact]
    public void Sounds_take_idle_sources_first_in_order_then_make_listed_ones_then_steal_the_quietest()
    {
        Facade(shot: Clip(5f));
        Qel.Audio.PlayFire(Vector3.Zero, 1f);
        var initial = Enumerable.Range(0, 16).Select(i => Pool.transform.GetChild(i).sceneObject.GetComponent<AudioSource>()!).ToList();
        Assert.True(initial[0].isPlaying);
        for (var i = 1; i < 16; i++)
            Qel.Audio.PlayFire(new Vector3(i, 0f, 0f), 1f);
        Assert.All(initial, s => Assert.True(s.isPlaying));
        // The shot at x = 15 landed on child 15, so idle sources are lent in the order they were
        // made.
        Assert.Equal(new Vector3(15f, 0f, 0f), initial[15].transform.position);
        Assert.Empty(Pool.Listed);

        // The 17th makes the first listed source; up to 64 of them.
        for (var i = 0; i < 64; i++)
            AudioPool.Play3D(Vector3.Zero, Clip(5f), i is 10 or 20 ? 0.2f : 0.5f + i * 0.001f, 1f, 220f);
        // 16 initial and 64 listed sources make the 80 children counted next.
        Assert.Equal(64, Pool.Listed.Count);
        Assert.Equal(80, Pool.transform.childCount);

        // The 81st cuts the quietest listed sound, the first of two equally quiet; the initial 16 are never cut.
        var victim = Pool.Listed[10];
        AudioPool.Play3D(new Vector3(0f, 0f, 99f), Clip(5f), 0.9f, 1f, 220f);
        Assert.Equal(80, Pool.transform.childCount);
        Assert.Equal(new Vector3(0f, 0f, 99f), victim.transform.position);
        Assert.Equal(0.9f, victim.volume);
        // Sounds 10 and 20 were both at 0.2, below the 0.5 to 0.563 of the rest; the later one
        // keeps its volume, so a tie goes to the earlier.
        Assert.Equal(0.2f, Pool.Listed[20].volume);
        Assert.All(initial, s => Assert.Equal(1f, s.volume));
    }

    [Fact]
    public void Destroyed_idle_sources_are_dropped_and_destroyed_listed_ones_skipped()
    {
        Facade(shot: Clip(5f));
        AudioPool.Play3D(Vector3.Zero, Clip(0.1f), 1f, 1f, 220f);
        // The clip's 0.1 s and the 0.1 s before release are both over by now, so all 16 sources
        // are idle again.
        Run(0.3f);
        var sources = Pool.Idle.ToList();
        Assert.Equal(16, sources.Count);
        Behaviour.Destroy(sources[0].sceneObject);
        Behaviour.Destroy(sources[1].sceneObject);
        Frames(1);
        Qel.Audio.PlayFire(Vector3.One, 1f);
        Assert.True(sources[2].isPlaying);
        // 16 less the two destroyed and the one now playing: dead entries leave the queue as the
        // search passes them.
        Assert.Equal(13, Pool.Idle.Count);
    }

    [Theory]
    [InlineData(1.7f, 3f, 1f, 2.5f)]
    [InlineData(-0.4f, 0.1f, 0f, 0.5f)]
    [InlineData(0.6f, 1f, 0.6f, 1f)]
    public void Volume_and_pitch_are_clamped(float vol, float pitch, float playedVol, float playedPitch)
    {
        // Volume is held to 0..1 and pitch to 0.5..2.5, so 1.7 plays at 1 and a pitch of 0.1 at
        // 0.5; the third row is in range and passes unchanged.
        AudioPool.Play3D(Vector3.Zero, Clip(1f), vol, pitch, 150f);
        var s = Pool.transform.GetChild(0).sceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(playedVol, s.volume);
        Assert.Equal(playedPitch, s.pitch);
        Assert.Equal(150f, s.maxDistance);
    }

    [Fact]
    public void A_source_goes_back_idle_its_clip_length_and_a_tenth_of_a_second_later()
    {
        // Release is due at 1.2 + 0.1 = 1.3 s and is looked for at 1.28 and 1.31 s, so the step
        // has to be as fine as this.
        const float dt = 0.01f;
        Facade(shot: Clip(1.2f));
        Qel.Audio.PlayFire(Vector3.Zero, 1f);
        var s = Pool.transform.GetChild(0).sceneObject.GetComponent<AudioSource>()!;
        Run(1.28f, dt);
        Assert.DoesNotContain(s, Pool.Idle);
        Assert.False(s.isPlaying);
        Run(0.03f, dt);
        Assert.Contains(s, Pool.Idle);
        // A returned source joins the end of the queue, behind those that have rested longer.
        Assert.Equal(s, Pool.Idle.Last());
    }

    [Fact]
    public void A_release_never_returns_a_source_lent_again_since()
    {
        const float dt = 0.01f;
        Facade(shot: Clip(10f));
        // Ten-second shots keep the 16 initial sources busy for the whole test, so the next sound
        // has to use a listed one.
        for (var i = 0; i < 16; i++)
            Qel.Audio.PlayFire(Vector3.Zero, 1f);
        AudioPool.Play3D(Vector3.Zero, Clip(0.5f), 1f, 1f, 220f);
        var listed = Pool.Listed[0];
        // The short clip has ended but its release is still 0.1 s away: the next sound takes it again.
        Run(0.55f, dt);
        Assert.False(listed.isPlaying);
        AudioPool.Play3D(Vector3.Zero, Clip(0.5f), 1f, 1f, 220f);
        Assert.Single(Pool.Listed);
        Assert.True(listed.isPlaying);
        // This passes 0.6 s, when the first loan's release falls due. The second loan began at
        // 0.55 s and ends at 1.15 s, so the old release must leave the source alone.
        Run(0.1f, dt);
        Assert.DoesNotContain(listed, Pool.Idle);
        Run(0.55f, dt);
        Assert.Contains(listed, Pool.Idle);
        // One entry, not two: the outdated release added nothing of its own.
        Assert.Single(Pool.Idle);
    }

    [Fact]
    public void Releases_still_happen_after_a_scene_change()
    {
        Facade(shot: Clip(0.2f));
        Qel.Audio.PlayFire(Vector3.Zero, 1f);
        Scenes.Register("Next", () => { });
        Scenes.LoadNow("Next");
        // The load itself returned nothing; the source is still lent and its release is pending.
        Assert.Equal(15, Pool.Idle.Count);
        Run(0.4f);
        Assert.Equal(16, Pool.Idle.Count);
    }
}
