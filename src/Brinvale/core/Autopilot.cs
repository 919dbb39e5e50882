using System.Globalization;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// Plays a level by itself (--autoplay): skips the intro, picks the first rider, walks him to the nearest
/// bike, and once he is on it lets the computer riders' own driving law ride the player's bike, pressing
/// the respawn button when the bike is stuck or off the track. Reports the level's result once:
/// "result: win|lose place=P time=T" (T in game seconds from "GO"), or "result: timeout" after ten minutes.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Set from the command line before the level scene is built.</summary>
    public static bool requested;
    /// <summary>The result line of the last level played on autopilot (null until there is one).</summary>
    public static string? lastResult;
    /// <summary>Exit code that goes with <see cref="lastResult"/>: 0 for a result, 1 for a timeout.</summary>
    public static int lastExitCode;
    /// <summary>
    /// A progress line every 5 s while riding, for reading a headless run; the race benchmark turns it off
    /// (it is the autopilot's diagnostics, not the game's, and each line is a new string).
    /// </summary>
    public static bool logProgress = true;
    /// <summary>Game seconds after which a level counts as unfinishable.</summary>
    public const float TimeLimit = 600f;

    static Autopilot() { GameLoop.EngineReset += () => { lastResult = null; lastExitCode = 0; logProgress = true; }; }

    public TrackGamePlay? session;
    public string? result { get; private set; }
    public event Action<string>? OnResult;
    /// <summary>In the window the intro and the rider choice are shown for a moment; headless nothing waits.</summary>
    public float showDelay = 1.5f;

    AIController? driver;
    MotorBikeController? drivenBike;
    readonly MotorBikeInput panelInput = new();
    LevelPhase lastPhase = LevelPhase.Loading;
    float phaseTime, startTime = -1f, nextReport;
    bool resetRequested;
    float bestProgress, lastGain;

    float Delay => Application.isHeadless ? 0f : showDelay;

    protected internal override void Update()
    {
        var s = session;
        if (s == null || result != null) return;
        if (startTime < 0f) startTime = Time.time;
        if (s.phase != lastPhase)
        {
            lastPhase = s.phase;
            phaseTime = 0f;
            Debug.Log($"autopilot: {s.phase} at {Time.time - startTime:F1} s, {s.resetRemainingCount} respawns left");
        }
        if (logProgress && s.phase == LevelPhase.Riding && Time.time >= nextReport)
        {
            nextReport = Time.time + 5f;
            var b = s.currentBikeController;
            Debug.Log($"autopilot: progress {(b != null ? b.GetProgress() : 0):P0} at {(b != null ? b.speed : 0):F0} km/h (gas {(b != null ? b.input.gas : 0):F2}, engine {(b != null && b.isEngineOn ? "on" : "off")}{(b != null && b.isSpinning ? ", spinning" : "")}{(s.currentTPSController is { isDriving: false } ? ", rider off" : "")}{(b != null && !b.isWheelGrounded ? ", wheels in the air" : "")}, {s.resetRemainingCount} respawns left, at {(b != null ? b.transform.position : Vector3.Zero)}); computer riders {string.Join(", ", s.bots.Select(x => x.currentBike != null ? x.currentBike.GetProgress().ToString("P0", CultureInfo.InvariantCulture) : "-"))}");
        }
        phaseTime += Time.unscaledDeltaTime;

        switch (s.phase)
        {
            case LevelPhase.LoadFailed:
                Report("result: lose place=0 time=0", 1);
                return;
            case LevelPhase.Intro:
                if (phaseTime >= Delay) s.introUIController?.OnSkip?.Invoke();
                break;
            case LevelPhase.ChoosingRider:
                if (phaseTime >= Delay) s.ChooseCharacter(0);
                break;
            case LevelPhase.Walking:
                WalkToBike(s);
                break;
            case LevelPhase.Riding:
                Ride(s);
                break;
            case LevelPhase.Won:
                Report($"result: win place={s.PlayerPlace()} time={RaceTime(s)}", 0);
                return;
            case LevelPhase.Lost:
                // A finish too far back, or the fail screen on the last chance; a crash with a respawn or a
                // rider left goes on by itself.
                if (s.PlayerPlace() > 0) Report($"result: lose place={s.PlayerPlace()} time={RaceTime(s)}", 0);
                else if (s.failUIController != null && s.failUIController.IsActive()) Report($"result: lose place={Math.Max(s.bots.Count + 1, s.actorFinished.Count + 1)} time={RaceTime(s)}", 0);
                break;
        }
        if (Time.time - startTime > TimeLimit) Report("result: timeout", 1);
    }

    static string RaceTime(TrackGamePlay s)
    {
        float end = s.playerFinishTime > 0f ? s.playerFinishTime : Time.time;
        float t = s.raceStarted ? end - s.raceStartTime : 0f;
        return t.ToString("F2", CultureInfo.InvariantCulture);
    }

    void Report(string line, int exitCode)
    {
        result = line;
        lastResult = line;
        lastExitCode = exitCode;
        Debug.Log(line);
        OnResult?.Invoke(line);
    }

    bool walking;

    /// <summary>A walk up to the nearest free bike, then the get-on button (he walks round it and gets on).</summary>
    void WalkToBike(TrackGamePlay s)
    {
        var rider = s.currentTPSController;
        if (rider == null || walking) return;
        var bike = s.FindClosestBike(rider.transform.position, float.MaxValue);
        if (bike == null) return;
        var from = rider.transform.position;
        var to = bike.transform.position - from;
        to.Y = 0f;
        if (to.Length() <= s.enterBikeDistance * 0.7f || rider is not LevelRider walker)
        {
            // Started right beside a bike (the GT grid): press the button once the finder sees it,
            // as a player would.
            var finder = s.helpCharacterFindBike;
            if (finder != null && finder.enabled && finder.GetClosestBike() == null) return;
            s.TPSControllerTryEnterBike(rider);
            return;
        }
        walking = true;
        var stop = bike.transform.position - Vector3.Normalize(to) * 3f;
        stop.Y = from.Y;
        walker.fixIK.MovePath(new[] { stop }, to, () =>
        {
            walking = false;
            s.TPSControllerTryEnterBike(rider);
        });
    }

    void Ride(TrackGamePlay s)
    {
        var bike = s.currentBikeController;
        var rider = s.currentTPSController;
        if (bike == null || rider == null) return;
        if (bike != drivenBike) TakeOver(s, bike, rider);
        var panel = s.mbcUIController;
        // The riding panel keeps showing the speed but its keys write elsewhere.
        if (panel != null && panel.bikeInput == bike.input) panel.bikeInput = panelInput;
        var d = driver!;
        // The session moved the bike (a respawn): aim from where it is now.
        if (Math.Abs(d.nextPointIndex - bike.nextPointIndex) > 5) d.SyncWithBike();
        // Riding on without getting anywhere (lost below the track, wedged against a wall): respawn.
        float progress = bike.GetProgress();
        // Progress only falls back with a respawn: count from there.
        if (progress < bestProgress - 0.02f) bestProgress = progress;
        if (progress > bestProgress + 0.005f || !s.raceStarted)
        {
            bestProgress = MathF.Max(bestProgress, progress);
            lastGain = Time.time;
        }
        else if (Time.time - lastGain > 15f)
        {
            lastGain = Time.time;
            resetRequested = true;
        }
        if (resetRequested)
        {
            resetRequested = false;
            // Standing still just after "GO" is the start, not being stuck.
            if (s.raceStarted && Time.time - s.raceStartTime > 3f) s.TryToReset();
        }
    }

    void TakeOver(TrackGamePlay s, MotorBikeController bike, ILevelCharacter rider)
    {
        if (drivenBike != null) drivenBike.OnStuckEvent -= RequestReset;
        if (driver != null) Destroy(driver);
        drivenBike = bike;
        bestProgress = 0f;
        lastGain = Time.time;
        driver = gameObject.AddComponent<AIController>();
        driver.controller = rider.transform;
        driver.currentBike = bike;
        driver.followPaths = s.RacePath();
        // Still the player's bike: checkpoints, camera effects and the rest treat it as such.
        driver.marksBikeAsComputer = false;
        driver.creepToFirstPoint = false;
        // A GT level is ridden flat out along its route, down the drop and off the kickers.
        driver.fullGas = TrackGamePlay.mode == BrinvaleMode.Ramp;
        // The whole field stands in one row on a GT deck: each rides off in its own lane, as the computer riders do.
        driver.keepGridLane = TrackGamePlay.mode == BrinvaleMode.Ramp;
        // Already seated by the session, the engine started by the boarding.
        driver.seatRider = (_, _) => { };
        driver.isRiderOn = () => rider.isDriving;
        driver.OnLost = RequestReset;
        // The panel's gate opens at "GO": read at the step, so the player's bike rides off on the same step as the
        // computer riders (set here once a frame it started up to a frame later, more on a slow machine).
        driver.gasAllowed = () => s.mbcUIController == null || s.mbcUIController.enableGas;
        bike.OnStuckEvent += RequestReset;
    }

    /// <summary>The respawn button, pressed on the next frame (not inside the bike's physics step).</summary>
    void RequestReset() => resetRequested = true;

    protected internal override void OnDestroy()
    {
        if (drivenBike != null) drivenBike.OnStuckEvent -= RequestReset;
    }
}
