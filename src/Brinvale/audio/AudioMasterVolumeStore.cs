namespace Brinvale;

/// <summary>The saved "music" and "effect" volumes, read from and applied to the Music and Effect channels.</summary>
public sealed class AudioMasterVolumeStore : IVolumeStore
{
    public float GetVolume(string key) => Group(key) is AudioGroup g ? AudioMaster.GetInstance().GetVolume(g) : 1f;

    public void SetVolume(string key, float value)
    {
        if (Group(key) is AudioGroup g) AudioMaster.GetInstance().SetVolume(g, value);
    }

    private static AudioGroup? Group(string key) => key switch
    {
        VolumeStore.MusicKey => AudioGroup.Music,
        VolumeStore.EffectKey => AudioGroup.Effect,
        _ => null,
    };
}
