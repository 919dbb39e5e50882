using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Level;

public class RampModeTests
{
    // GT level 1 at full gas: down the drop, the spin off the kicker lands on the wheels, and the goal on
    // the deck wins, paying the reward of GT level 1 and unlocking GT level 2.
    [Fact]
    public void TheGoalWinsTheGtLevelAndPaysTheRampReward()
    {
        using var s = new LevelSession(BrinvaleMode.Ramp, 1, () => UserData.current!.levelRamp = 1);
        int cash = s.data.cash, diamonds = s.data.diamond;
        var bike = s.Board();
        int started = 0, ended = 0, upright = 0;
        foreach (var spin in s.session.trackLevelInstance!.GetComponentsInChildren<SpinController>())
        {
            spin.OnSpinStartedEvent += (_, _) => started++;
            spin.OnSpinEndedEvent += (_, landed) => { ended++; if (landed) upright++; };
        }
        Input.Scripted!.Press(KeyCode.W);
        Assert.True(s.StepUntil(() => s.session.win, 40), $"never reached the goal (phase {s.session.phase}, at {bike.transform.position})");
        Assert.True(s.StepUntil(() => ended == started, 3));
        Assert.Equal((1, 1), (started, upright));
        int place = s.session.actorFinished.Count;
        float multiplier = s.session.prizeMultipliers[Math.Clamp(place - 1, 0, s.session.prizeMultipliers.Count - 1)];
        Assert.Equal(cash + (int)(multiplier * TrackCommonData.GetRewardCashForLevel(1)), s.data.cash);
        Assert.Equal(diamonds + s.session.trackCommonData!.rewardDiamond, s.data.diamond);
        Assert.Equal(2, s.data.levelRamp);
        // The way on from the win: the level-complete screen, as in a career level.
        Assert.True(s.StepUntil(() => s.session.completeUIController!.IsActive(), 5), "no level-complete screen after the GT win");
    }

    // The leaderboard's prizes in a GT level are those of the GT level's number, as the win pays them.
    [Fact]
    public void GtPrizesComeFromTheGtLevelsNumber()
    {
        using var s = new LevelSession(BrinvaleMode.Ramp, 4);
        Assert.Equal(0, TrackGamePlay.trackLevelIndex); // career level 1's prizes would be smaller
        Assert.Equal((int)(s.session.PrizeMultiplier(1) * TrackCommonData.GetRewardCashForLevel(4)), s.session.CashPrize(1));
    }

    // Thrown off over the deck, the player's rider reaches the goal by the hips: that finishes the level
    // too; the riderless bike does not.
    [Fact]
    public void ThePlayersRagdollReachingTheGoalFinishes()
    {
        using var s = new LevelSession(BrinvaleMode.Ramp, 1);
        var bike = s.Board();
        var goal = s.session.trackLevelInstance!.GetComponentInChildren<RampModeCompleteTrigger>()!;
        Assert.NotNull(goal);
        var rb = bike.targetRigidbody!;
        rb.position = goal.transform.position + new Vector3(0f, 16f, 0f);
        rb.velocity = Vector3.Zero;
        s.host.Step(2);
        s.session.currentTPSController!.FallOutBike();
        Assert.True(s.StepUntil(() => s.session.win, 10), $"the ragdoll never finished (phase {s.session.phase})");
        Assert.Same(s.session.currentTPSController.ragdollHips, goal.lookAtTarget);
    }

    // A crash in a GT level with respawns left puts the rider back on the bike, at full speed of time
    // and with the controls on screen, as in a career level.
    [Fact]
    public void AGtCrashWithRespawnsLeftRespawnsInsteadOfStoppingInSlowMotion()
    {
        using var s = new LevelSession(BrinvaleMode.Ramp, 1);
        s.Board();
        int left = s.session.resetRemainingCount;
        Assert.True(left > 0);
        s.CrashAndWait(() => s.session.resetRemainingCount < left && s.session.phase == LevelPhase.Riding && Time.timeScale == 1f);
        Assert.True(s.session.mbcUIController!.gameObject.activeInHierarchy);
    }

    // The cinematic camera takes over the view in the flight, moves to a landing viewpoint once the
    // deck shows ahead, watches the bike come down and hands back to the chase camera after landing.
    [Fact]
    public void TheCinematicCameraFollowsTheFlightAndHandsBackAfterTheLanding()
    {
        using var host = new HeadlessHost(0.02f);
        var previous = Input.Backend;
        Input.Backend = new ScriptedInput();
        try
        {
            var ride = TestData.OpenLevel(host, "gt_01", "bike_1")!;
            var bike = ride.player!;
            if (bike.rider == null) Brinvale.Rider.RiderSpawner.SeatOn(bike, Brinvale.Content.RiderStandIn.Build(Color.white));
            var cine = ride.level!.GetComponentInChildren<FlyDropCinematic>()!;
            var cam = cine.cinematicCamera!;
            Assert.False(cam.enabled);
            host.StepUntil(() => bike.isEngineOn, 300);
            Input.Scripted!.Press(KeyCode.W);
            bool flew = false, placed = false, watched = true;
            Assert.True(host.StepUntil(() =>
            {
                flew |= cam.enabled && !cine.isCameraDropActive;
                if (cine.isCameraDropActive)
                {
                    placed = true;
                    var toBike = Vector3.Normalize(bike.transform.position - cam.transform.position);
                    watched &= Vector3.Dot(toBike, cam.transform.forward) > 0.99f;
                }
                return placed && bike.isAllWheelsGrounded;
            }, 30 * 50), "never landed with the landing camera placed");
            Assert.True(flew, "no flight camera");
            Assert.True(watched, "the landing camera looked away from the bike");
            // The window draws the enabled camera of the highest depth.
            Camera Drawing() => Camera.allCameras.Where(c => c.targetTexture == null).OrderByDescending(c => c.depth).First();
            Assert.Same(cam, Drawing());
            Assert.True(host.StepUntil(() => !cam.enabled, 3 * 50), "the cinematic camera stayed on after the landing");
            Assert.NotSame(cam, Drawing());
        }
        finally
        {
            Input.Backend = previous;
        }
    }
}
