namespace Brinvale.Engine;

/// <summary>
/// A tree of mixer groups. Every group has a volume in decibels; a source routed to a group hears
/// the product of the linear gains of the group and all its ancestors. Group volumes can be
/// exposed under a parameter name and then set with <see cref="SetFloat"/>.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    /// <summary>Volumes at or below this are silence.</summary>
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> groupList = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name, string masterName = "Master")
    {
        this.name = name;
        master = new AudioMixerGroup(this, masterName, null);
        groupList.Add(master);
    }

    public AudioMixerGroup master { get; }

    /// <summary>All groups, parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => groupList;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup CreateGroup(string groupName, AudioMixerGroup? parent = null)
    {
        parent ??= master;
        if (!ReferenceEquals(parent.audioMixer, this)) throw new ArgumentException("parent group belongs to another mixer");
        var g = new AudioMixerGroup(this, groupName, parent);
        parent.children.Add(g);
        // keep pre-order: insert after the parent's last descendant
        int at = groupList.IndexOf(parent) + 1;
        while (at < groupList.Count && groupList[at].IsDescendantOf(parent)) at++;
        groupList.Insert(at, g);
        return g;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> as parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(AudioMixerGroup group, string parameter)
    {
        if (!ReferenceEquals(group.audioMixer, this)) throw new ArgumentException("group belongs to another mixer");
        exposed[parameter] = group;
        group.exposedName = parameter;
    }

    public IEnumerable<string> exposedParameters => exposed.Keys;

    /// <summary>Sets an exposed parameter (decibels, clamped to −80..20). False when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var g) || float.IsNaN(value)) return false;
        g.overrideDb = Math.Clamp(value, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter: the value last set, else the group's authored volume.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (!exposed.TryGetValue(parameter, out var g)) { value = 0; return false; }
        value = g.volumeDb;
        return true;
    }

    /// <summary>Returns an exposed parameter to the group's authored volume.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.overrideDb = null;
        return true;
    }

    /// <summary>
    /// Groups whose path is <paramref name="subPath"/> or lies below it ("Master/Effect" gives Effect
    /// and its children), in tree order. A path may leave out the master's name ("Effect/Car").
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var result = new List<AudioMixerGroup>();
        if (string.IsNullOrEmpty(subPath)) return result.ToArray();
        string p = subPath.Trim('/');
        string alt = master.name + "/" + p;
        foreach (var g in groupList)
        {
            if (Matches(g.path, p) || Matches(g.path, alt)) result.Add(g);
        }
        return result.ToArray();

        static bool Matches(string path, string prefix) =>
            path.Length == prefix.Length ? path == prefix :
            path.Length > prefix.Length && path[prefix.Length] == '/' && path.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>Decibels to a linear gain; −80 dB and below is exactly silent.</summary>
    public static float DecibelsToLinear(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Linear gain to decibels (silence is −80 dB).</summary>
    public static float LinearToDecibels(float gain) => gain <= 1e-4f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));
}

/// <summary>A node of an <see cref="AudioMixer"/>'s group tree.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal readonly List<AudioMixerGroup> children = new();
    internal string? exposedName;
    internal float? overrideDb;
    private float authoredDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        this.name = name;
        audioMixer = mixer;
        this.parent = parent;
        path = parent == null ? name : parent.path + "/" + name;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    public IReadOnlyList<AudioMixerGroup> childGroups => children;

    /// <summary>"Master/Effect/Car".</summary>
    public string path { get; }

    /// <summary>The parameter name when this group's volume is exposed.</summary>
    public string? exposedVolumeParameter => exposedName;

    /// <summary>The volume the group was authored with (decibels); an exposed parameter set on the mixer overrides it.</summary>
    public float authoredVolumeDb
    {
        get => authoredDb;
        set => authoredDb = Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>The group's current volume in decibels.</summary>
    public float volumeDb => overrideDb ?? authoredDb;

    /// <summary>Linear gain of this group alone.</summary>
    public float gain => AudioMixer.DecibelsToLinear(volumeDb);

    /// <summary>Linear gain heard by a source routed here: this group times all its ancestors.</summary>
    public float chainGain
    {
        get
        {
            float g = 1f;
            for (var n = this; n != null; n = n.parent)
            {
                g *= n.gain;
                if (g == 0f) break;
            }
            return g;
        }
    }

    internal bool IsDescendantOf(AudioMixerGroup ancestor)
    {
        for (var n = parent; n != null; n = n.parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    public override string ToString() => $"AudioMixerGroup {path}";
}
