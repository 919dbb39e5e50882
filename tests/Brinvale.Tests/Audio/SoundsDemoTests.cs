using Brinvale.Demos;
using Brinvale.Engine;

namespace Brinvale.Tests.Audio;

public class SoundsDemoTests
{
    [Fact]
    public void TheSoundCheckStartsTheEngineAndItsCrossfadeFollowsTheRevs()
    {
        using var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        LaunchDemos.Find("sounds")!.Build(LaunchOptions.Parse(new[] { "--demo", "sounds" }));
        host.StepSeconds(3f); // starts itself at 0.3 s; the start-up sound (1.35 s) plays after 0.3 s more
        var screen = EngineObject.FindObjectOfType<SoundsDemoScreen>()!;
        Assert.True(screen.engineOn);
        Assert.True(screen.engineIdle.isPlaying && screen.engineHigh.isPlaying);
        Assert.False(screen.engineStart.isPlaying); // the start-up sound is over

        screen.rev.value = 0.25f; // taking the slider stops the automatic revs
        host.Step(2);
        Assert.False(screen.autoRev);
        Assert.Equal((1.2f, 0.75f, 0.2f, 0.25f), (screen.engineIdle.pitch, screen.engineIdle.volume, screen.engineHigh.pitch, screen.engineHigh.volume));

        // what reaches the output carries the idle loop's note at its pitch
        capture.Clear();
        host.StepSeconds(1f);
        float measured = Synth.EstimateFundamental(capture.Channel(0), 48000, 15, 400);
        Assert.InRange(measured, GameSounds.IdleFundamental * 1.2f * 0.97f, GameSounds.IdleFundamental * 1.2f * 1.03f);
        Assert.True(AudioSystem.Current!.outputPeakLeft > 0.05f);

        screen.ToggleEngine();
        host.Step(2);
        Assert.False(screen.engineIdle.isPlaying);
    }

    [Fact]
    public void AFlyByPansAcrossAndDropsInPitchAsItPasses()
    {
        using var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        LaunchDemos.Find("sounds")!.Build(LaunchOptions.Parse(new[] { "--demo", "sounds" }));
        host.StepSeconds(3f);
        var screen = EngineObject.FindObjectOfType<SoundsDemoScreen>()!;
        screen.StartFlyBy();
        host.StepSeconds(0.5f); // let the revs settle
        capture.Clear();
        host.StepUntil(() => screen.flyBy < 0f, 400);
        var left = capture.Channel(0);
        var right = capture.Channel(1);
        int n = left.Length, q = n / 4;
        // approaching from the left, leaving to the right
        float earlyL = Synth.Rms(left.AsSpan(0, q)), earlyR = Synth.Rms(right.AsSpan(0, q));
        float lateL = Synth.Rms(left.AsSpan(n - q)), lateR = Synth.Rms(right.AsSpan(n - q));
        Assert.True(earlyL > earlyR * 1.5f && lateR > lateL * 1.5f, $"early L {earlyL} R {earlyR}, late L {lateL} R {lateR}");
        // the note is higher coming than going: the Doppler shift at 40 m/s and level 0.5 is about 12 %
        float coming = Synth.EstimateFundamental(left.AsSpan(q / 2, q), 48000, 40, 400);
        float going = Synth.EstimateFundamental(right.AsSpan(n - q - q / 2, q), 48000, 40, 400);
        Assert.InRange(coming / going, 1.08f, 1.16f);
        Assert.True(screen.engineHigh.isPlaying);
    }
}
