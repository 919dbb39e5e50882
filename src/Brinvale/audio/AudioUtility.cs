using Brinvale.Engine;

namespace Brinvale;

public static class AudioUtility
{
    /// <summary>Routes <paramref name="source"/>'s output to the channel's mixer group.</summary>
    public static void SetAudioGroup(AudioSource? source, AudioGroup group)
    {
        if (source == null) return;
        source.outputAudioMixerGroup = AudioMaster.GetInstance().GetAudioMixerGroup(group);
    }
}
