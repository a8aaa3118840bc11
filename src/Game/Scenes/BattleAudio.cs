using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Qel;

namespace Artillery.Game;

/// <summary>The battle's mixer: effects into one group whose reverb send is exposed, and the siren in its own.</summary>
internal sealed class BattleMix
{
    public const string ReverbParameter = "SfxReverbSend";

    public BattleMix()
    {
        Mixer = new AudioMixer("Battle") { reverbRoomSize = 0.85f, reverbDamping = 0.45f };
        Effects = Mixer.AddGroup("Effects");
        Siren = Mixer.AddGroup("Siren");
        Mixer.ExposeReverbSend(ReverbParameter, Effects);
        Mixer.ExposeVolume("EffectsVolume", Effects);
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Effects { get; }

    public AudioMixerGroup Siren { get; }

    public static BattleMix Current => World.Current.Service<BattleMix>();
}

/// <summary>
/// The battle's sound as scene data: the facade with the camera as listener, the siren ring at the base,
/// and the engine, distance and occlusion sounds of the enemy units.
/// </summary>
internal static class BattleAudio
{
    /// <summary>The camera hangs about 110 m above the field, so sounds carry further than the behaviours' defaults.</summary>
    private const float HearingDistance = 450f;

    /// <summary>At start-up: the pool makes itself after the first scene, and the clips are synthesised once.</summary>
    public static void Register()
    {
        AudioPool.CreateAfterFirstScene();
        BattleSounds.Warm();
    }

    public static void Build(SceneObject camera, Transform baseCentre)
    {
        camera.AddComponent<AudioListener>();
        if (Alive(Qel.Audio.I))
        {
            // The facade outlives the battle it came with; a new battle hands it its own camera.
            Qel.Audio.I!.listener = camera;
        }
        else
        {
            var facade = new SceneObject("Audio").AddComponent<Qel.Audio>();
            facade.listener = camera;
            facade.Выстрел = BattleSounds.Shot;
            facade.ПопаданиеВраг = BattleSounds.EnemyHit;
            facade.ПопаданиеЗемля = BattleSounds.GroundHit;
            facade.СвистПолетЛуп = BattleSounds.Whizz;
            facade.maxDistance = HearingDistance;
        }

        var siren = new SceneObject("Capture Siren");
        siren.transform.position = baseCentre.position;
        var s = siren.AddComponent<CaptureSiren>();
        s.mode = CaptureSiren.Mode.FromBase3DRing;
        s.сиренаЛуп = BattleSounds.Siren;
        s.baseCenter = baseCentre;
        s.ringSources = 6;
        s.srcMaxDistance = 420f;
        s.maxVolume = 0.4f;
    }

    /// <summary>A tank: a low diesel that climbs with speed, and its tracks, which dull and echo with distance.</summary>
    public static void AddTankSounds(SceneObject root, float topSpeed)
    {
        var engine = Engine(root, BattleSounds.TankEngine, topSpeed, 0.75f, 1.35f, 0.55f);
        engine.transform.localPosition = new System.Numerics.Vector3(0f, 1f, -1f);

        var tracks = new SceneObject("Tracks", root.transform);
        var src = Looping(tracks, BattleSounds.TankEngine, 1.9f);
        // Silent until the distance behaviour's first frame sets its level.
        src.volume = 0f;
        // Flat roll-off: the distance behaviour shapes this one alone.
        src.rolloffMode = AudioRolloffMode.Custom;
        src.SetCustomCurve(AnimationCurve.Constant(0f, 1f, 1f));
        var fx = tracks.AddComponent<DistanceAudioFX>();
        fx.mixer = BattleMix.Current.Mixer;
        fx.exposedReverbParam = BattleMix.ReverbParameter;
        fx.maxDistance = HearingDistance;
        fx.volumeByDist = AnimationCurve.Linear(0f, 0.3f, HearingDistance, 0f);
    }

    /// <summary>A car: a higher, buzzier petrol engine, and a body rumble that walls and rocks muffle.</summary>
    public static void AddCarSounds(SceneObject root)
    {
        Engine(root, BattleSounds.CarEngine, 9f, 0.85f, 1.7f, 0.45f);

        var body = new SceneObject("Body Rumble", root.transform);
        var src = Looping(body, BattleSounds.CarEngine, 0.55f);
        SourceKit.Positional(src, 3f, HearingDistance);
        src.volume = 0.25f;
        var occlusion = body.AddComponent<SimpleOcclusion>();
        occlusion.occluders = LayerMask.GetMask(GameLayers.Obstacle);
    }

    private static SceneObject Engine(SceneObject root, AudioClip clip, float refSpeed, float minPitch, float maxPitch, float volume)
    {
        var o = new SceneObject("Engine", root.transform);
        var src = o.AddComponent<AudioSource>();
        src.playOnAwake = false;
        // The engine glides from here to its running pitch and volume: it starts up instead of bursting in.
        src.volume = 0f;
        src.pitch = minPitch;
        src.outputAudioMixerGroup = BattleMix.Current.Effects;
        var e = o.AddComponent<EngineAudio>();
        e.ДвигЛуп = clip;
        e.refSpeed = refSpeed;
        e.minPitch = minPitch;
        e.maxPitch = maxPitch;
        e.baseVolume = volume;
        e.maxDistance = HearingDistance;
        return o;
    }

    private static AudioSource Looping(SceneObject o, AudioClip clip, float pitch)
    {
        var src = o.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = true;
        src.pitch = pitch;
        src.spatialBlend = 1f;
        src.playOnAwake = true;
        src.outputAudioMixerGroup = BattleMix.Current.Effects;
        // Each unit's loop starts somewhere else, so a column does not drone in unison.
        src.time = Rng.Value * clip.length * 0.9f;
        return src;
    }

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
