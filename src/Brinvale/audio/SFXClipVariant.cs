using Brinvale.Engine;

namespace Brinvale;

/// <summary>Plays one of several clips on a source: a random one, or a chosen one by index (wrapping).</summary>
public sealed class SFXClipVariant : Behaviour
{
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public AudioClip? currentClip;

    // Clips still being made on worker threads, and the play asked for before they were ready.
    Task<AudioClip>[]? making;
    int waitingIndex = -1;
    float waitingDelay = -1f, waitingSince;

    protected internal override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }

    /// <summary>True while the clips given to <see cref="SetClips"/> are still being made.</summary>
    public bool isMaking => making != null;

    /// <summary>
    /// Clips that may still be in the making (the music loops are synthesised on worker threads): a play asked
    /// for before they are all ready starts the frame they are, so a level or home never waits for them.
    /// </summary>
    public void SetClips(Task<AudioClip>[] clips)
    {
        making = clips;
        audioClips = Array.Empty<AudioClip>();
        TakeReadyClips();
    }

    protected internal override void Update()
    {
        if (making != null) TakeReadyClips();
    }

    void TakeReadyClips()
    {
        if (making == null || making.Any(t => !t.IsCompleted)) return;
        audioClips = making.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result).ToArray();
        foreach (var t in making)
            if (t.IsFaulted) Debug.LogError($"{name}: a clip could not be made: {t.Exception?.GetBaseException().Message}");
        making = null;
        int index = waitingIndex;
        waitingIndex = -1;
        if (index < 0) return;
        if (waitingDelay >= 0) { if (Pick(index)) audioSource!.PlayDelayed(Math.Max(0f, waitingDelay - (Time.time - waitingSince))); }
        else Play(index);
    }

    bool Wait(int index, float delay)
    {
        if (making == null) return false;
        waitingIndex = index;
        waitingDelay = delay;
        waitingSince = Time.time;
        return true;
    }

    /// <summary>A clip picked uniformly at random.</summary>
    public void Play()
    {
        int count = making?.Length ?? audioClips.Length;
        if (count == 0) return;
        int index = Rng.Range(0, count);
        if (!Wait(index, -1f)) Play(index);
    }

    /// <summary>A random clip, starting after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        int index = Rng.Range(0, Math.Max(1, making?.Length ?? audioClips.Length));
        if (Wait(index, delay) || !Pick(index)) return;
        audioSource!.PlayDelayed(delay);
    }

    /// <summary>The clip at <paramref name="index"/> modulo the clip count (7 of 3 clips plays clip 1).</summary>
    public void Play(int index)
    {
        if (Wait(index, -1f) || !Pick(index)) return;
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
