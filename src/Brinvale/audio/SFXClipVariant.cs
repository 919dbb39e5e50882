using Brinvale.Engine;

namespace Brinvale;

/// <summary>Plays one of several clips on a source: a random one, or a chosen one by index (wrapping).</summary>
public sealed class SFXClipVariant : Behaviour
{
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public AudioClip? currentClip;

    protected internal override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }

    /// <summary>A clip picked uniformly at random.</summary>
    public void Play()
    {
        if (audioClips.Length == 0) return;
        Play(Rng.Range(0, audioClips.Length));
    }

    /// <summary>A random clip, starting after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (!Pick(Rng.Range(0, Math.Max(1, audioClips.Length)))) return;
        audioSource!.PlayDelayed(delay);
    }

    /// <summary>The clip at <paramref name="index"/> modulo the clip count (7 of 3 clips plays clip 1).</summary>
    public void Play(int index)
    {
        if (!Pick(index)) return;
        audioSource!.Play();
    }

    private bool Pick(int index)
    {
        if (audioClips.Length == 0 || audioSource == null) return false;
        int n = audioClips.Length;
        currentClip = audioClips[((index % n) + n) % n];
        audioSource.clip = currentClip;
        return true;
    }
}
