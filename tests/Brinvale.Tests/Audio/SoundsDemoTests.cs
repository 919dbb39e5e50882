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
}
