using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// The six volume channels of the game's mixer. A settings asset loaded once per process from the
/// resources ("AudioMasterInstance"); its channel volumes keep their values across scene changes.
/// A channel's mixer parameter is lerp(−80, 0, v) dB, with v its volume when enabled and 0 when not,
/// so switching a channel off and on again restores its volume.
/// </summary>
public sealed class AudioMaster
{
    public const string ResourceName = "AudioMasterInstance";

    private static AudioMaster? instanceValue;

    static AudioMaster()
    {
        GameLoop.EngineReset += () => { instanceValue = null; isInstanceReady = false; };
    }

    public AudioMaster(AudioMixer mixer) { audioMixer = mixer; }

    public AudioMixer audioMixer { get; }

    public static AudioMaster? instance => instanceValue;

    public static bool isInstanceReady { get; private set; }

    /// <summary>Indexed by <see cref="AudioGroup"/>; filled by <see cref="Initialize"/>.</summary>
    public AudioVolume[] audioGroupVolumes { get; private set; } = Array.Empty<AudioVolume>();

    /// <summary>Registers the asset with the resources (the game's mixer with its six channels).</summary>
    public static void RegisterResource()
    {
        if (!Resources.Exists(ResourceName)) Resources.Register(ResourceName, () => new AudioMaster(GameAudioMixer.Create()));
    }

    /// <summary>The process-wide instance: loaded and initialised on first use.</summary>
    public static AudioMaster GetInstance()
    {
        if (instanceValue != null) return instanceValue;
        RegisterResource();
        var loaded = Resources.Load<AudioMaster>(ResourceName);
        if (loaded == null)
        {
            Debug.LogError($"'{ResourceName}' is missing from the resources; using a fresh mixer");
            loaded = new AudioMaster(GameAudioMixer.Create());
        }
        loaded.Initialize();
        instanceValue = loaded;
        isInstanceReady = true;
        return loaded;
    }

    /// <summary>Builds the six channels at volume 1 and enabled. The mixer keeps its authored levels until the first change.</summary>
    public void Initialize()
    {
        var v = new AudioVolume[GameAudioMixer.Channels.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var (path, parameter) = GameAudioMixer.Channels[i];
            var groups = audioMixer.FindMatchingGroups(path);
            v[i] = new AudioVolume(parameter, groups.Length > 0 ? groups[0] : null, audioMixer);
        }
        audioGroupVolumes = v;
    }

    public void SetVolume(AudioGroup group, float v) => Channel(group)?.SetVolume(v);

    public float GetVolume(AudioGroup group) => Channel(group)?.volume ?? 0f;

    public void SetEnabled(AudioGroup group, bool flag) => Channel(group)?.SetEnabled(flag);

    public bool IsEnabled(AudioGroup group) => Channel(group)?.enabled ?? false;

    public AudioMixerGroup? GetAudioMixerGroup(AudioGroup group) => Channel(group)?.audioMixerGroup;

    private AudioVolume? Channel(AudioGroup group)
    {
        int i = (int)group;
        return i >= 0 && i < audioGroupVolumes.Length ? audioGroupVolumes[i] : null;
    }

    /// <summary>The mixer level in decibels for a channel volume: lerp(−80, 0, v).</summary>
    public static float ToDecibels(float v) => Mathf.Lerp(-80f, 0f, v);

    /// <summary>One channel: its exposed parameter, volume 0..1 and switch.</summary>
    public sealed class AudioVolume
    {
        public AudioVolume(string name, AudioMixerGroup? group, AudioMixer mixer)
        {
            this.name = name;
            audioMixerGroup = group;
            audioMixer = mixer;
        }

        /// <summary>The exposed parameter on the mixer.</summary>
        public string name { get; }
        public float volume { get; private set; } = 1f;
        public bool enabled { get; private set; } = true;
        public AudioMixerGroup? audioMixerGroup { get; }
        public AudioMixer audioMixer { get; }

        public void SetVolume(float v)
        {
            volume = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
            Apply();
        }

        public void SetEnabled(bool flag)
        {
            enabled = flag;
            Apply();
        }

        private void Apply() => audioMixer.SetFloat(name, ToDecibels(enabled ? volume : 0f));
    }
}
