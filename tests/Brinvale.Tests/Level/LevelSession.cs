using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Level;

/// <summary>The real level scene opened as --play does it, with steps that play it as a player would.</summary>
internal sealed class LevelSession : IDisposable
{
    public readonly HeadlessHost host;
    public TrackGamePlay session = null!;

    public LevelSession(BrinvaleMode mode = BrinvaleMode.Track, int level = 1, Action? beforeLoad = null)
    {
        TestData.FreshDataDir();
        host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        GameStartup.RegisterContent();
        GameStartup.CreateBootstrap();
        UserData.Load(false);
        beforeLoad?.Invoke();
        GameStartup.OpenLevel(mode, level);
        host.Step(2);
        session = TrackGamePlay.Instance;
    }

    public static LevelSession Open(BrinvaleMode mode = BrinvaleMode.Track, int level = 1) => new(mode, level);

    /// <summary>A straight ramp with three checkpoints, a landing deck and a fall-out plane; built fast.</summary>
    public const string FixtureLevel = """
    {
      "name": "fixture_straight",
      "start": { "position": [0, 20, 0], "size": [24, 40], "characterBackDistance": 16, "carPerRow": 2, "carPlaceRadius": 20, "carSpacingAngle": 12, "rowSpacing": 6 },
      "tracks": [ { "name": "road", "type": "asphalt", "width": 14, "points": [[0, 20, 20], [0, 20, 60], [0, 20, 100], [0, 20, 140], [0, 20, 180]] } ],
      "landing": { "track": "road", "at": 1, "size": [30, 30] },
      "checkpoints": [ { "track": "road", "at": 0.2 }, { "track": "road", "at": 0.5 }, { "track": "road", "at": 0.8 } ],
      "falloutPlanes": [ { "position": [0, 3, 0], "size": [3000, 1, 3000] } ],
      "intro": [ { "position": [30, 40, 100], "lookAt": [0, 20, 100], "duration": 1 } ]
    }
    """;

    /// <summary>The fixture level as career levels 1..3 of a catalogue of its own.</summary>
    public static LevelSession OpenFixture(int resetCount = 2, int level = 1, Action? beforeLoad = null) => new(BrinvaleMode.Track, level, () =>
    {
        var parsed = Brinvale.Content.LevelLoader.Parse(FixtureLevel, "fixture_straight.json");
        Assert.True(parsed.ok, parsed.error);
        Brinvale.Content.LevelBuilder.Register(parsed.level!);
        TrackDataManager.Instance = Catalogue(resetCount, "fixture_straight", "fixture_straight", "fixture_straight");
        beforeLoad?.Invoke();
    });

    public static TrackDataManager Catalogue(int resetCount, params string[] names) => new()
    {
        source = "test_tracks.json",
        trackLevels = names.Select((n, i) => new TrackLevelData { id = i + 1, name = n, data = new TrackCommonData { resetCount = resetCount, rewardDiamond = 3 } }).ToArray(),
        rampLevels = names.Select((n, i) => new TrackLevelData { id = i + 1, name = n, data = new TrackCommonData { resetCount = resetCount } }).ToArray(),
    };

    /// <summary>Puts the ridden bike on the road at a share of it, moving along it at <paramref name="speed"/> m/s.</summary>
    public void PutBikeOnRoad(float at, float speed)
    {
        var bike = session.currentBikeController!;
        var road = session.trackLevelInstance!.splines[0];
        var p = road.Evaluate(at);
        MotorbikeUtility.Place(bike, p.position, p.forward, Vector3.UnitY);
        bike.targetRigidbody!.velocity = p.forward * speed;
        Input.Scripted!.Press(KeyCode.W);
    }

    /// <summary>Knocks the rider off and waits for the loss to play out to the respawn or the next chance.</summary>
    public void CrashAndWait(Func<bool> until, float seconds = 20)
    {
        Input.Scripted!.Release(KeyCode.W);
        session.currentTPSController!.FallOutBike();
        Assert.True(StepUntil(until, seconds), $"no outcome after the crash (phase {session.phase}, respawns {session.resetRemainingCount})");
    }

    public UserData data => UserData.current!;

    /// <summary>Steps until the condition holds; false after <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 30f)
    {
        int steps = (int)(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    /// <summary>Through the intro (skipped) to the rider choice.</summary>
    public void ToRiderChoice()
    {
        Assert.True(StepUntil(() => session.phase != LevelPhase.Loading, 10), "the level never finished loading: " + session.loadError);
        session.levelIntro?.Skip();
        Assert.True(StepUntil(() => session.phase == LevelPhase.ChoosingRider, 10), $"no rider choice (phase {session.phase})");
    }

    /// <summary>Chooses rider 0, walks him up to the nearest bike and gets on; returns once riding after "GO".</summary>
    public MotorBikeController Board(int rider = 0)
    {
        ToRiderChoice();
        session.ChooseCharacter(rider);
        var me = session.currentTPSController!;
        var bike = session.bikeControllers.OrderBy(b => Vector3.Distance(b.transform.position, me.transform.position)).First();
        // Stand beside the bike, as walking there would.
        me.transform.position = bike.transform.position - bike.transform.right * 1.5f;
        host.Step(5);
        session.TPSControllerTryEnterBike(me);
        Assert.Equal(LevelPhase.Boarding, session.phase);
        Assert.True(StepUntil(() => session.phase == LevelPhase.Riding && me.isDriving, 15), $"never got on (phase {session.phase})");
        // The countdown: 3, 2, 1, GO.
        Assert.True(StepUntil(() => session.mbcUIController!.enableGas, 8), "the race never started");
        return session.currentBikeController!;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
        Debug.CloseLogFile();
    }
}
