namespace Brinvale.Engine;

/// <summary>
/// The software mixer. Once per frame, after the late updates, it mixes every playing source
/// through its mixer-group chain, 3D roll-off, panning, Doppler and filters into stereo and hands
/// the frames to the backend: the sound device when one opened, otherwise a silent backend
/// clocked by the frame time, so playback state is the same either way. Mixing runs on the game
/// thread; a device thread only ever reads finished samples. Steady-state mixing allocates nothing.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Frames mixed per inner block.</summary>
    public const int ChunkFrames = 1024;

    /// <summary>Speed of sound for Doppler, in world units (metres) per second.</summary>
    public const float SpeedOfSound = 343f;

    private static AudioSystem? current;
    private static bool deviceFailed;

    /// <summary>Opens the sound device; the window installs its own. With none (headless) the output is silent.</summary>
    public static Func<IAudioBackend?> DeviceFactory = NoDevice;

    internal static IAudioBackend? NoDevice() => null;

    private IAudioBackend backend;
    private readonly List<AudioSource> sources = new(128);
    private readonly float[] mix = new float[ChunkFrames * 2];
    private readonly float[] scratch = new float[ChunkFrames * 2];
    private float limiterEnvelope;
    private float limiterRelease;
    private long renderedFrames;

    // listener snapshot for the frame
    private Vector3 listenerPosition, listenerRight = Vector3.UnitX, listenerVelocity, listenerLast;
    private bool listenerHasLast;
    private AudioListener? listenerSeen;

    private AudioSystem(IAudioBackend backend)
    {
        this.backend = backend;
        limiterRelease = MathF.Exp(-1f / (0.15f * backend.sampleRate));
    }

    /// <summary>The running audio system, or null before anything used audio.</summary>
    public static AudioSystem? Current => current;

    /// <summary>Mixes after everything else of the frame has moved.</summary>
    public override int Order => 1000;

    public IAudioBackend Backend => backend;

    public int sampleRate => backend.sampleRate;

    /// <summary>Seconds of sound mixed since the system started.</summary>
    public double dspTime => (double)renderedFrames / backend.sampleRate;

    /// <summary>Loudest sample of the last frame's mix, left and right (for level meters).</summary>
    public float outputPeakLeft { get; private set; }
    public float outputPeakRight { get; private set; }

    /// <summary>Sources currently registered (enabled).</summary>
    public int sourceCount => sources.Count;

    /// <summary>The running system, created on first use: with the sound device outside headless mode when it opens, else silent.</summary>
    public static AudioSystem Ensure()
    {
        if (current != null) return current;
        var s = new AudioSystem(CreateBackend());
        current = s;
        GameLoop.AddSystem(s);
        // let go of the device as soon as the game quits, before the window and the runtime go away
        Application.quitting += s.ReleaseDevice;
        return s;
    }

    private void ReleaseDevice()
    {
        if (backend is SilentAudioBackend) return;
        int rate = backend.sampleRate;
        backend.Dispose();
        backend = new SilentAudioBackend(rate);
        Debug.Log("audio: device closed");
    }

    /// <summary>Swaps the output (tests use a <see cref="CaptureAudioBackend"/>). The old backend is disposed.</summary>
    public static AudioSystem Use(IAudioBackend newBackend)
    {
        var s = Ensure();
        if (!ReferenceEquals(s.backend, newBackend))
        {
            s.backend.Dispose();
            s.backend = newBackend;
            s.limiterRelease = MathF.Exp(-1f / (0.15f * newBackend.sampleRate));
        }
        return s;
    }

    private static IAudioBackend CreateBackend()
    {
        if (Application.isHeadless || deviceFailed) return new SilentAudioBackend();
        var device = DeviceFactory();
        if (device != null)
        {
            Debug.Log($"audio: device open, {device.sampleRate} Hz stereo");
            return device;
        }
        deviceFailed = true;
        Debug.LogWarning("audio: no sound device could be opened; continuing silently");
        return new SilentAudioBackend();
    }

    internal void Register(AudioSource s)
    {
        if (s.systemIndex >= 0) return;
        s.systemIndex = sources.Count;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s.systemIndex;
        if (i < 0 || i >= sources.Count || !ReferenceEquals(sources[i], s)) return;
        int last = sources.Count - 1;
        if (i != last)
        {
            sources[i] = sources[last];
            sources[i].systemIndex = i;
        }
        sources.RemoveAt(last);
        s.systemIndex = -1;
    }

    public override void Shutdown()
    {
        foreach (var s in sources) s.systemIndex = -1;
        sources.Clear();
        backend.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }

    // ---------------------------------------------------------------- the frame

    public override void LateFrame()
    {
        int frames = backend.FramesWanted(Time.unscaledDeltaTime);
        if (frames > 0) { peakL = 0; peakR = 0; }
        PrepareListener();
        for (int i = 0; i < sources.Count; i++) PrepareSource(sources[i]);
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(ChunkFrames, frames - done);
            MixChunk(n);
            backend.Write(mix.AsSpan(0, n * 2));
            done += n;
        }
        renderedFrames += frames;
        outputPeakLeft = peakL;
        outputPeakRight = peakR;
    }

    private float peakL, peakR;

    private void PrepareListener()
    {
        var l = AudioListener.current;
        if (l == null)
        {
            listenerPosition = Vector3.Zero;
            listenerRight = Vector3.UnitX;
            listenerVelocity = Vector3.Zero;
            listenerHasLast = false;
            listenerSeen = null;
            return;
        }
        var t = l.transform;
        listenerPosition = t.position;
        listenerRight = t.right;
        if (!float.IsFinite(listenerPosition.X + listenerPosition.Y + listenerPosition.Z)) listenerPosition = Vector3.Zero;
        if (!ReferenceEquals(l, listenerSeen)) { listenerHasLast = false; listenerVelocity = Vector3.Zero; listenerSeen = l; }
        listenerVelocity = TrackVelocity(listenerPosition, ref listenerLast, ref listenerHasLast, listenerVelocity);
    }

    private static Vector3 TrackVelocity(Vector3 pos, ref Vector3 last, ref bool hasLast, Vector3 velocity)
    {
        float dt = Time.deltaTime;
        if (!hasLast || !float.IsFinite(pos.X + pos.Y + pos.Z)) { last = pos; hasLast = float.IsFinite(pos.X + pos.Y + pos.Z); return Vector3.Zero; }
        if (!(dt > 0)) { last = pos; return Vector3.Zero; } // paused: nothing moves, nothing shifts
        var raw = (pos - last) / dt;
        last = pos;
        if (raw.LengthSquared() > 200f * 200f) return Vector3.Zero; // a teleport, not motion
        // physics moves in fixed steps, so a frame's displacement is lumpy: smooth it
        float k = 1f - MathF.Exp(-dt / 0.1f);
        return velocity + (raw - velocity) * k;
    }

    // per-source targets for this frame
    private void PrepareSource(AudioSource s)
    {
        bool active = s.state != AudioSource.State.Stopped || s.oneShotCount > 0;
        var pos = s.transform.position;
        s.velocity = TrackVelocity(pos, ref s.lastPosition, ref s.hasLastPosition, s.velocity);
        if (!active) { s.hasGain = false; return; }

        float gain = s.mute ? 0f : s.volume;
        var group = s.outputAudioMixerGroup;
        if (group != null && gain > 0) gain *= group.chainGain;
        float pan = s.panStereo;
        float doppler = 1f;
        float blend = s.spatialBlend;
        if (blend > 0)
        {
            var rel = pos - listenerPosition;
            float d = rel.Length();
            float atten = Rolloff(s, d);
            float pan3d = 0f;
            if (d > 1e-4f)
            {
                var dir = rel / d;
                pan3d = Vector3.Dot(dir, listenerRight) * 0.75f; // never a hard pan
                if (s.dopplerLevel > 0)
                {
                    float level = s.dopplerLevel;
                    float towardsListener = -Vector3.Dot(s.velocity, dir) * level;
                    float towardsSource = Vector3.Dot(listenerVelocity, dir) * level;
                    towardsListener = Math.Min(towardsListener, SpeedOfSound * 0.5f);
                    doppler = Math.Clamp((SpeedOfSound + towardsSource) / (SpeedOfSound - towardsListener), 0.5f, 2f);
                }
            }
            gain *= 1f + (atten - 1f) * blend;
            pan += (pan3d - pan) * blend;
            doppler = 1f + (doppler - 1f) * blend;
        }
        if (!float.IsFinite(gain) || !float.IsFinite(pan) || !float.IsFinite(doppler))
        {
            // a source flung to NaN or infinity by bad physics goes quiet instead of poisoning the mix
            gain = 0f; pan = 0f; doppler = 1f;
        }
        s.targetL = gain * (pan > 0 ? 1f - pan : 1f);
        s.targetR = gain * (pan < 0 ? 1f + pan : 1f);
        s.pitchFactor = s.pitch * doppler;
        if (!s.hasGain) { s.gainL = s.targetL; s.gainR = s.targetR; }
    }

    /// <summary>Distance attenuation of a 3D source, 0..1.</summary>
    public static float Rolloff(AudioSource s, float distance)
    {
        float min = s.minDistance, max = Math.Max(s.maxDistance, min);
        if (distance <= min) return 1f;
        if (s.rolloffMode == AudioRolloffMode.Linear)
            return max > min ? Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f) : 0f;
        return min / Math.Min(distance, max);
    }

    private void MixChunk(int frames)
    {
        var outBuf = mix.AsSpan(0, frames * 2);
        outBuf.Clear();
        int rate = backend.sampleRate;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.state == AudioSource.State.Stopped && s.oneShotCount == 0) continue;
            if (AudioListener.pause && !s.ignoreListenerPause) continue;
            bool silent = s.targetL == 0 && s.targetR == 0 && s.gainL == 0 && s.gainR == 0;
            if (silent)
            {
                Voices(s, frames, rate, null);
                continue;
            }
            var buf = scratch.AsSpan(0, frames * 2);
            buf.Clear();
            Voices(s, frames, rate, scratch);
            var hp = s.highPass;
            if (hp != null) hp.Process(buf, rate);
            // ramp from the last block's gains to this frame's over the block: no zipper noise
            float l0 = s.gainL, r0 = s.gainR, dl = (s.targetL - l0) / frames, dr = (s.targetR - r0) / frames;
            for (int f = 0, k = 0; f < frames; f++, k += 2)
            {
                float gl = l0 + dl * (f + 1), gr = r0 + dr * (f + 1);
                mix[k] += scratch[k] * gl;
                mix[k + 1] += scratch[k + 1] * gr;
            }
            s.gainL = s.targetL;
            s.gainR = s.targetR;
            s.hasGain = true;
        }
        Limit(outBuf);
    }

    // Plays (or, with dst null, only advances) the main voice and the one-shots of a source.
    private static void Voices(AudioSource s, int frames, int rate, float[]? dst)
    {
        var clip = s.clip;
        if (s.state == AudioSource.State.Playing)
        {
            if (clip == null || clip.samplesPerChannel == 0) { s.state = AudioSource.State.Stopped; s.position = 0; }
            else
            {
                int start = 0;
                if (s.delayFrames > 0)
                {
                    start = Math.Min(s.delayFrames, frames);
                    s.delayFrames -= start;
                }
                if (start < frames)
                {
                    double step = s.pitchFactor * (double)clip.frequency / rate;
                    bool playing = Render(clip, ref s.position, step, 1f, s.loop, dst, start, frames);
                    if (!playing) { s.state = AudioSource.State.Stopped; s.position = 0; }
                }
            }
        }
        if (s.oneShotCount > 0 && !s.oneShotsPaused)
        {
            var shots = s.oneShots!;
            for (int i = s.oneShotCount - 1; i >= 0; i--)
            {
                ref var o = ref shots[i];
                double step = s.pitchFactor * (double)o.clip.frequency / rate;
                if (!Render(o.clip, ref o.position, step, o.scale, false, dst, 0, frames)) s.RemoveOneShot(i);
            }
        }
    }

    /// <summary>Resamples a clip into dst (stereo, added) from frame <paramref name="start"/>; false once a non-looping clip ends.</summary>
    private static bool Render(AudioClip clip, ref double position, double step, float scale, bool loop, float[]? dst, int start, int frames)
    {
        int len = clip.samplesPerChannel;
        if (len == 0) return false;
        if (step <= 0) return true; // held still
        double pos = position;
        if (dst == null || scale == 0f)
        {
            pos += step * (frames - start);
            if (pos >= len)
            {
                if (!loop) { position = 0; return false; }
                pos %= len;
            }
            position = pos;
            return true;
        }
        var src = clip.data;
        int ch = clip.channels;
        int f = start;
        while (f < frames)
        {
            // a run of frames whose four taps all lie inside the clip: no wrapping to check
            int run = pos >= 1 ? (int)Math.Min(frames - f, Math.Ceiling((len - 2 - pos) / step - 1e-7)) : 0;
            if (run > 0)
            {
                int k = f * 2;
                if (ch == 1)
                {
                    for (int e = f + run; f < e; f++, k += 2)
                    {
                        int i0 = (int)pos;
                        float v = Hermite(src[i0 - 1], src[i0], src[i0 + 1], src[i0 + 2], (float)(pos - i0)) * scale;
                        dst[k] += v;
                        dst[k + 1] += v;
                        pos += step;
                    }
                }
                else
                {
                    for (int e = f + run; f < e; f++, k += 2)
                    {
                        int i0 = (int)pos;
                        float t = (float)(pos - i0);
                        int a = i0 * 2;
                        dst[k] += Hermite(src[a - 2], src[a], src[a + 2], src[a + 4], t) * scale;
                        dst[k + 1] += Hermite(src[a - 1], src[a + 1], src[a + 3], src[a + 5], t) * scale;
                        pos += step;
                    }
                }
            }
            else
            {
                // the first and last frames of the clip: wrap for a loop, silence past the end otherwise
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                int k = f * 2;
                float l = Hermite(At(src, i0 - 1, len, ch, 0, loop), src[i0 * ch], At(src, i0 + 1, len, ch, 0, loop), At(src, i0 + 2, len, ch, 0, loop), t) * scale;
                dst[k] += l;
                dst[k + 1] += ch == 2
                    ? Hermite(At(src, i0 - 1, len, 2, 1, loop), src[i0 * 2 + 1], At(src, i0 + 1, len, 2, 1, loop), At(src, i0 + 2, len, 2, 1, loop), t) * scale
                    : l;
                pos += step;
                f++;
            }
            if (pos >= len)
            {
                if (!loop) { position = 0; return false; }
                pos -= len;
                if (pos >= len) pos %= len;
            }
        }
        position = pos;
        return true;
    }

    // Four-point cubic (Catmull-Rom) interpolation: pitched sounds keep their top end without the
    // roughness straight-line interpolation adds.
    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    private static float At(float[] src, int frame, int len, int channels, int side, bool loop)
    {
        if (frame < 0) frame = loop ? frame + len : 0;
        else if (frame >= len)
        {
            if (!loop) return 0f;
            frame -= len;
        }
        return src[frame * channels + side];
    }

    // Peak limiter with instant attack: the sum of many loud sources stays inside ±1 without wrapping.
    private void Limit(Span<float> buf)
    {
        const float threshold = 0.95f;
        float env = limiterEnvelope, rel = limiterRelease, master = AudioListener.volume;
        for (int k = 0; k + 1 < buf.Length; k += 2)
        {
            float peak = Math.Max(MathF.Abs(buf[k]), MathF.Abs(buf[k + 1]));
            env = peak > env ? peak : env * rel;
            float g = env > threshold ? threshold / env : 1f;
            g *= master;
            float l = buf[k] * g, r = buf[k + 1] * g;
            buf[k] = l;
            buf[k + 1] = r;
            if (l > peakL) peakL = l; else if (-l > peakL) peakL = -l;
            if (r > peakR) peakR = r; else if (-r > peakR) peakR = -r;
        }
        limiterEnvelope = env < 1e-6f ? 0f : env;
    }
}
