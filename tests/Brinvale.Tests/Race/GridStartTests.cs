using Brinvale.Engine;
using Brinvale.Tests.Level;

namespace Brinvale.Tests.Race;

/// <summary>
/// A new player's first start: gas held from "GO", no steering. The bikes on a career grid used to stand
/// fanned 6° in towards a point 20 m ahead, so a gas-only start crossed the road and ended on the far kerb
/// at 140 km/h.
/// </summary>
public class GridStartTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void WithOnlyTheGasHeldTheBikeRunsDownTheRoad(int level)
    {
        using var s = LevelSession.Open(BrinvaleMode.Track, level);
        var bike = s.Board();
        var road = s.session.trackLevelInstance!.splines[0];
        Input.Scripted!.Press(KeyCode.W);
        float worst = 0f, along = 0f;
        bool reached = s.StepUntil(() =>
        {
            var p = bike.transform.position;
            double t = road.Project(p);
            var on = road.Evaluate(t);
            // Sideways of the road only (on the deck, before the road starts, off the line it starts along).
            var d = p - on.position;
            d -= on.forward * Vector3.Dot(d, on.forward);
            d.Y = 0f;
            worst = MathF.Max(worst, d.Length());
            along = (float)t * road.CalculateLength();
            return along > 150f;
        }, 12f);
        Input.Scripted.Release(KeyCode.W);
        Assert.True(reached, $"career {level}: the bike got {along:F0} m down the road in 12 s ({bike.speed:F0} km/h)");
        Assert.True(s.session.currentTPSController!.isDriving, $"career {level}: the rider came off");
        // Within 3 m of the middle over the first 150 m: on an 18 m road the kerb is 9 m out.
        Assert.True(worst < 3f, $"career {level}: the bike ran {worst:F1} m off the middle of the road");
    }
}
