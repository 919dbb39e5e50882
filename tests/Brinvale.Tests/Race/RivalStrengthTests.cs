using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Tests.Level;

namespace Brinvale.Tests.Race;

/// <summary>
/// The computer riders' strength over the career: on the first level a new player holding only the gas
/// finishes in the top two; later levels race riders on bikes at full pull.
/// </summary>
public class RivalStrengthTests
{
    [Theory]
    [InlineData(1, 0.55f, 2)]
    [InlineData(12, 1f, 0)]
    public void EarlyLevelsRaceWeakerBikesAndAGasOnlyPlayerFinishesTopTwoOnTheFirst(int level, float power, int placeAtMost)
    {
        using var s = LevelSession.Open(BrinvaleMode.Track, level);
        Assert.Equal(power, s.session.trackCommonData.rivalPower);
        s.Board();
        Assert.Equal(3, s.session.bots.Count);
        // Each computer rider's bike pulls with the level's share of what its catalogue entry gives it.
        foreach (var bot in s.session.bots)
        {
            var bike = bot.currentBike!;
            Assert.Equal(BikeSpecs.Find(bike.name)!.engineTorque * power, bike.engineTorque, 3);
        }
        var mine = s.session.currentBikeController!;
        Assert.Equal(BikeSpecs.Find(mine.name)!.engineTorque, mine.engineTorque, 3);
        if (placeAtMost == 0) return;
        var times = new List<float>();
        s.session.OnActorFinishEvent += a => { if (a != s.session.currentTPSController) times.Add(Time.time - s.session.raceStartTime); };
        // Gas held, hands off the steering, as a first try on the keyboard starts.
        Input.Scripted!.Press(KeyCode.W);
        Assert.True(s.StepUntil(() => s.session.PlayerPlace() > 0, 90), $"never finished (phase {s.session.phase}, progress {mine.GetProgress():P0})");
        Input.Scripted.Release(KeyCode.W);
        Assert.InRange(s.session.PlayerPlace(), 1, placeAtMost);
        Assert.True(s.session.win);
        // The riders keep to the pace the level's gold time describes: a new player steering from kerb to kerb
        // on the keys came in at 20-23 s; at full strength two riders finished in 16.2 s.
        Assert.True(s.StepUntil(() => times.Count == 3, 60), $"{times.Count} of 3 computer riders finished");
        float gold = s.session.trackCommonData.timeGold;
        Assert.All(times.Order().Take(placeAtMost), t => Assert.True(t >= gold, $"a computer rider finished in {t:F1} s, under the gold time {gold:F1} s"));
    }
}
