/*
 * Starts the game as a separate process and checks how it ends. A close request must bring exit
 * code 0 and leave prefs.json in the data directory, while a start with no usable display must
 * bring exit code 1 and a message on stderr.
 */
using System.Diagnostics;
namespace Brinvale.EndToEnd;

/// <summary>The window's own behaviour: the close button is the application's quit.</summary>
public class WindowRunnerTests
{
    [Fact]
    public void Close_button_quits_and_the_save_is_written()
    {
        var dir = GameRun.NewDataDir();
        using var session = GameSession.Start("--demo", "render", "--data-dir", dir); // no --frames: only closing ends it
        Assert.True(session.WaitForWindow(), "no window\n" + session.Output);
        Thread.Sleep(1000);
        // Absent while the game runs, so the file found after the exit can only come from
        // quitting.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "saved before quitting");
        Assert.True(session.CloseWindow(), "could not send the close request");
        Assert.Equal(0, session.WaitForExit(30));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), "nothing saved at quit\n" + session.Output);
    }

    [Theory]
    [InlineData(":4093")] // no X server there
    [InlineData("")]      // none set at all
    public void Without_a_display_the_game_says_so_and_exits_1_instead_of_crashing(string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameRun.GameDll, "--frames", "5", "--data-dir", GameRun.NewDataDir() }) psi.ArgumentList.Add(a);
        GameRun.ConfigureEnvironment(psi, null);
        // Set after ConfigureEnvironment so that the display under test wins over whatever that
        // call put there. WAYLAND_DISPLAY goes too, or a Wayland session could still offer a
        // window.
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (code, stdout, stderr) = GameRun.RunProcess(psi, TimeSpan.FromSeconds(60));
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("the window could not be opened", stderr);
    }
}
