namespace Brinvale.EndToEnd;

/// <summary>The tests' own virtual screens: they leave nothing behind and reuse displays left by killed ones.</summary>
public class VirtualScreenTests
{
    [Fact]
    public void A_stopped_screen_leaves_no_lock_or_socket_behind()
    {
        var (x, display) = VirtualScreen.Start(320, 240);
        string n = display.TrimStart(':');
        Assert.True(File.Exists($"/tmp/.X{n}-lock"));
        VirtualScreen.Stop(x);
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), "lock left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), "socket left behind");
    }

    // A display counts as taken while the process in its lock file lives; a lock of a dead server does not hold it.
    [Theory]
    [InlineData("self", true)]
    [InlineData("dead", false)]
    [InlineData("garbage", true)]
    public void A_display_is_taken_only_while_its_server_lives(string owner, bool taken)
    {
        const int n = 3917; // outside the range the screens draw from
        string lockFile = $"/tmp/.X{n}-lock";
        try
        {
            File.WriteAllText(lockFile, owner switch
            {
                "self" => $"{Environment.ProcessId,10}\n",
                "dead" => $"{int.MaxValue,10}\n",
                _ => "not a pid\n",
            });
            Assert.Equal(taken, VirtualScreen.Taken(n));
        }
        finally { File.Delete(lockFile); }
    }
}
