/*
 * Starts the game as a separate process, puts it in a bad situation and checks the exit code, the
 * output and the files left in its data folder. SaveSafetyTests does this with signals, a lost
 * display, a second copy, an unreadable save, unusable folders and a full disk; LaunchOptionTests
 * does it with command line values. Nearly every case gets a fresh folder from GameRun.NewDataDir,
 * so a file found there afterwards comes from that case alone. Where a save must survive, its
 * bytes or length are compared with those from before.
 */
using System.Diagnostics;

namespace Brinvale.EndToEnd;

/// <summary>The real executable keeps the player's progress through signals, second copies, bad folders and full disks.</summary>
public class SaveSafetyTests
{
    private const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    private static string Prefs(string dir) => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The frame count is far too high to be reached, so the exit with code 0 has to come from the
    /// signal. The folder starts out new, so the preferences file can only come from this run.
    /// </summary>
    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public void A_quit_signal_saves_the_run_first(int sig)
    {
        var dir = GameRun.NewDataDir();
        using var game = GameSession.StartHeadless("--frames", "100000000", "--data-dir", dir);
        Assert.True(game.WaitForOutput("starting"), game.Output);
        Thread.Sleep(500);
        Assert.True(game.Signal(sig));
        Assert.Equal(0, game.WaitForExit());
        Assert.True(File.Exists(Prefs(dir)), "nothing saved\n" + game.Output);
        Assert.Contains("session", File.ReadAllText(Prefs(dir)));
    }

    /// <summary>
    /// No frame limit is given, so losing the display is what has to end the run, within 30 s and
    /// with code 0.
    /// </summary>
    [Fact]
    public void A_lost_display_saves_the_run_first()
    {
        var dir = GameRun.NewDataDir();
        using var session = GameSession.Start("--demo", "render", "--data-dir", dir);
        Assert.True(session.WaitForWindow(), "no window\n" + session.Output);
        Thread.Sleep(1000);
        session.KillDisplay();
        Assert.Equal(0, session.WaitForExit(30));
        Assert.True(File.Exists(Prefs(dir)), "nothing saved\n" + session.Output);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_leaves_the_first_ones_save_and_log_alone()
    {
        var dir = GameRun.NewDataDir();
        using var first = GameSession.StartHeadless("--frames", "100000000", "--data-dir", dir);
        Assert.True(first.WaitForOutput("starting"), first.Output);
        // Written by hand while the first copy runs, so that any save by the second copy would
        // change known bytes.
        File.WriteAllText(Prefs(dir), "{\"version\":1,\"int\":{\"marker\":41}}\n"); // what the first copy's folder holds now
        byte[] before = File.ReadAllBytes(Prefs(dir));

        using (var second = GameSession.StartHeadless("--frames", "30", "--data-dir", dir))
        {
            Assert.Equal(0, second.WaitForExit());
            Assert.Contains("already running", second.Output);
        }
        Assert.Equal(before, File.ReadAllBytes(Prefs(dir)));                     // the second copy wrote nothing
        Assert.False(File.Exists(Path.Combine(dir, "brinvale.prev.log")));       // and did not move the live log
        Assert.Contains("starting", File.ReadAllText(Path.Combine(dir, "brinvale.log")));
        // Comes after all the comparisons, because a copy that quits on a signal saves and would
        // replace the marker.
        Assert.True(first.Signal(SIGTERM));
        Assert.Equal(0, first.WaitForExit());
    }

    [Fact]
    public void An_unreadable_save_survives_a_run()
    {
        var dir = GameRun.NewDataDir();
        // 3L << 30 is 3,221,225,472 bytes, above the 2,147,483,647 limit of an int length. The L
        // matters: as an int the shift would turn negative. The stream is closed before the game
        // starts.
        using (var fs = new FileStream(Prefs(dir), FileMode.Create)) fs.SetLength(3L << 30); // too long to read; sparse
        using (var game = GameSession.StartHeadless("--frames", "30", "--data-dir", dir))
            Assert.Equal(0, game.WaitForExit());
        // The save must have been set aside under a new name exactly once and at full length, not
        // cut short or deleted.
        var kept = Directory.GetFiles(dir, "prefs.damaged-*.json");
        Assert.Single(kept);
        Assert.Equal(3L << 30, new FileInfo(kept[0]).Length);
        File.Delete(kept[0]);
    }

    /// <summary>
    /// "file" names an ordinary file where a folder is needed, and "long" has a 300-character name,
    /// above the 255-byte limit usual on Linux file systems. Exactly one non-empty line of output
    /// is allowed, so a stack trace would fail the test.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("file")]
    [InlineData("long")]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_2(string kind)
    {
        string root = GameRun.NewDataDir();
        string path = kind switch
        {
            "file" => Path.Combine(root, "a-file"),
            "long" => Path.Combine(root, new string('n', 300)),
            _ => "",
        };
        if (kind == "file") File.WriteAllText(path, "x");
        using var game = GameSession.StartHeadless("--frames", "5", "--data-dir", path);
        Assert.Equal(2, game.WaitForExit());
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("data folder", lines[0]);
    }

    [Fact]
    public void A_full_disk_never_stops_the_game_and_keeps_the_old_save()
    {
        string mount = Path.Combine(Path.GetTempPath(), "brinvale-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mount);
        // A small file system of its own can be filled without touching the machine's real disk.
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount)); // tests run as root (CI too)
        try
        {
            File.WriteAllText(Prefs(mount), "{\"version\":1,\"string\":{\"user_data\":\"{\\\"cash\\\":77}\"}}\n");
            byte[] before = File.ReadAllBytes(Prefs(mount));
            // Asks for 1000 × 4 KiB, about 4 MB, on a 256 KiB mount. dd is meant to fail, so its
            // exit code is ignored, unlike mount's. The old save has to be written first, while
            // there is still room.
            Run("dd", "if=/dev/zero", $"of={Path.Combine(mount, "filler")}", "bs=4k", "count=1000"); // fills it (dd stops at the limit)
            // Declared inside the try, so the game is disposed before the finally block unmounts
            // the folder it was using.
            using var game = GameSession.StartHeadless("--frames", "60", "--data-dir", mount);
            Assert.Equal(0, game.WaitForExit());
            Assert.DoesNotContain("Unhandled exception", game.Output);
            Assert.Equal(before, File.ReadAllBytes(Prefs(mount)));
        }
        finally { Run("umount", mount); }
    }

    /// <summary>
    /// Hands back the exit code and leaves it to the caller whether a failure matters. A program
    /// that cannot be started throws instead.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>Bad launch options are refused before any window opens, with the reason.</summary>
public class LaunchOptionTests
{
    /// <summary>
    /// The first string of each case is the text expected in the error, and the rest are the launch
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("no bike 'bike_99'", "--demo", "testtrack", "--bike", "bike_99")]
    [InlineData("no level 'nowhere'", "--demo", "testtrack", "--level", "nowhere")]
    [InlineData("needs a scene", "--bike", "bike_2")]
    [InlineData("must end in .png", "--frames", "2", "--screenshot", "/tmp/shot.bmp")]
    [InlineData("does not exist", "--frames", "2", "--screenshot", "/nonexistent-folder/shot.png")]
    [InlineData("is a folder", "--frames", "2", "--screenshot", "FOLDER.png")]
    public void A_bad_value_is_one_line_naming_it_and_exit_2(string expected, params string[] args)
    {
        // Attribute values must be constants, so FOLDER.png stands for this path made at run time.
        // The folder's name ends in .png to get past the check on the ending and reach the one for
        // folders.
        string folderPng = Path.Combine(GameRun.NewDataDir(), "shot.png");
        Directory.CreateDirectory(folderPng);
        args = args.Select(a => a == "FOLDER.png" ? folderPng : a).ToArray();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(GameRun.NewDataDir());
        var (code, stdout, stderr) = GameRun.RunProcess(psi, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The oversized request must not be refused: the run has to end with code 0, with the notice
    /// in either the error output or the log.
    /// </summary>
    [Fact]
    public void A_window_larger_than_the_screen_is_clamped_to_it()
    {
        var dir = GameRun.NewDataDir();
        var shot = Path.Combine(dir, "s.png");
        var r = GameRun.Run(new[] { "--demo", "render", "--frames", "5", "--screenshot", shot, "--size", "32767x32767" }, dataDir: dir);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("larger than the screen", r.Errors + r.Log);
    }
}
