namespace Brinvale.EndToEnd;

/// <summary>The real window build with sound: it mixes and carries on whether or not a sound device opens.</summary>
public class SoundsDemoWindowTests
{
    [Fact]
    public void Sound_check_runs_in_the_window_and_its_meters_show_the_mix()
    {
        var r = GameRun.Screenshot(new[] { "--demo", "sounds" }, frames: 150);
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = r.Log;
        bool silent = log.Contains("audio: no sound device could be opened; continuing silently");
        bool device = log.Contains("audio: device open");
        Assert.True(silent ^ device, $"one line about the sound device expected\n{log}");
        Assert.DoesNotContain("[error]", log);

        // the engine starts by itself; the left end of both level meters is lit (green), not the dark empty bar
        var png = r.Screenshot!;
        foreach (int y in new[] { 572, 612 })
        {
            var (red, green, blue) = png.Average(735, y, 3);
            Assert.True(green > 0.6f && red < 0.6f, $"meter at y {y}: {red:0.00} {green:0.00} {blue:0.00}");
        }
    }
}
