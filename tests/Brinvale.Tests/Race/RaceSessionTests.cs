using System.Text.RegularExpressions;
using Brinvale.Engine;
using Brinvale.Tests.Level;
using Brinvale.UI.Level;

namespace Brinvale.Tests.Race;

/// <summary>The race in the real level scene: the start at "GO", the placing rule, prizes, the leaderboard, the autopilot.</summary>
public class RaceSessionTests
{
    [Fact]
    public void ComputerRidersAndThePlayersThrottleWaitForGo()
    {
        using var s = LevelSession.Open();
        s.ToRiderChoice();
        s.session.ChooseCharacter(0);
        var me = s.session.currentTPSController!;
        var bike = s.session.bikeControllers.OrderBy(b => Vector3.Distance(b.transform.position, me.transform.position)).First();
        // On the boarding spot, so getting on is one step.
        var fix = ((LevelRider)me).fixIK;
        fix.SetMotorbike(bike);
        me.transform.position = fix.BoardingSpot();
        s.host.Step(5);
        s.session.TPSControllerTryEnterBike(me);
        Assert.Equal(3, s.session.bots.Count);
        Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Riding, 15));
        var countdown = s.session.mbcUIController!.countdown!;
        // The countdown runs once the riding screen is up.
        Assert.True(s.StepUntil(() => countdown.isActiveAndEnabled, 5), $"no countdown (phase {s.session.phase}, on the bike {me.isDriving}, fallen {me.hasFallen})");
        float countdownFrom = Time.time;
        Assert.False(s.session.raceStarted);
        Assert.All(s.session.bots, b => Assert.False(b.enableGas));
        // Through the countdown nobody rides off.
        bool early = false;
        Assert.True(s.StepUntil(() =>
        {
            if (!s.session.raceStarted) early |= s.session.bots.Any(b => b.input == null || b.input.gas > 0f || b.currentBike!.nextPointIndex > 0);
            return s.session.raceStarted;
        }, 5), "the race never started");
        Assert.InRange(Time.time - countdownFrom, 2.9f, 3.2f);
        Assert.All(s.session.bots, b => Assert.True(b.enableGas));
        Assert.True(s.session.mbcUIController!.enableGas);
        Assert.False(early, "a computer rider rode off before GO");
        // Off the start deck on a whiff of gas, then racing.
        Assert.True(s.StepUntil(() => s.session.bots.All(b => b.nextPointIndex > 3), 20), "the computer riders never got going");
        s.host.Step(100);
        Assert.All(s.session.bots, b => Assert.True(b.currentBike!.speed > 20f, $"{b.name} rides at {b.currentBike!.speed:F0} km/h"));
        // Bikes nobody rides are gone from the track.
        Assert.All(s.session.bikeControllers, b => Assert.Equal(b == s.session.currentBikeController || s.session.bots.Any(x => x.currentBike == b), b.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void FirstOrSecondWinsThirdOrLaterLosesWithNoRespawnLeft(int botsAhead, bool wins)
    {
        using var s = LevelSession.Open();
        s.Board();
        var session = s.session;
        session.prizeMultipliers.Clear();
        session.prizeMultipliers.AddRange(new[] { 2.5f, 1.37f, 1.1f, 0.55f });
        int cashBefore = s.data.cash;
        var bots = session.botDriversTPSController;
        for (int i = 0; i < botsAhead; i++)
        {
            session.NotifyActorFinish(bots[i]);
            session.NotifyActorFinish(bots[i]); // crossing the finish twice counts once
        }
        Assert.Equal(botsAhead, session.actorFinished.Count);
        session.NotifyPlayerFinished();
        int place = botsAhead + 1;
        Assert.Equal(place, session.PlayerPlace());
        Assert.Equal(wins, session.win);
        Assert.Equal(!wins, session.fail);
        // The prize: multiplier times the level's cash reward (210 for career level 1), truncated.
        int prize = (int)(session.prizeMultipliers[place - 1] * 210);
        Assert.Equal(new[] { 525, 287, 231, 115 }[place - 1], prize);
        if (wins) Assert.Equal(cashBefore + prize, s.data.cash);
        else
        {
            Assert.Equal(0, session.resetRemainingCount);
            Assert.Equal(cashBefore, s.data.cash);
        }
        var board = LeaderBoardUIController.Instance;
        Assert.Equal(place, board.finishedActor.Count);
        Assert.Equal(place - 1, board.playerPos);
        Assert.Equal("Me", board.finishedActor[place - 1].name);
        Assert.Equal(prize, board.finishedActor[place - 1].cashPrize);
        Assert.Equal(bots.Take(botsAhead).Select(b => b.actorName), board.finishedActor.Take(botsAhead).Select(f => f.name));

        // Late finishers still reach the board, in order, with their own place's prize.
        for (int i = botsAhead; i < bots.Count; i++) session.NotifyActorFinish(bots[i]);
        session.NotifyPlayerFinished(); // once placed, never again
        Assert.Equal(4, board.finishedActor.Count);
        Assert.Equal((int)(0.55f * 210), board.finishedActor[3].cashPrize);
        s.StepUntil(() => board.revealedCount == 4, 5);
        Assert.Equal(4, board.revealedCount);
    }

    [Fact]
    public void AutopilotPlaysALevelToOneResultLine()
    {
        Autopilot.requested = true;
        try
        {
            using var s = LevelSession.Open();
            Assert.True(s.StepUntil(() => Autopilot.lastResult != null, Autopilot.TimeLimit), "no result");
            Assert.Matches(new Regex(@"^result: (win|lose) place=[1-4] time=\d+\.\d\d$"), Autopilot.lastResult!);
            Assert.Equal(0, Autopilot.lastExitCode);
            var auto = s.session.GetComponent<Autopilot>()!;
            // It rode the race as the player: the player's bike was never marked as a computer's.
            Assert.False(s.session.currentBikeController?.isAIControlled ?? false);
            if (Autopilot.lastResult!.StartsWith("result: win")) Assert.True(s.session.win);
            Assert.Equal(auto.result, Autopilot.lastResult);
        }
        finally { Autopilot.requested = false; }
    }

    // Put back after a crash, in career and on a GT deck, the autopilot rides on. The session holds a
    // respawned bike still for a second: a rider that then only crept forward read as stuck and was put
    // back again every 1.3 s until no respawn was left.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterARespawnTheAutopilotRidesOnInsteadOfRespawningAgain(bool gt)
    {
        Autopilot.requested = true;
        try
        {
            using var s = gt ? new LevelSession(BrinvaleMode.Ramp, 1) : LevelSession.OpenFixture(resetCount: 4);
            Assert.True(s.StepUntil(() => s.session.raceStarted && Time.time - s.session.raceStartTime > 2f, 60), "the race never started");
            int left = s.session.resetRemainingCount;
            s.session.currentTPSController!.FallOutBike();
            Assert.True(s.StepUntil(() => s.session.resetRemainingCount == left - 1 && s.session.phase == LevelPhase.Riding, 20), $"never put back (phase {s.session.phase})");
            float at = s.session.currentBikeController!.GetProgress();
            s.host.StepSeconds(6f);
            Assert.Equal(left - 1, s.session.resetRemainingCount);
            Assert.True(s.session.currentBikeController.GetProgress() > at + 0.05f, "the autopilot did not ride on");
        }
        finally { Autopilot.requested = false; }
    }

    [Fact]
    public void PassengersRideBehindTheirRidersFallWithThemAndGetBackOn()
    {
        using var s = LevelSession.OpenFixture();
        s.ToRiderChoice();
        s.session.enableBackSeat = true;
        var bike = s.Board();
        var me = s.session.currentTPSController!;
        // Four riders with back seats: rider 1 behind the player, rider 2 drives, rider 3 behind him.
        Assert.Single(s.session.bots);
        Assert.Equal(2, s.session.passengers.Count);
        var mine = s.session.passengers.Single(p => p.driver == me).passenger;
        var (theirs, driver) = s.session.passengers.Single(p => p.driver != me);
        var botBike = s.session.bots[0].currentBike!;
        Input.Scripted!.Press(KeyCode.W);
        s.host.Step(150);

        // Both ride on the back seat of their rider's bike, behind the rider, and the bike is the rider's.
        foreach (var (passenger, onBike, rider) in new[] { (mine, bike, me), (theirs, botBike, driver) })
        {
            Assert.True(passenger.isDriving, $"{passenger.name} is not on a bike");
            Assert.Same(onBike, passenger.motorbike);
            Assert.True(passenger.fixIK.isBackPerson);
            Assert.Same(((LevelRider)rider).fixIK, onBike.rider);
            var seat = onBike.transform.InverseTransformPoint(passenger.transform.position);
            var front = onBike.transform.InverseTransformPoint(rider.transform.position);
            Assert.True(seat.Z < front.Z - 0.2f && seat.Z > -1.5f && MathF.Abs(seat.X) < 0.3f, $"{passenger.name} sits at {seat}, the rider at {front}");
        }
        Assert.True(bike.speed > 20f && botBike.speed > 20f, $"bikes at {bike.speed:F0} and {botBike.speed:F0} km/h");

        // The rider falls off: the passenger with him; both get back on with the respawn (the player's) or
        // the put-back (the computer rider's).
        Input.Scripted!.Release(KeyCode.W);
        me.FallOutBike();
        driver.FallOutBike();
        Assert.False(mine.isDriving);
        Assert.False(theirs.isDriving);
        Assert.True(mine.hasFallen && theirs.hasFallen);
        Assert.True(s.StepUntil(() => me.isDriving && s.session.phase == LevelPhase.Riding && driver.isDriving, 20),
            $"no respawn (phase {s.session.phase}, player on {me.isDriving}, driver on {driver.isDriving})");
        // Put back late in a frame (a fall ends in the limp body's late update), the seat takes him the next.
        s.host.Step(3);
        foreach (var (passenger, onBike) in new[] { (mine, bike), (theirs, botBike) })
        {
            Assert.True(passenger.isDriving && !passenger.hasFallen, $"{passenger.name} was left behind");
            Assert.Same(onBike, passenger.motorbike);
            Assert.True(Vector3.Distance(passenger.transform.position, onBike.transform.position) < 1.5f, $"{passenger.name} is {Vector3.Distance(passenger.transform.position, onBike.transform.position):F1} m from the bike");
        }
        // The bike is still the rider's: it rides on.
        Input.Scripted!.Press(KeyCode.W);
        s.host.Step(150);
        Assert.True(bike.isEngineOn && bike.speed > 10f, $"the player's bike at {bike.speed:F0} km/h");
    }
}
