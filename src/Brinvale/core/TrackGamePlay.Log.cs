using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using Process = System.Diagnostics.Process;
using System.Globalization;
using Brinvale.Engine;

namespace Brinvale;

// The attempt as the game log tells it: one line for each step a player goes through (loading, intro,
// rider choice, walk, getting on, countdown, "GO", checkpoints, finish, result, respawns), whoever plays —
// so a played session can be followed from the log as well as an autopilot run. Never a line per frame.
public partial class TrackGamePlay
{
    LevelPhase phaseValue = LevelPhase.Loading;
    float attemptStartTime;

    // Loading is told by LogLoading when the level is known (a replay or the next level turns to loading
    // before its transition, and the next level's number changes only after it).
    void SetPhase(LevelPhase value)
    {
        if (phaseValue == value) return;
        phaseValue = value;
        if (value != LevelPhase.Loading) LogStep(PhaseText(value));
    }

    // Wall clock of the load's request: the scene's for the level the scene opened with, else the loading step's own.
    long loadRequestTimestamp;
    bool loadedLogPending;

    void LogLoading()
    {
        attemptStartTime = Time.time;
        loadRequestTimestamp = firstLevelOfScene && SceneManager.requestTimestamp != 0 ? SceneManager.requestTimestamp : Stopwatch.GetTimestamp();
        firstLevelOfScene = false;
        loadedLogPending = true;
        LogStep($"loading {(mode == BrinvaleMode.Ramp ? "GT" : "career")} level {(mode == BrinvaleMode.Ramp ? rampLevelIndex : trackLevelIndex) + 1}");
    }

    string PhaseText(LevelPhase p) => p switch
    {
        LevelPhase.LoadFailed => "the level could not be loaded",
        LevelPhase.Intro => "intro",
        LevelPhase.ChoosingRider => "rider choice",
        LevelPhase.Walking => $"walking ({RiderName()})",
        LevelPhase.Boarding => $"getting on {(currentBikeController != null ? currentBikeController.name : "a bike")}",
        LevelPhase.Riding => "riding",
        LevelPhase.Won => $"won (place {Math.Max(1, actorFinished.Count)})",
        // A finish too far back, or a crash (which goes on to a respawn or the next rider while any is left).
        LevelPhase.Lost => PlayerPlace() > 0 ? $"lost (place {PlayerPlace()})" : $"lost ({resetRemainingCount} respawns left)",
        _ => p.ToString(),
    };

    // The player's name and the rider he chose (the name is the player's whichever rider walks).
    string RiderName() => currentTPSController is not { } r ? "no rider"
        : r.actorName.Length > 0 && r.actorId.Length > 0 && r.actorName != r.actorId ? $"{r.actorName}, {r.actorId}"
        : r.actorName.Length > 0 ? r.actorName : r.actorId;

    /// <summary>One line of the attempt, with the game time since its loading began.</summary>
    void LogStep(string what) =>
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"level: {what} at {Time.time - attemptStartTime:F1} s"));

    bool firstLevelOfScene = true;

    /// <summary>
    /// The load's wall-clock figure, told once the intro's first frame has been drawn: from the request (the
    /// scene's, or the replay's / next level's) to that frame; the first scene of a process adds the time
    /// since the process started.
    /// </summary>
    IEnumerator LogLoadedAfterFirstFrame()
    {
        yield return new WaitForEndOfFrame();
        if (!loadedLogPending) yield break;
        loadedLogPending = false;
        double ms = Stopwatch.GetElapsedTime(loadRequestTimestamp).TotalMilliseconds;
        string level = $"{(mode == BrinvaleMode.Ramp ? "GT" : "career")} level {(mode == BrinvaleMode.Ramp ? rampLevelIndex : trackLevelIndex) + 1}";
        string process = SceneManager.scenesLoaded == 1
            ? string.Create(CultureInfo.InvariantCulture, $", {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started")
            : "";
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"level: {level} loaded in {ms:F0} ms (request to the intro's first frame{process})"));
    }

    void LogCountdown() => LogStep("countdown");

    void LogGo() => LogStep("GO");

    void LogCheckPoint(VolumeCheckPoint checkpoint) => LogStep($"checkpoint {checkpoint.order + 1} of {allCheckPoints.Count}");

    void LogFinish(int place) => LogStep(string.Create(CultureInfo.InvariantCulture,
        $"finished, place {place} of {bots.Count + 1}, race time {(raceStarted ? playerFinishTime - raceStartTime : 0f):F2} s"));

    void LogRespawn() => LogStep($"respawn at {(currentCheckPoint != null ? $"checkpoint {currentCheckPoint.order + 1}" : "the start")}, {resetRemainingCount} respawns left");
}
