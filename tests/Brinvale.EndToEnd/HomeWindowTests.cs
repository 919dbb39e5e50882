/*
 * Drives the running game from outside and judges it by what it leaves behind: log lines,
 * screenshots and the saved preferences. Both tests create a Run, which starts the game on a new
 * data folder, walk through the menus to the garage, and hand their input actions to
 * FromGarageThroughTheLevelAndHome for the shared part. WaitFor sets the pace: it reads the log
 * forwards from a position kept in Run, so waits must stand in the order in which the game writes
 * the lines. Shot moves the same position.
 */
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Brinvale.EndToEnd;

/// <summary>
/// The home scene in the real window, played with real mouse and key events: home → Play → map →
/// career level 1 → garage → Play → loading overlay → the level scene → pause → home, once with the
/// mouse and once with the keyboard alone; screens judged on screenshots (F9) and the save on disk.
/// </summary>
public class HomeWindowTests
{
    private readonly ITestOutputHelper output;
    public HomeWindowTests(ITestOutputHelper output) { this.output = output; }

    // No advertisement fills, so every ad step closes at once and the flow is the game's own.
    private static readonly Dictionary<string, string> NoAds = new() { ["BRINVALE_ADS"] = "nofill" };

    // Window pixels at 1280×720 (top-left origin).
    private const int PlayX = 267, PlayY = 246, SettingsX = 390, SettingsY = 428;
    /// <summary>
    /// GaragePlayX and GaragePlayY, like PlayX and PlayY, are both clicked and sampled for green,
    /// so a button that moves breaks the click and the colour check together.
    /// </summary>
    private const int CareerX = 413, CareerY = 373, Track1X = 173, Track1Y = 375, GaragePlayX = 1147, GaragePlayY = 112;
    private const int GasKeyX = 980, GasKeyY = 146, SettingsCloseX = 440, SettingsCloseY = 553;

    private sealed class Run : IDisposable
    {
        public readonly GameSession s;
        public readonly string dir;
        public readonly DateTime started;
        /// <summary>
        /// Index into the log text where the next WaitFor starts searching. It moves only on a
        /// match.
        /// </summary>
        private int readFrom;

        public Run()
        {
            dir = GameRun.NewDataDir();
            // Taken before the launch, so the cold start time includes starting the process. It is
            // later subtracted from a log stamp that carries no time zone, so both must be local
            // time.
            started = DateTime.Now;
            s = GameSession.Start(new[] { "--data-dir", dir }, environment: NoAds);
        }

        public string Log => ReadShared(Path.Combine(dir, "brinvale.log"));

        /// <summary>Waits for a log line containing <paramref name="text"/> written after the previous wait's line.</summary>
        public string WaitFor(string text, double seconds = 60)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            // Rereads the whole log every 50 ms. If the game exits, the loop ends before the
            // deadline and the exception below carries the log and the process output.
            while (DateTime.UtcNow < until && !s.HasExited)
            {
                var log = Log;
                int i = log.IndexOf(text, readFrom, StringComparison.Ordinal);
                if (i >= 0)
                {
                    // Widens the match to its whole line. In "a\nhome: x\nb" a search for "x"
                    // gives i = 8, start = 2 and end = 9, so "home: x" is returned and the next
                    // search begins at 9. A last line without a newline gives end = -1 and is
                    // taken up to the end of the log.
                    int end = log.IndexOf('\n', i);
                    int start = log.LastIndexOf('\n', i) + 1;
                    readFrom = end < 0 ? log.Length : end;
                    return log[start..(end < 0 ? log.Length : end)];
                }
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no log line with '{text}' within {seconds} s\n{Log}\n{s.Output}");
        }

        /// <summary>
        /// False means that the time ran out or that the game has exited. The read position then
        /// stays where it was, so a later wait can still find the line.
        /// </summary>
        public bool TryWaitFor(string text, double seconds)
        {
            try { WaitFor(text, seconds); return true; }
            catch (Xunit.Sdk.XunitException) { return false; }
        }

        /// <summary>F9, then the picture it wrote.</summary>
        public Png Shot()
        {
            s.Key("F9");
            // This moves the read position past the screenshot line. A line logged before it can
            // no longer be waited for, so such a wait has to come before the call to Shot.
            WaitFor("screenshot: ", 20);
            Thread.Sleep(1500);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                // Searches from the top of the log, not from readFrom, and takes the first path
                // that exists on disk and was not returned before. The 12 below is the length of
                // "screenshot: ".
                foreach (var line in Log.Split('\n'))
                {
                    int at = line.IndexOf("screenshot: ", StringComparison.Ordinal);
                    if (at < 0) continue;
                    var path = line[(at + 12)..].Trim();
                    if (File.Exists(path) && !seen.Contains(path)) { seen.Add(path); return Png.Load(path); }
                }
                Thread.Sleep(100);
            }
            throw new Xunit.Sdk.XunitException($"F9 wrote no new picture\n{Log}");
        }

        /// <summary>
        /// Without this set a second Shot would find the first picture's line again and return the
        /// old picture.
        /// </summary>
        private readonly HashSet<string> seen = new();

        public void Dispose() => s.Dispose();
    }

    /// <summary>
    /// Returns an empty string until the log exists, so waiting can begin right after the launch.
    /// ReadWrite sharing allows reading while the game still has the file open for writing.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// The pattern is 23 characters long: 10 for the date, a space and 12 for the time. A shorter
    /// line or another format throws and fails the test.
    /// </summary>
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static void Near(Png png, int x, int y, Func<(float r, float g, float b), bool> ok, string what)
    {
        var c = png.Average(x, y, 3);
        Assert.True(ok(c), $"{what} at ({x},{y}): {c}");
    }

    /// <summary>
    /// Green must be strong and lead both other channels by more than 0.2: (0.3, 0.7, 0.2) passes,
    /// (0.6, 0.7, 0.2) does not.
    /// </summary>
    private static bool IsGreen((float r, float g, float b) c) => c.g > 0.55f && c.g > c.r + 0.2f && c.g > c.b + 0.2f;
    /// <summary>
    /// Compares the sum of the channels, so 0.15 in each (0.45) is dark and 0.2 in each (0.6) is
    /// not.
    /// </summary>
    private static bool IsDark((float r, float g, float b) c) => c.r + c.g + c.b < 0.5f;

    /// <summary>
    /// Expects the garage to be open with its PLAY usable, and ends on the main menu. The callers
    /// differ only in how they press play; the daily reward is closed by key for both.
    /// </summary>
    private void FromGarageThroughTheLevelAndHome(Run r, Action play, Action ride, Action pause, Action home)
    {
        play();
        r.WaitFor("loading: covering the move to scene 1");
        var cover = r.Shot();
        Near(cover, 640, 60, IsDark, "loading overlay backdrop");
        Near(cover, 560, 300, c => c.b > c.r + 0.2f, "career artwork title (blue)");
        r.WaitFor("loading: revealed", 90);
        var level = r.Shot();
        Near(level, 640, 60, c => !IsDark(c), "the level scene's sky");
        // The level's own screens come first (intro, rider choice); Enter moves on through them
        // until the pause screen's home (Escape, then H) takes the player back.
        bool leaving = false;
        // A round without success takes about 5.8 s (0.8 + 3 + 2), so eight rounds allow some 46 s
        // for getting through the level's first screens. A successful TryWaitFor ends the loop
        // before ride is pressed again.
        for (int attempt = 0; attempt < 8 && !leaving; attempt++)
        {
            pause();
            Thread.Sleep(800);
            home();
            leaving = r.TryWaitFor("loading: covering the move to scene 0", 3);
            if (!leaving) { ride(); Thread.Sleep(2000); }
        }
        Assert.True(leaving, $"pause and home never left the level\n{r.Log}");
        // Going home the overlay shows the garage artwork, not the mode's.
        var homeCover = r.Shot();
        // Samples 24 points from x = 420 to 880 in steps of 20, because a single point could fall
        // between the letters. One green point is enough here, while the next check fails on a
        // single blue one.
        Assert.True(Enumerable.Range(0, 24).Any(i => IsGreen(homeCover.Average(420 + i * 20, 300, 2))), "garage artwork title (green) on the way home");
        Assert.False(Enumerable.Range(0, 24).Any(i => homeCover.Average(420 + i * 20, 300, 2) is var c && c.b > c.r + 0.2f && c.b > c.g), "no career artwork on the way home");
        // These three waits follow the order of the log: menu, daily reward, reveal. Swapping them
        // would skip past a line and time out.
        r.WaitFor("home: menu shown", 60);
        // Back from a level the daily reward comes up while one is due, also in the first session.
        r.WaitFor("ui: Daily Reward shown", 10);
        r.WaitFor("loading: revealed", 90);
        Thread.Sleep(1200);
        var daily = r.Shot();
        Near(daily, 345, 540, c => c.b > 0.7f && c.r < 0.45f, "the daily reward's CLAIM");
        Near(daily, 220, 340, c => c.r > 0.6f && c.g > 0.45f && c.b < 0.3f, "day 1's coin");
        // Closes the daily reward without claiming it; PLAY has to be visible again afterwards.
        r.s.Key("Escape");
        Thread.Sleep(1000);
        var back = r.Shot();
        Near(back, PlayX, PlayY, IsGreen, "PLAY on the main menu after the level");
    }

    /// <summary>
    /// Also covers a key binding made in the settings, which must be found in the preferences after
    /// the window is closed.
    /// </summary>
    [Fact]
    public void With_the_mouse_home_map_level_one_garage_level_pause_home_and_the_settings_saved()
    {
        using var r = new Run();
        Assert.True(r.s.WaitForWindow(), $"no window\n{r.s.Output}");
        var first = r.WaitFor("home: first frame drawn", 60);
        output.WriteLine($"cold start to the first drawn home frame: {(Stamp(first) - r.started).TotalMilliseconds:F0} ms (process start to the frame's log line)");
        r.WaitFor("loading: revealed", 90);
        output.WriteLine($"screenshots in {r.dir}/screenshots");
        Thread.Sleep(600);
        var menu = r.Shot();
        Near(menu, PlayX, PlayY, IsGreen, "PLAY");

        // Settings: rebind gas to G; it goes to the preferences at once.
        r.s.Click(SettingsX, SettingsY);
        r.WaitFor("ui: Settings shown");
        Thread.Sleep(600);
        r.s.Click(GasKeyX, GasKeyY);
        Thread.Sleep(300);
        r.s.Key("g");
        r.WaitFor("settings: Gas bound to G");
        r.s.Click(SettingsCloseX, SettingsCloseY);
        Thread.Sleep(800);

        r.s.Click(PlayX, PlayY);
        r.WaitFor("map: modes shown");
        Thread.Sleep(700);
        r.s.Click(CareerX, CareerY);
        r.WaitFor("map: career levels shown");
        Thread.Sleep(1200);
        var map = r.Shot();
        Near(map, Track1X, 300, c => c.r + c.g + c.b > 1.2f, "level 1's picture (bright, open)");
        Near(map, Track1X + 260, 300, c => c.r + c.g + c.b < 1.6f, "level 2's picture (greyed, locked)");
        r.s.Click(Track1X, Track1Y);
        r.WaitFor("garage: shown (pre-play)");
        Thread.Sleep(1200);
        var garage = r.Shot();
        Near(garage, GaragePlayX, GaragePlayY, IsGreen, "the garage's PLAY");

        FromGarageThroughTheLevelAndHome(r,
            play: () => r.s.Click(GaragePlayX, GaragePlayY),
            ride: () => r.s.Key("Return"),
            pause: () => r.s.Key("Escape"),
            home: () => r.s.Key("h"));

        // The files are read only after a clean exit, so they hold what the game wrote while
        // closing.
        Assert.True(r.s.CloseWindow());
        Assert.Equal(0, r.s.WaitForExit());
        var prefs = File.ReadAllText(Path.Combine(r.dir, "prefs.json"));
        // Parsing serves as the check that the file is valid JSON, since broken text throws here.
        // The contents are then checked as plain text.
        using var doc = JsonDocument.Parse(prefs);
        Assert.Contains("\"keys.gas\"", prefs);
        Assert.Contains("\"G\"", prefs);
        Assert.Contains("user_data", prefs);
        Assert.DoesNotContain("[error]", r.Log);
    }

    /// <summary>
    /// Never moves the pointer, so it depends on where each screen puts its first focus: each
    /// Return has to land on Play, the career card, level 1 and the garage's PLAY in turn.
    /// </summary>
    [Fact]
    public void With_the_keyboard_alone_the_same_way_round()
    {
        using var r = new Run();
        Assert.True(r.s.WaitForWindow(), $"no window\n{r.s.Output}");
        r.WaitFor("loading: revealed", 90);
        Thread.Sleep(600);
        r.s.Key("Return");                  // Play
        r.WaitFor("map: modes shown");
        Thread.Sleep(700);
        var focus = r.Shot();               // keys in use: the focus shows at once, on the career card
        // Samples at x = 413 - 206 = 207, on the card's left edge, where the ring is drawn rather
        // than the card's picture.
        Near(focus, CareerX - 206, CareerY, c => c.r > 0.55f && c.g > 0.4f && c.b < 0.3f, "the focus ring round the career card (yellow)");
        r.s.Key("Return");
        r.WaitFor("map: career levels shown");
        Thread.Sleep(1200);
        r.s.Key("Return");                  // level 1's card has the focus
        r.WaitFor("garage: shown (pre-play)");
        Thread.Sleep(1200);
        FromGarageThroughTheLevelAndHome(r,
            play: () => r.s.Key("Return"),
            ride: () => r.s.Key("Return"),
            pause: () => r.s.Key("Escape"),
            home: () => r.s.Key("h"));
        r.s.Key("Escape");                  // Escape on the main menu asks first; Enter quits, saving first
        r.WaitFor("ui: Quit Popup shown");
        Thread.Sleep(500);
        r.s.Key("Return");
        Assert.Equal(0, r.s.WaitForExit());
        var prefs = File.ReadAllText(Path.Combine(r.dir, "prefs.json"));
        Assert.Contains("user_data", prefs);
        Assert.DoesNotContain("[error]", r.Log);
    }
}
