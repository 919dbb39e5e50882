using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Level;
using Brinvale.Vehicle;

namespace Brinvale;

// The race: the start at "GO", the computer riders, the race line and progress, the placing and prizes.
public partial class TrackGamePlay
{
    public ProgressionTrackUIController? progressionTrackUIController;
    public RacingTimeUIController? racingTimeUIController;
    /// <summary>Makes the name labels over the computer riders (the in-level screens).</summary>
    public Func<Transform, string, Sprite?, NameLabel>? createNameLabel;
    public readonly List<AIController> bots = new();
    readonly List<NameLabel> nameLabels = new();
    /// <summary>Computer riders' bikes already set to the level's <see cref="TrackCommonData.rivalPower"/>.</summary>
    readonly HashSet<MotorBikeController> weakenedBikes = new();

    /// <summary>The loaded level's race line, built once per level and shared by every bike.</summary>
    public List<FollowPath>? racePath { get; private set; }
    TrackLevel? racePathLevel;

    /// <summary>Game time of "GO" and of the player's finish (0 until then).</summary>
    public float raceStartTime { get; private set; }
    public float playerFinishTime { get; private set; }
    public bool raceStarted { get; private set; }

    static LeaderBoardUIController? Board => LeaderBoardUIController.InstanceIfAlive;

    public List<FollowPath> RacePath()
    {
        var level = trackLevelInstance;
        if (racePath == null || racePathLevel != level)
        {
            racePath = level != null ? FollowPath.Build(level.splines, level.landingPlatform != null ? level.landingPlatform.transform.position : null) : new List<FollowPath>();
            racePathLevel = level;
        }
        return racePath;
    }

    /// <summary>"GO": the throttles open, the clock runs, bikes nobody rides leave the track.</summary>
    public void StartRace()
    {
        raceStarted = true;
        raceStartTime = Time.time;
        playerFinishTime = 0f;
        LogGo();
        progressionTrackUIController?.Show();
        if (mbcUIController != null) mbcUIController.enableGas = true;
        foreach (var bot in bots) bot.enableGas = true;
        var inUse = new HashSet<MotorBikeController>();
        foreach (var bot in bots) if (bot.currentBike != null) inUse.Add(bot.currentBike);
        if (currentBikeController != null) inUse.Add(currentBikeController);
        foreach (var bike in bikeControllers) if (bike != null && !inUse.Contains(bike)) bike.gameObject.SetActive(false);
        if (racingTimeUIController != null)
        {
            var (gold, silver) = TargetTimes();
            racingTimeUIController.SetTimeMilestone(gold, silver);
            racingTimeUIController.ResetState();
            racingTimeUIController.gameObject.SetActive(true);
            racingTimeUIController.Count();
        }
    }

    /// <summary>
    /// The gold and silver times: the level's own, or, where the catalogue gives none, the race line ridden
    /// at an average of 120 and 95 km/h, rounded up to whole seconds.
    /// </summary>
    public (float gold, float silver) TargetTimes()
    {
        float gold = trackCommonData.timeGold, silver = trackCommonData.timeSilver;
        if (gold > 0f && silver > 0f) return (gold, silver);
        float length = FollowPath.TotalDistance(RacePath());
        return (MathF.Ceiling(length / (120f / 3.6f)), MathF.Ceiling(length / (95f / 3.6f)));
    }

    public void AddBotProgress(MotorBikeController bike) => progressionTrackUIController?.AddBot(bike);

    public float PrizeMultiplier(int place) => prizeMultipliers.Count == 0 ? 1f : prizeMultipliers[Math.Clamp(place - 1, 0, prizeMultipliers.Count - 1)];

    /// <summary>The cash a place earns: the multiplier times the reward of this level's number in its mode, truncated (what a win pays).</summary>
    public int CashPrize(int place) => (int)(PrizeMultiplier(place) * TrackCommonData.GetRewardCashForLevel((mode == BrinvaleMode.Ramp ? rampLevelIndex : trackLevelIndex) + 1));

    void OnActorFinish(ILevelCharacter actor)
    {
        if (actorFinished.Contains(actor)) return;
        actorFinished.Add(actor);
        if (Bot(actor) is { } ai) ai.finished = true;
        int place = actorFinished.Count;
        Board?.AddActor(actor.actorName, CashPrize(place), PrizeMultiplier(place));
    }

    void OnPlayerFinish()
    {
        if (win || fail || currentTPSController == null || actorFinished.Contains(currentTPSController)) return;
        actorFinished.Add(currentTPSController);
        int place = actorFinished.Count;
        playerFinishTime = Time.time;
        LogFinish(place);
        // The clock stops at the finish as the result counts it (the frame clock can be a frame off).
        racingTimeUIController?.StopAt(playerFinishTime - raceStartTime);
        var board = LeaderBoardUIController.Instance;
        board.AddPlayer(CashPrize(place), PrizeMultiplier(place));
        board.Show();
        // The race is over for the player: the board says who is where (the bar would run under it).
        foreach (var l in nameLabels) if (l != null) l.SetVisible(false);
        progressionTrackUIController?.Hide();
        if (winPlace < place)
        {
            resetRemainingCount = 0;
            OnLoseEvent?.Invoke();
        }
        else OnWinEvent?.Invoke();
    }

    /// <summary>The player's place once finished, else 0.</summary>
    public int PlayerPlace() => currentTPSController != null ? actorFinished.IndexOf(currentTPSController) + 1 : 0;

    partial void OnPlayerBikeChosen(MotorBikeController bike)
    {
        bike.SetTrack(RacePath());
        if (progressionTrackUIController != null) progressionTrackUIController.playerBike = bike;
    }

    partial void OnBotDriverAssigned(ILevelCharacter bot, MotorBikeController? bike)
    {
        var ai = Bot(bot) ?? bot.gameObject.AddComponent<AIController>();
        // Already racing (a later chance of the player): it keeps its bike.
        if (ai.boarded) return;
        if (!bots.Contains(ai)) bots.Add(ai);
        // Riders put back at one point at once (all three at a track's end) each take their own place across it.
        ai.putBackSide = (bots.IndexOf(ai) - 1) * 2.5f;
        ai.controller = bot.transform;
        ai.isDriver = true;
        ai.currentBike = bike;
        // Weaker on the first levels (the catalogue says how much); once per bike, whichever chance it is.
        if (bike != null && weakenedBikes.Add(bike)) bike.engineTorque *= trackCommonData.rivalPower;
        ai.followPaths = RacePath();
        ai.enableGas = false;
        // Everyone rides off at "GO" as the player does: creeping the 6-20 m from the grid to the track's
        // first point on a whiff of throttle cost 2-6 s, more for the bikes parked further back.
        ai.creepToFirstPoint = false;
        ai.keepGridLane = mode == BrinvaleMode.Ramp;
        var who = bot;
        ai.seatRider = (b, back) =>
        {
            who.SetMotorbike(b);
            who.RestoreDriverState(b);
            b.StartEngine();
        };
        ai.isRiderOn = () => who.isDriving;
        ai.restoreRider = b => who.RestoreDriverState(b);
        ai.OnBoarded = AddBotProgress;
        ai.OnLost = () => RespawnAtNearestPoint(who);
        if (bike != null)
        {
            bike.OnStuckEvent -= ai.StuckHandler;
            ai.StuckHandler = () => RespawnAtNearestPoint(who);
            bike.OnStuckEvent += ai.StuckHandler;
        }
        if (createNameLabel != null)
        {
            var flags = aiFlagList?.flags;
            var flag = flags != null && flags.Count > 0 ? flags[Random.Shared.Next(flags.Count)] : null;
            nameLabels.Add(createNameLabel(bot.transform, bot.actorName, flag));
        }
        ai.enabled = true;
    }

    /// <summary>Passengers on the back seats, with the rider each sits behind.</summary>
    public readonly List<(LevelRider passenger, ILevelCharacter driver)> passengers = new();

    partial void OnCompanionAssigned(ILevelCharacter companion, ILevelCharacter? rider)
    {
        // A passenger sits behind its rider on the back seat, falls off when the rider does and gets back
        // on when the rider is put back on the bike.
        if (rider == null || companion is not LevelRider passenger) return;
        var bike = rider.motorbike ?? Bot(rider)?.currentBike;
        if (bike == null || bike.GetComponentInChildren<Rider.BackSeatController>() == null) return;
        passenger.RestoreBackSeatState(bike);
        passengers.Add((passenger, rider));
        rider.OnDriveOff += () => { if (passenger != null && passenger.isDriving) passenger.FallOutBike(); };
        if (rider is LevelRider driver) driver.OnRestored += b => { if (passenger != null) passenger.RestoreBackSeatState(b); };
    }

    partial void OnBikeRespawned(MotorBikeController bike, Vector3 point, Vector3 direction)
    {
        bike.ResetTrackOnRespawn(point, direction);
        if (bike == currentBikeController) progressionTrackUIController?.GetNewProgress();
        foreach (var bot in bots) if (bot.currentBike == bike) bot.SyncWithBike();
    }

    partial void GetBotRespawnPoint(ILevelCharacter actor, ref bool found, ref Vector3 point, ref Vector3 forward)
    {
        var ai = Bot(actor);
        if (ai == null) return;
        found = ai.TakePutBackPoint(out point, out forward);
    }

    /// <summary>
    /// Builds every rider's limp body ahead of the race, one rider a frame behind the intro: made at the
    /// first fall instead, it cost a 30 ms step and 1.5 MB in the middle of the race.
    /// </summary>
    IEnumerator PrepareRagdolls()
    {
        for (int i = 0; i < tpsControllers.Count; i++)
        {
            yield return null;
            if (i < tpsControllers.Count && tpsControllers[i] is LevelRider { fixIK: { } fix } && fix.ragdollInstance == null && !fix.isDriveOn)
                fix.CreateRagdollInstance();
        }
    }

    static AIController? Bot(ILevelCharacter c) => c.gameObject.GetComponent<AIController>();

    /// <summary>A new level or attempt: no race, no riders on the board or the bar, no labels.</summary>
    public void ResetRace()
    {
        raceStarted = false;
        raceStartTime = playerFinishTime = 0f;
        foreach (var b in bots) if (b != null && b.currentBike != null && b.StuckHandler != null) b.currentBike.OnStuckEvent -= b.StuckHandler;
        bots.Clear();
        passengers.Clear();
        foreach (var l in nameLabels) if (l != null) Destroy(l.gameObject);
        nameLabels.Clear();
        Board?.Hide();
        progressionTrackUIController?.Hide();
        racingTimeUIController?.ResetState();
        racingTimeUIController?.gameObject.SetActive(false);
        racePath = null;
        racePathLevel = null;
    }
}
