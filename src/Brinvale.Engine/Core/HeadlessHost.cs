namespace Brinvale.Engine;

/// <summary>
/// Runs the engine without a window or sound: build a scene, then step it frame by frame with a
/// fixed frame time. Real time and dates come from <see cref="Clock"/>, which moves exactly by the
/// frame time on every step (and can be moved by hand). Creating a host resets the engine.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, DateTimeOffset? start = null)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime));
        FrameTime = frameTime;
        Clock = new ManualTimeProvider(start);
        GameLoop.Reset(Clock, keepScenes: true);
        Application.isHeadless = true;
    }

    public ManualTimeProvider Clock { get; }

    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> seconds each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameTime));
            GameLoop.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / FrameTime)));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => GameLoop.Reset(null, keepScenes: true);
}
