namespace Brinvale.EndToEnd;

/// <summary>
/// The ui demo in the real window: clicked with real mouse events and driven with a real key
/// (xdotool on the virtual screen), judged from its last-frame screenshot and its log.
/// </summary>
public class UiDemoWindowTests
{
    // Window pixels, top-left origin, at 1280×720: the PLAY button and the lamp in the top-right corner.
    private const int PlayX = 240, PlayY = 240, LampX = 1207, LampY = 67;

    [Fact]
    public void Clicking_play_turns_the_lamp_green_and_enter_presses_it_again()
    {
        // Once untouched, once played; the same frame count, so the pictures differ only by what the input did.
        var idle = Run(interact: null);
        var played = Run(interact: s =>
        {
            s.Click(PlayX, PlayY);
            Thread.Sleep(300);
            s.Key("Return"); // Enter is the screen's main button
            s.MoveMouse(600, 690); // off the button, so its hover highlight matches the untouched run
        });

        Assert.DoesNotContain("ui demo: play clicked", idle.Log);
        Assert.Contains("ui demo: play clicked (1)", played.Log);
        Assert.Contains("ui demo: play clicked (2)", played.Log);
        Assert.Contains("toast: Let's ride!", played.Log);
        Assert.DoesNotContain("[error]", played.Log);

        // The lamp: dark red untouched, bright green once played.
        var before = idle.Screenshot!.Average(LampX, LampY, 4);
        var after = played.Screenshot!.Average(LampX, LampY, 4);
        Assert.True(before.r > 0.4f && before.g < 0.25f, $"lamp untouched: {before}");
        Assert.True(after.g > 0.7f && after.r < 0.5f, $"lamp after play: {after}");

        // The rest is the same picture: PLAY, SHOW TOAST, the first card, the hint.
        foreach (var (x, y) in new[] { (150, 215), (240, 320), (870, 290), (200, 600) })
        {
            var a = idle.Screenshot!.Average(x, y, 2);
            var b = played.Screenshot!.Average(x, y, 2);
            float d = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
            Assert.True(d < 0.15f, $"({x},{y}) changed: {a} → {b}");
        }
        var play = played.Screenshot!.GetPixel(150, 215);
        Assert.True(play.g > 0.6f && play.r < 0.6f, $"PLAY is the green button: {play}");
    }

    private static GameResult Run(Action<GameSession>? interact)
    {
        string dir = GameRun.NewDataDir();
        string shot = Path.Combine(dir, "last.png");
        string log = Path.Combine(dir, "brinvale.log");
        using var s = GameSession.Start("--demo", "ui", "--frames", "420", "--screenshot", shot, "--data-dir", dir);
        Assert.True(s.WaitForWindow(), $"no window\n{s.Output}");
        // Input only once the panel has finished sliding in.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !s.HasExited && !ReadShared(log).Contains("ui demo: panel in")) Thread.Sleep(50);
        Assert.Contains("ui demo: panel in", ReadShared(log));
        interact?.Invoke(s);
        int code = s.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{s.Output}");
        Assert.True(File.Exists(shot), $"no screenshot\n{s.Output}");
        return new GameResult { ExitCode = code, Output = s.Output, DataDir = dir, Screenshot = Png.Load(shot) };
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
