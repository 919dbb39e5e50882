namespace Brinvale.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume inside minDistance, then minDistance / distance, held from maxDistance on.</summary>
    Logarithmic = 0,
    /// <summary>Full volume inside minDistance, falling in a straight line to silence at maxDistance.</summary>
    Linear = 1,
}

/// <summary>
/// Plays clips through the mixer: one main clip (Play, PlayDelayed, Pause, Stop, loop, time) and
/// any number of overlapping one-shots. 2D sources are heard as they are; 3D sources
/// (spatialBlend 1) fade with distance from the <see cref="AudioListener"/>, pan by direction and
/// shift pitch by Doppler. Playback advances in the audio system after the frame's late updates,
/// whether or not a sound device is open.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal const int MaxOneShots = 16;

    private AudioClip? clipValue;
    private float volumeValue = 1f, pitchValue = 1f, spatialBlendValue, minDistanceValue = 1f, maxDistanceValue = 500f;
    private float dopplerValue = 1f, panValue;

    // main voice
    internal enum State : byte { Stopped, Playing, Paused }
    internal State state;
    internal double position;     // frames into the clip
    internal int delayFrames;     // output frames still to wait before the clip starts

    // one-shots (array made on first use)
    internal OneShot[]? oneShots;
    internal int oneShotCount;
    internal bool oneShotsPaused;

    // mixer bookkeeping (main thread only)
    internal int systemIndex = -1;
    internal float gainL, gainR;
    internal bool hasGain;
    internal Vector3 lastPosition, velocity;
    internal bool hasLastPosition;
    internal AudioHighPassFilter? highPass;
    internal float targetL, targetR, pitchFactor = 1f;

    internal struct OneShot
    {
        public AudioClip clip;
        public double position;
        public float scale;
    }

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            clipValue = value;
            // a new clip starts from its beginning; a playing source stops, as it has nothing valid to play on
            position = 0;
            if (state != State.Stopped) { state = State.Stopped; delayFrames = 0; }
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => volumeValue; set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate (1 = as recorded). Clamped to 0..3; 0 holds the sound still and silent.</summary>
    public float pitch { get => pitchValue; set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); }

    public bool loop { get; set; }

    /// <summary>Start playing the clip when the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool mute { get; set; }

    /// <summary>0 = 2D (no distance or direction), 1 = fully 3D.</summary>
    public float spatialBlend { get => spatialBlendValue; set => spatialBlendValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    public float minDistance { get => minDistanceValue; set => minDistanceValue = Math.Max(0f, value); }

    public float maxDistance { get => maxDistanceValue; set => maxDistanceValue = Math.Max(0f, value); }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>How strongly relative motion shifts the pitch (0 = none, 1 = physical).</summary>
    public float dopplerLevel { get => dopplerValue; set => dopplerValue = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 5f); }

    /// <summary>−1 (left) .. 1 (right), for the 2D part.</summary>
    public float panStereo { get => panValue; set => panValue = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f); }

    /// <summary>The mixer group this source plays through (null = straight to the output).</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (menu sounds).</summary>
    public bool ignoreListenerPause { get; set; }

    /// <summary>True while the clip plays or waits for its delayed start, or while one-shots sound.</summary>
    public bool isPlaying => state == State.Playing || (oneShotCount > 0 && !oneShotsPaused);

    /// <summary>How many one-shots are sounding.</summary>
    public int oneShotsPlaying => oneShotCount;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => clipValue != null && clipValue.frequency > 0 ? (float)(position / clipValue.frequency) : 0f;
        set
        {
            if (clipValue == null) return;
            position = Math.Clamp(value * (double)clipValue.frequency, 0, Math.Max(0, clipValue.samplesPerChannel - 1));
        }
    }

    /// <summary>Playback position of the main clip in sample frames.</summary>
    public int timeSamples
    {
        get => (int)position;
        set { if (clipValue != null) position = Math.Clamp(value, 0, Math.Max(0, clipValue.samplesPerChannel - 1)); }
    }

    /// <summary>Plays the clip from its start; a paused source resumes instead.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (state == State.Paused) { UnPause(); return; }
        position = 0;
        delayFrames = 0;
        state = clipValue != null ? State.Playing : State.Stopped;
        oneShotsPaused = false;
    }

    /// <summary>Plays the clip from its start after <paramref name="delay"/> seconds (of audio time).</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay("PlayDelayed")) return;
        position = 0;
        delayFrames = delay > 0 && float.IsFinite(delay) ? (int)MathF.Round(delay * AudioSystem.Ensure().sampleRate) : 0;
        state = clipValue != null ? State.Playing : State.Stopped;
        oneShotsPaused = false;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || oneShotClip.samplesPerChannel == 0) return;
        if (!CanPlay("PlayOneShot")) return;
        oneShots ??= new OneShot[MaxOneShots];
        if (oneShotCount == MaxOneShots)
        {
            // the oldest one-shot gives way
            Array.Copy(oneShots, 1, oneShots, 0, MaxOneShots - 1);
            oneShotCount--;
        }
        oneShots[oneShotCount++] = new OneShot { clip = oneShotClip, position = 0, scale = Math.Max(0f, volumeScale) };
        oneShotsPaused = false;
    }

    /// <summary>Stops the clip (back to its start) and all one-shots.</summary>
    public void Stop()
    {
        state = State.Stopped;
        position = 0;
        delayFrames = 0;
        ClearOneShots();
        oneShotsPaused = false;
    }

    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
        if (oneShotCount > 0) oneShotsPaused = true;
    }

    public void UnPause()
    {
        if (state == State.Paused) state = State.Playing;
        oneShotsPaused = false;
    }

    /// <summary>Plays a clip at a world position on a temporary 3D source that removes itself when done.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.Play();
        Destroy(go, clip.length * 1.05f + 0.1f);
        return s;
    }

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"{what} on a disabled audio source ({name}) is ignored");
        return false;
    }

    internal void ClearOneShots()
    {
        if (oneShots != null) Array.Clear(oneShots, 0, oneShotCount);
        oneShotCount = 0;
    }

    internal void RemoveOneShot(int i)
    {
        var arr = oneShots!;
        oneShotCount--;
        if (i < oneShotCount) Array.Copy(arr, i + 1, arr, i, oneShotCount - i);
        arr[oneShotCount] = default;
    }

    protected internal override void OnEnable()
    {
        highPass = GetComponent<AudioHighPassFilter>();
        if (highPass != null && !highPass.enabled) highPass = null;
        hasGain = false;
        hasLastPosition = false;
        AudioSystem.Ensure().Register(this);
        if (playOnAwake && clipValue != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Current?.Unregister(this);
    }
}
