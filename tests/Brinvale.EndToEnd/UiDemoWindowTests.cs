using System.Diagnostics;
using Raylib_cs;

namespace Brinvale.EndToEnd;

/// <summary>
/// The real game executable in a real window on a virtual X screen, clicked with real mouse
/// events and driven with a real key (xdotool), judged from its last-frame screenshot and its log.
/// </summary>
public class UiDemoWindowTests
{
    private const int W = 1280, H = 720;

    [Fact]
    public void Clicking_play_turns_the_lamp_green_and_enter_presses_it_again()
    {
        using var display = VirtualDisplay.Start(W, H);
        string dir = Directory.CreateTempSubdirectory("brinvale-ui-e2e").FullName;
        try
        {
            // Run once untouched, once with a click on PLAY; same frame count, so the same end state but for the click.
            var idle = RunDemo(display, Path.Combine(dir, "idle"), click: null);
            var clicked = RunDemo(display, Path.Combine(dir, "clicked"), click: new(240, 240));

            Assert.DoesNotContain("ui demo: play clicked", idle.log);
            Assert.Contains("ui demo: play clicked (1)", clicked.log);
            Assert.Contains("ui demo: play clicked (2)", clicked.log); // Enter pressed it again
            Assert.Contains("toast: Let's ride!", clicked.log);

            // The lamp, top right: dark red before, bright green after.
            var before = Pixel(idle.shot, 1207, 67);
            var after = Pixel(clicked.shot, 1207, 67);
            Assert.True(before.R > 100 && before.G < 60, $"lamp before the click: {Describe(before)}");
            Assert.True(after.G > 180 && after.R < 120, $"lamp after the click: {Describe(after)}");

            // Everything else looks alike: the menu panel, the PLAY button and the cards are where they were.
            foreach (var (x, y) in new[] { (240, 240), (240, 320), (870, 290), (200, 600) })
            {
                var a = Pixel(idle.shot, x, y);
                var b = Pixel(clicked.shot, x, y);
                Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40,
                    $"pixel ({x},{y}) changed: {Describe(a)} → {Describe(b)}");
            }
            // PLAY is the green button there.
            var play = Pixel(clicked.shot, 150, 215);
            Assert.True(play.G > 150 && play.R < 150, $"PLAY button: {Describe(play)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static (string shot, string log) RunDemo(VirtualDisplay display, string dataDir, (int x, int y)? click)
    {
        Directory.CreateDirectory(dataDir);
        string shot = Path.Combine(dataDir, "last.png");
        string log = Path.Combine(dataDir, "brinvale.log");
        string game = Path.Combine(AppContext.BaseDirectory, "Brinvale.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--demo", "ui", "--size", $"{W}x{H}", "--frames", "420", "--screenshot", shot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The panel has finished sliding in: the screen is ready for the pointer.
            Assert.True(WaitFor(() => File.Exists(log) && ReadShared(log).Contains("ui demo: panel in"), TimeSpan.FromSeconds(60)),
                "the demo never reported its panel in place");
            if (click is { } c)
            {
                string window = Xdotool(display, "search", "--name", "^Brinvale$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
                    ?? throw new Xunit.Sdk.XunitException("no Brinvale window on the virtual screen");
                // Held for a few frames: Raylib sees only the button state at each frame, so a press
                // and release inside one frame (xdotool's "click") would never reach the game.
                Xdotool(display, "mousemove", "--window", window, c.x.ToString(), c.y.ToString());
                Thread.Sleep(150);
                Xdotool(display, "mousedown", "1");
                Thread.Sleep(150);
                Xdotool(display, "mouseup", "1");
                Thread.Sleep(300);
                // Then the keyboard: Enter is the screen's main button.
                Xdotool(display, "windowfocus", "--sync", window);
                Xdotool(display, "keydown", "Return");
                Thread.Sleep(80);
                Xdotool(display, "keyup", "Return");
                // Off the button again, so its hover highlight does not differ from the untouched run.
                Xdotool(display, "mousemove", "--window", window, "600", "690");
            }
            Assert.True(p.WaitForExit(90_000), "the game did not finish its frames");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot written");
        return (shot, ReadShared(log));
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string Xdotool(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static unsafe Raylib_cs.Color Pixel(string png, int x, int y)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((W, H), (img.Width, img.Height));
            return Raylib.GetImageColor(img, x, y);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static string Describe(Raylib_cs.Color c) => $"rgb({c.R}, {c.G}, {c.B})";
}

/// <summary>An Xvfb screen of its own (a free display number picked by the server).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;
    public readonly string name;

    private VirtualDisplay(Process server, string name) { this.server = server; this.name = name; }

    public static VirtualDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch { }
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        return new VirtualDisplay(p, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch { }
        server.Dispose();
    }
}
