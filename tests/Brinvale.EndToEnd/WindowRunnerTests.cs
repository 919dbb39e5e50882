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
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "saved before quitting");
        Assert.True(session.CloseWindow(), "could not send the close request");
        Assert.Equal(0, session.WaitForExit(30));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), "nothing saved at quit\n" + session.Output);
    }
}
