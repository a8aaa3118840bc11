using Artillery.Engine.Core;

namespace Artillery.Engine.Audio;

/// <summary>A bus of a mixer: sources route into one; its volume and reverb send are in dB.</summary>
public sealed class AudioMixerGroup
{
    public const float SilentDb = -80f;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        this.name = name;
        audioMixer = mixer;
        this.parent = parent;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    public AudioMixerGroup? parent { get; }

    /// <summary>Volume of the group in dB (0 = unchanged, −80 = silent); the parents' volumes multiply in.</summary>
    public float volumeDb;

    /// <summary>Level in dB at which the group feeds the mixer's reverb; −80 sends nothing.</summary>
    public float reverbSendDb = SilentDb;

    /// <summary>Linear gain of this group and every parent.</summary>
    internal float ChainGain()
    {
        var g = 1f;
        for (var x = this; x is not null; x = x.parent)
            g *= DbToGain(x.volumeDb);
        return g;
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>
/// A mixer: groups under a master, a reverb fed by the groups' sends, and named parameters
/// exposed for code to set in dB (a group's volume or its reverb send).
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, bool Send)> _exposed = new(StringComparer.Ordinal);
    private Reverb? _reverb;

    public AudioMixer(string mixerName)
    {
        name = mixerName;
        master = new AudioMixerGroup("Master", this, null);
        _groups.Add(master);
    }

    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Room size of the reverb 0..1 (longer tail when larger).</summary>
    public float reverbRoomSize = 0.8f;

    /// <summary>Damping of the reverb's highs 0..1.</summary>
    public float reverbDamping = 0.4f;

    /// <summary>Level in dB of the reverb's return to the master.</summary>
    public float reverbReturnDb;

    public IEnumerable<string> exposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this)
            throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(groupName, this, parent ?? master);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.Find(g => g.name == groupName);

    public void ExposeVolume(string parameter, AudioMixerGroup group) => Expose(parameter, group, send: false);

    public void ExposeReverbSend(string parameter, AudioMixerGroup group) => Expose(parameter, group, send: true);

    private void Expose(string parameter, AudioMixerGroup group, bool send)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.audioMixer != this)
            throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = (group, send);
    }

    /// <summary>Sets an exposed parameter in dB, clamped to −80..20; false when no parameter has that name or the value is not a number.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var p) || float.IsNaN(valueDb))
            return false;
        var v = Math.Clamp(valueDb, AudioMixerGroup.SilentDb, 20f);
        if (p.Send)
            p.Group.reverbSendDb = v;
        else
            p.Group.volumeDb = v;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var p))
        {
            valueDb = 0f;
            return false;
        }
        valueDb = p.Send ? p.Group.reverbSendDb : p.Group.volumeDb;
        return true;
    }

    internal Reverb Dsp => _reverb ??= new Reverb(AudioSystem.SampleRate);
}
