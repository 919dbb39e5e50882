using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Brinvale.Engine.Raylib;

/// <summary>
/// The sound device through a Raylib audio stream. The game thread keeps a small ring of mixed
/// frames topped up; the device's own thread pulls from it in the stream callback and touches
/// nothing else. A stalled frame gives a gap of silence, never stale or torn data.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int Rate = 48000;
    // ~60 ms queued: enough for a frame's jitter at 60 fps, short enough to feel immediate
    private const int TargetFrames = Rate * 60 / 1000;

    private static AudioRingBuffer? ring; // the callback is static, so the ring it reads is too
    private Raylib_cs.AudioStream stream;
    private bool open;

    private RaylibAudioBackend() { }

    public string name => "raylib";

    public int sampleRate => Rate;

    /// <summary>Frames the device asked for and did not get.</summary>
    public long underrunFrames => ring?.underrunFrames ?? 0;

    /// <summary>Opens the default device, or returns null when there is none (the caller then stays silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return null;
            RL.SetAudioStreamBufferSizeDefault(1024);
            var b = new RaylibAudioBackend();
            ring = new AudioRingBuffer(Rate / 2);
            b.stream = RL.LoadAudioStream(Rate, 32, 2);
            if (!RL.IsAudioStreamValid(b.stream))
            {
                RL.CloseAudioDevice();
                ring = null;
                return null;
            }
            RL.SetAudioStreamCallback(b.stream, &Pull);
            // Raylib's pan law takes a centred stream down to 0.6875; undo it so our mix reaches the device as mixed
            RL.SetAudioStreamVolume(b.stream, 1f / 0.6875f);
            RL.PlayAudioStream(b.stream);
            b.open = true;
            return b;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Debug.LogWarning($"audio: Raylib audio unavailable ({e.GetType().Name})");
            return null;
        }
    }

    public int FramesWanted(float unscaledDeltaTime)
    {
        var r = ring;
        if (!open || r == null) return 0;
        int want = Math.Min(TargetFrames - r.available, r.capacity - r.available);
        // a device that drains faster than real time must not fast-forward the game's sounds
        int cap = (int)(Math.Clamp(unscaledDeltaTime, 0f, 0.25f) * Rate * 2f) + 512;
        return Math.Clamp(want, 0, cap);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo) => ring?.Write(interleavedStereo);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames * 2);
        var r = ring;
        if (r == null) { dst.Clear(); return; }
        r.Read(dst);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
        ring = null;
    }
}
