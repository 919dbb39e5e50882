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
