using System.Collections;
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Qel;

/// <summary>
/// Positional sources lent to one-shots until their clip has played: 16 made at once, up to 64 more
/// made on demand, and past that the quietest of those is cut. It makes its own object, which survives scene loads.
/// </summary>
public sealed class AudioPool : Behaviour
{
    public int initialSources = 16;
    public int maxSources = 64;

    private static AudioPool? _instance;

    private readonly List<AudioSource> _sources = new();
    private readonly Queue<AudioSource> _idle = new();

    // How many times each source has been lent: a release only returns the lending that started it.
    private readonly Dictionary<AudioSource, int> _lends = new();

    static AudioPool() => StaticState.Register(() => _instance = null);

    /// <summary>Has the pool make itself once the first scene has loaded.</summary>
    internal static void CreateAfterFirstScene() => Scenes.AfterFirstSceneLoad(Bootstrap);

    internal static AudioPool? Instance => _instance;

    internal IReadOnlyList<AudioSource> Listed => _sources;

    internal IReadOnlyCollection<AudioSource> Idle => _idle;

    private static void Bootstrap()
    {
        if (Alive(_instance))
            return;
        var o = new SceneObject("Qel_AudioPool");
        o.KeepAcrossScenes();
        _instance = o.AddComponent<AudioPool>();
        _instance.Init();
    }

    private void Init()
    {
        for (var i = 0; i < initialSources; i++)
            _idle.Enqueue(CreateSrc());
    }

    private AudioSource CreateSrc()
    {
        var o = new SceneObject("Qel_PoolSource", transform);
        var s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.dopplerLevel = 0f;
        SourceKit.Positional(s, 6f, 220f);
        return s;
    }

    public static void Play3D(Vector3 pos, AudioClip? clip, float vol, float pitch, float maxDist)
    {
        if (!Alive(clip))
            return;
        if (!Alive(_instance))
            Bootstrap();
        var pool = _instance!;
        var src = pool.GetSource();
        if (!Alive(src))
            return;
        src!.transform.position = pos;
        src.volume = Scalar.Clamp01(vol);
        src.pitch = Math.Clamp(pitch, 0.5f, 2.5f);
        src.maxDistance = maxDist;
        src.PlayOneShot(clip);
        pool._lends[src] = pool._lends.GetValueOrDefault(src) + 1;
        pool.StartRoutine(pool.ReleaseAfter(src, clip!.length + 0.1f));
    }

    private AudioSource? GetSource()
    {
        while (_idle.Count > 0)
        {
            var s = _idle.Dequeue();
            if (Alive(s))
                return s;
        }
        foreach (var s in _sources)
        {
            if (Alive(s) && !s.isPlaying)
                return s;
        }
        if (_sources.Count < maxSources)
        {
            var made = CreateSrc();
            _sources.Add(made);
            return made;
        }
        AudioSource? quietest = null;
        foreach (var s in _sources)
        {
            if (!Alive(s))
                continue;
            if (!s.isPlaying)
                return s;
            if (quietest is null || s.volume < quietest.volume)
                quietest = s;
        }
        quietest?.Stop();
        return quietest;
    }

    private void ReturnSource(AudioSource s)
    {
        if (!Alive(s))
            return;
        s.clip = null;
        _idle.Enqueue(s);
    }

    private IEnumerator ReleaseAfter(AudioSource src, float t)
    {
        var lending = _lends.GetValueOrDefault(src);
        yield return new WaitSeconds(t);
        // A source lent again since (stolen, or taken while its release was pending) belongs to that later sound now.
        if (_lends.GetValueOrDefault(src) == lending)
            ReturnSource(src);
    }
}
