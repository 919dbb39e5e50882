using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Level;

/// <summary>A level played in the real level scene, from loading to its result.</summary>
public class LevelSessionTests
{
    [Fact]
    public void CareerLevelOneIsBoardedAfterTheIntroAndTheRiderChoice()
    {
        using var s = LevelSession.Open();
        var bike = s.Board();
        Assert.Equal(4, s.session.tpsControllers.Count);
        Assert.Equal(3, s.session.botDriversTPSController.Count);
        Assert.Same(bike, s.session.currentTPSController!.motorbike);
        Assert.True(bike.isEngineOn);
    }

    [Fact]
    public void AFreshSaveOpenedStraightInALevelKeepsEveryBikesCataloguePaint()
    {
        using var s = LevelSession.OpenFixture();
        s.Board();
        var catalogue = ArchiveAssetCollection.Instance!;
        Assert.NotEmpty(s.session.bikeControllers);
        foreach (var bike in s.session.bikeControllers)
        {
            var expected = catalogue.GetBike(bike.gameObject.name)!.customizeData;
            Assert.Equal(expected.bodyColor, bike.GetComponent<MotorVisual>()!.customizeData.bodyColor);
            Assert.Equal(expected.bodyColor, s.data.bikeData.GetCustomizeData(bike.gameObject.name).bodyColor);
        }
        // Every catalogue bike got its colours, not only the ones on the grid.
        foreach (var b in catalogue.bikes)
            Assert.Equal(b.customizeData.rimColor, s.data.bikeData.GetCustomizeData(b.name).rimColor);
    }

    // The clock and the race result disagreed by several frames: the clock summed frame times.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.037f)]   // frames that do not line up with the physics step
    [InlineData(0.011f)]
    public void DuringTheRaceTheClockReadsTheRaceTime(float frame)
    {
        using var s = LevelSession.OpenFixture();
        s.Board();
        s.host.FrameTime = frame;
        var clock = s.session.racingTimeUIController!;
        for (int i = 0; i < 4; i++)
        {
            s.host.StepSeconds(1.3f);
            Assert.Equal(Time.time - s.session.raceStartTime, clock.GetTime(), 3);
        }
    }

    [Theory]
    [InlineData(1, 210)]
    [InlineData(2, 270)]
    [InlineData(3, 360)]
    public void AWinPaysTheLevelsCashTimesThePlaceMultiplierAndItsDiamondsAndUnlocksTheNextLevel(int level, int baseCash)
    {
        using var s = LevelSession.OpenFixture(level: level, beforeLoad: () => UserData.current!.levelTrack = level);
        Assert.Equal(baseCash, TrackCommonData.GetRewardCashForLevel(level));
        int cash = s.data.cash, diamonds = s.data.diamond;
        s.Board();
        // Ride off the end of the road onto the landing deck.
        s.PutBikeOnRoad(0.97f, 15f);
        Assert.True(s.StepUntil(() => s.session.win, 10), $"never finished (phase {s.session.phase})");
        Assert.Single(s.session.actorFinished);
        Assert.Equal(cash + (int)(s.session.prizeMultipliers[0] * baseCash), s.data.cash);
        Assert.Equal(diamonds + 3, s.data.diamond);
        Assert.Equal(level + 1, s.data.levelTrack);
        Assert.True(s.StepUntil(() => s.session.completeUIController!.IsActive(), 10), "no level-complete screen");
    }

    [Fact]
    public void WinningAnEarlierLevelChangesNoProgress()
    {
        using var s = LevelSession.OpenFixture(level: 1, beforeLoad: () => UserData.current!.levelTrack = 3);
        s.Board();
        s.PutBikeOnRoad(0.97f, 15f);
        Assert.True(s.StepUntil(() => s.session.win, 10));
        Assert.Equal(3, s.data.levelTrack);
    }

    [Fact]
    public void ACrashWithRespawnsLeftRespawnsAtTheLastCheckpointReachedNotALaterOneNorTheStart()
    {
        using var s = LevelSession.OpenFixture(resetCount: 2);
        s.Board();
        var cps = s.session.allCheckPoints;
        Assert.Equal(3, cps.Count);
        // Through checkpoints 0 and 1, then crash before checkpoint 2.
        s.PutBikeOnRoad(0.15f, 22f);
        Assert.True(s.StepUntil(() => s.session.currentCheckPoint == cps[1], 10), "checkpoint 1 was never reached");
        Assert.NotSame(cps[2], s.session.currentCheckPoint);
        s.CrashAndWait(() => s.session.resetRemainingCount == 1 && s.session.phase == LevelPhase.Riding);
        var bike = s.session.currentBikeController!;
        var at = cps[1].transform.position;
        Assert.True(Flat(bike.transform.position - at) < 1.5f, $"respawned {Flat(bike.transform.position - at):F1} m from checkpoint 1");
        Assert.True(s.session.currentTPSController!.isDriving, "the rider is not back on the bike");
        Assert.Same(cps[1], s.session.currentCheckPoint);
        // Held still on the spot for a second, facing along the road.
        Assert.True(Vector3.Dot(bike.transform.forward, cps[1].transform.forward) > 0.95f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ARespawnRayThatMissesUsesTheCheckpointsOwnPoseNotTheWorldOrigin()
    {
        using var s = LevelSession.OpenFixture();
        var bike = s.Board();
        var cp = s.session.allCheckPoints[1];
        // The surface the checkpoint names lies somewhere else entirely.
        var elsewhere = new GameObject("elsewhere").AddComponent<BoxCollider>();
        elsewhere.transform.position = new Vector3(500, 0, 500);
        cp.raycastCollider = elsewhere;
        s.session.currentCheckPoint = cp;
        var (point, normal, direction) = s.session.RespawnPose(bike);
        Assert.Equal(cp.transform.position, point);
        Assert.Equal(Vector3.UnitY, normal);
        Assert.True(Vector3.Dot(direction, cp.transform.forward) > 0.99f);
    }

    [Fact]
    public void ACrashBeforeAnyCheckpointRespawnsAtTheBikesSpawnPointWithoutASecondCountdown()
    {
        using var s = LevelSession.OpenFixture(resetCount: 1);
        var bike = s.Board();
        int i = bike.index;
        // Just after "GO", while the countdown still shows its goal message.
        s.CrashAndWait(() => s.session.resetRemainingCount == 0 && s.session.phase == LevelPhase.Riding);
        Assert.True(Flat(bike.transform.position - s.session.carPositions[i]) < 1f);
        s.host.Step(10);
        Assert.False(s.session.mbcUIController!.countdown!.enabled, "the countdown runs again after the respawn");
        Assert.True(s.session.mbcUIController.enableGas);
    }

    [Fact]
    public void ACrashWhileGettingOnStillGivesTheCountdownAndTheRace()
    {
        using var s = LevelSession.OpenFixture(resetCount: 2);
        s.ToRiderChoice();
        s.session.ChooseCharacter(0);
        var me = s.session.currentTPSController!;
        var bike = s.session.bikeControllers.OrderBy(b => Vector3.Distance(b.transform.position, me.transform.position)).First();
        me.transform.position = bike.transform.position - bike.transform.right * 1.5f;
        s.host.Step(5);
        s.session.TPSControllerTryEnterBike(me);
        Assert.Equal(LevelPhase.Boarding, s.session.phase);
        ((LevelRider)me).fixIK.ForceActiveRagdoll(); // knocked over on the way round the bike
        Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Riding && me.isDriving, 20), $"never back on (phase {s.session.phase})");
        Assert.True(s.StepUntil(() => s.session.mbcUIController!.enableGas, 8), "the race never started after the respawn");
        Assert.True(s.session.raceStarted);
    }

    [Fact]
    public void WithEveryOtherRiderABotDriverTheFirstChanceIsTheLastAndACrashWithNoRespawnFails()
    {
        using var s = LevelSession.OpenFixture(resetCount: 0);
        s.Board();
        Assert.True(s.session.IsLastChance());
        s.CrashAndWait(() => s.session.failUIController!.IsActive());
        Assert.Equal(LevelPhase.Lost, s.session.phase);
        Assert.Equal(4, s.session.tpsControllers.Count);
    }

    [Fact]
    public void WithPassengersACrashWithNoRespawnLeftGivesTheNextRiderWithoutTheUsedRiderAndBike()
    {
        using var s = LevelSession.OpenFixture(resetCount: 0);
        s.session.enableBackSeat = true;
        var first = s.Board();
        var firstRider = s.session.currentTPSController!;
        // Riders 1 and 3 ride behind, rider 2 drives.
        Assert.Equal(2, s.session.companionTpsControllers.Count);
        Assert.Single(s.session.botDriversTPSController);
        Assert.False(s.session.IsLastChance());
        s.CrashAndWait(() => s.session.phase == LevelPhase.ChoosingRider);
        Assert.Equal(3, s.session.tpsControllers.Count);
        Assert.DoesNotContain(firstRider, s.session.tpsControllers);
        Assert.DoesNotContain(first, s.session.bikeControllers);
        Assert.Null(s.session.currentBikeController);
        Assert.Null(s.session.currentCheckPoint);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void RidingOffTheTrackIntoTheFallOutPlaneEndsInARespawn()
    {
        using var s = LevelSession.OpenFixture(resetCount: 2);
        var bike = s.Board();
        var road = s.session.trackLevelInstance!.splines[0].Evaluate(0.3f);
        // Off the side of the road, still on the bike, falling to the plane 17 m below.
        MotorbikeUtility.Place(bike, road.position + road.right * 30f, road.forward, Vector3.UnitY);
        bike.targetRigidbody!.velocity = road.forward * 5f;
        Assert.True(s.StepUntil(() => s.session.resetRemainingCount == 1 && s.session.phase == LevelPhase.Riding, 25),
            $"no respawn (phase {s.session.phase}, bike at {bike.transform.position})");
        Assert.True(bike.transform.position.Y > 19f, "the respawned bike is not back on the start deck");
    }

    [Fact]
    public void FiveReplaysLeaveOneLevelFourRidersFourBikesAndOneSubscriptionEach()
    {
        using var s = LevelSession.OpenFixture();
        s.Board();
        for (int i = 0; i < 5; i++)
        {
            s.session.Replay();
            s.ToRiderChoice();
        }
        s.host.Step(3);
        Assert.Single(EngineObject.FindObjectsOfType<TrackLevel>());
        Assert.Equal(4, EngineObject.FindObjectsOfType<MotorBikeController>().Length);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Brinvale.Rider.FixIK>(includeInactive: true).Length);
        Assert.Equal(4, s.session.tpsControllers.Count);
        Assert.Empty(s.session.botDriversTPSController);
        Assert.Empty(s.session.actorFinished);
        Assert.Null(s.session.currentBikeController);
        Assert.Null(s.session.currentCheckPoint);
        Assert.Equal(s.session.trackCommonData.resetCount, s.session.resetRemainingCount);
        Assert.Equal((1, 1, 1, 1), s.session.SubscriberCounts());
    }

    // RETRY pressed twice in a frame (a key and a click, or a key that reached the screen under an
    // advertisement) built two levels and eight riders, four of them left on the grass below the deck.
    [Theory]
    [InlineData("replay", "replay", 0)]
    [InlineData("next", "next", 1)]
    [InlineData("replay", "next", 0)]
    [InlineData("next", "replay", 1)]
    public void ASecondLevelRequestWhileOneIsLoadingIsIgnoredAndLoggedOnce(string first, string second, int levelIndex)
    {
        var log = new List<string>();
        Action<LogLevel, string> hook = (_, msg) => { if (msg.Contains("ignored")) log.Add(msg); };
        using var s = LevelSession.OpenFixture();
        s.Board();
        Debug.LogMessageReceived += hook;
        try
        {
            void Request(string what) { if (what == "replay") s.session.Replay(); else s.session.LoadNextLevel(); }
            Request(first);
            Request(second);
            Request(second);
            s.ToRiderChoice();
            // Later requests in the load's frames change nothing either.
            s.host.Step(3);
        }
        finally { Debug.LogMessageReceived -= hook; }
        Assert.Single(EngineObject.FindObjectsOfType<TrackLevel>());
        Assert.Equal(4, EngineObject.FindObjectsOfType<MotorBikeController>().Length);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Brinvale.Rider.FixIK>(includeInactive: true).Length);
        Assert.Equal(4, s.session.tpsControllers.Count);
        // On the start deck (20 m up), not on the ground below it.
        foreach (var rider in s.session.tpsControllers)
            Assert.InRange(rider.transform.position.Y, 19.5f, 21f);
        Assert.Equal(levelIndex, TrackGamePlay.trackLevelIndex);
        Assert.Single(log);
        // And the level takes the next request once it is up.
        s.session.Replay();
        s.ToRiderChoice();
        Assert.Single(EngineObject.FindObjectsOfType<TrackLevel>());
        Assert.Equal(4, s.session.tpsControllers.Count);
    }

    [Fact]
    public void NextLevelAdvancesTheCareerIndexAndWrapsAfterTheLast()
    {
        using var s = LevelSession.OpenFixture(level: 3);
        s.ToRiderChoice();
        s.session.LoadNextLevel();
        s.ToRiderChoice();
        Assert.Equal(0, TrackGamePlay.trackLevelIndex);
        Assert.Single(EngineObject.FindObjectsOfType<TrackLevel>());
    }

    [Fact]
    public void ALevelNumberOutsideTheCatalogueLogsTheFileAndOpensHome()
    {
        var log = new List<string>();
        Action<LogLevel, string> hook = (_, msg) => log.Add(msg);
        Debug.LogMessageReceived += hook;
        using var s = LevelSession.OpenFixture();
        try
        {
            GameStartup.OpenLevel(BrinvaleMode.Track, 31);
            s.host.Step(3);
            Assert.Equal(SceneIndex.garageSceneIndex, SceneManager.activeScene.buildIndex);
            Assert.Contains(log, l => l.Contains("test_tracks.json") && l.Contains("no career level 31"));
            Assert.Equal("no career level 31 (career levels: 1 .. 30, tracks.json)",
                LaunchChecks.CheckOptions(LaunchOptions.Parse(new[] { "--play", "career", "31" }), new[] { "--play", "career", "31" }));
            Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--play", "career", "0" }));
            Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--play", "sprint", "1" }));
        }
        finally { Debug.LogMessageReceived -= hook; }
    }

    [Theory]
    [InlineData("missing_level", "missing_level.json is missing or was rejected")]
    [InlineData("fixture_straight", null)]
    public void AMissingLevelFileIsNamedInTheLogAndTheWayHomeIsOffered(string name, string? message)
    {
        using var s = new LevelSession(BrinvaleMode.Track, 1, () =>
        {
            var parsed = Brinvale.Content.LevelLoader.Parse(LevelSession.FixtureLevel, "fixture_straight.json");
            Brinvale.Content.LevelBuilder.Register(parsed.level!);
            TrackDataManager.Instance = LevelSession.Catalogue(1, name);
        });
        Assert.True(s.StepUntil(() => s.session.phase != LevelPhase.Loading, 5));
        if (message == null)
        {
            Assert.Null(s.session.loadError);
            return;
        }
        Assert.Equal(LevelPhase.LoadFailed, s.session.phase);
        Assert.Contains("test_tracks.json trackLevels[0]", s.session.loadError);
        Assert.Contains(message, s.session.loadError);
        Assert.True(s.session.pauseUIController!.IsActive(), "no way home is offered");
        s.session.BackToHome();
        s.host.Step(3);
        Assert.Equal(SceneIndex.garageSceneIndex, SceneManager.activeScene.buildIndex);
    }

    [Fact]
    public void EscapePausesAndHomeReturnsToSceneZero()
    {
        using var s = LevelSession.OpenFixture();
        s.Board();
        Input.Scripted!.Press(KeyCode.Escape);
        s.host.Step();
        Input.Scripted.Release(KeyCode.Escape);
        s.host.Step();
        Assert.True(s.session.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Input.Scripted.Press(KeyCode.H);
        s.host.Step();
        Input.Scripted.Release(KeyCode.H);
        Assert.True(s.StepUntil(() => SceneManager.activeScene.buildIndex == SceneIndex.garageSceneIndex, 10));
        Assert.Equal(1f, Time.timeScale);
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
