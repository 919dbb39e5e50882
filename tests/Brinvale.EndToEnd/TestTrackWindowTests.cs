namespace Brinvale.EndToEnd;

/// <summary>A person rides the test track in a real window: E gets on, keys reach the bike, it moves off, F9 saves the view.</summary>
public class TestTrackWindowTests
{
    [Fact]
    public void Getting_on_and_holding_gas_rides_the_bike_away_with_the_panel_on_screen()
    {
        using var game = GameSession.Start("--demo", "testtrack");
        Assert.True(game.WaitForWindow(), "no window\n" + game.Output);
        Thread.Sleep(1500);
        // The rider stands beside the bike: get on, then the engine starts a second after he is seated.
        game.KeyDown("e");
        Thread.Sleep(200);
        game.KeyUp("e");
        Thread.Sleep(4000);

        game.KeyDown("F9");
        Thread.Sleep(200);
        game.KeyUp("F9");
        game.KeyDown("w");
        Thread.Sleep(3000);
        game.KeyDown("F9");
        Thread.Sleep(200);
        game.KeyUp("F9");
        game.KeyUp("w");
        Thread.Sleep(500);

        var dir = Path.Combine(game.DataDir, "screenshots");
        var first = Path.Combine(dir, "testtrack-01.png");
        var second = Path.Combine(dir, "testtrack-02.png");
        Assert.True(File.Exists(first) && File.Exists(second), "screenshots missing\n" + game.Output);
        var atStart = Png.Load(first);
        var riding = Png.Load(second);

        // The speed readout at the top centre: a dark panel with white digits, different once moving.
        Assert.NotEqual(Digits(atStart), Digits(riding));
        // The gas button (bottom right) is drawn over the world in both.
        foreach (var png in new[] { atStart, riding })
        {
            var gas = png.Average(1180, 640, 30);
            Assert.True(gas.r < 0.6f && gas.g < 0.6f, $"no gas button: {gas}");
        }
        // The bike's red tank is in the middle of the view behind it.
        Assert.True(HasRed(riding, 560, 300, 720, 480), "no red bike in view");
    }

    static float Digits(Png png)
    {
        float sum = 0;
        for (int x = 590; x < 690; x += 4) sum += png.Average(x, 45, 1).r;
        return sum;
    }

    static bool HasRed(Png png, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                var c = png.Average(x, y, 0);
                if (c.r > 0.55f && c.g < 0.25f && c.b < 0.25f) return true;
            }
        return false;
    }
}
