using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Qel;

namespace Artillery.Game.Tests.Audio;

/// <summary>The battle's sound as the executable starts it, run headless.</summary>
public sealed class BattleAudioTests : BootedTest
{
    public BattleAudioTests()
        : base("audio")
    {
    }

    [Fact]
    public void The_battle_hears_from_its_camera_with_engines_on_every_enemy()
    {
        using var log = Log.Capture();
        BootIntoBattle();
        Frames(2);
        var camera = Camera.main!.sceneObject;
        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.Same(camera, Qel.Audio.GetListener());
        Assert.Same(BattleSounds.Whizz, Qel.Audio.GetWhizzLoop());
        Assert.Equal(16, AudioPool.Instance!.Idle.Count);
        var siren = Find.First<CaptureSiren>()!;
        Assert.Equal(CaptureSiren.Mode.FromBase3DRing, siren.mode);
        Assert.Equal(6, siren.Ring.Count);
        Assert.All(siren.Ring, r => Assert.False(r.isPlaying));

        Frames(30 * 20);
        // Besides the units on the road, one of each template.
        var units = Find.All<Damageable>();
        Assert.NotEmpty(units);
        foreach (var name in new[] { BattleTemplates.LightTank, BattleTemplates.HeavyTank, BattleTemplates.Car })
            units.Add(Templates.Get(name)!.Create(new System.Numerics.Vector3(40f, 0f, 40f), System.Numerics.Quaternion.Identity).GetComponent<Damageable>()!);
        Frames(2);
        foreach (var u in units)
        {
            var engine = u.transform.Find("Engine")!.sceneObject;
            var src = engine.GetComponent<AudioSource>()!;
            Assert.NotNull(engine.GetComponent<EngineAudio>());
            Assert.True(src.isPlaying);
            var car = u.GetComponent<CarKinematicFollower>() is not null;
            Assert.Same(car ? BattleSounds.CarEngine : BattleSounds.TankEngine, src.clip);
            if (car)
            {
                Assert.Equal(1 << 9, u.transform.Find("Body Rumble")!.sceneObject.GetComponent<SimpleOcclusion>()!.occluders.value);
            }
            else
            {
                var fx = u.transform.Find("Tracks")!.sceneObject.GetComponent<DistanceAudioFX>()!;
                Assert.Same(camera, fx.listener);
                Assert.Same(BattleMix.Current.Mixer, fx.mixer);
            }
        }
        Assert.True(BattleMix.Current.Mixer.GetFloat(BattleMix.ReverbParameter, out var send));
        Assert.InRange(send, -60f, -8f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_siren_sounds_while_the_base_is_taken_and_stops_at_the_defeat()
    {
        BootIntoBattle();
        Frames(2);
        var siren = Find.First<CaptureSiren>()!;
        var i = 0;
        for (; i < 30 * 400 && !siren.Ring[0].isPlaying; i++)
            Frames(1);
        Assert.True(siren.Ring[0].isPlaying, "the siren never started");
        Frames(30);
        Assert.True(siren.Ring[0].volume > 0f);
        for (; i < 30 * 400 && Find.First<BattleResultHUD>() is null; i++)
            Frames(1);
        Assert.NotNull(Find.First<BattleResultHUD>());
        Assert.All(siren.Ring, r => Assert.False(r.isPlaying));
    }

    [Fact]
    public void A_second_battle_hands_the_surviving_facade_its_own_camera()
    {
        BootIntoBattle();
        Frames(2);
        var facade = Qel.Audio.I;
        Scenes.LoadNow(BattleScene.Name);
        Frames(1);
        Assert.Same(facade, Qel.Audio.I);
        Assert.Same(Camera.main!.sceneObject, Qel.Audio.GetListener());
        Assert.Single(Find.All<Qel.Audio>());
    }
}
