/*
 * Takes the player from choosing a rider to sitting on a moving bike. StartSelectingCharacter
 * opens the choice screen, whose callbacks slide the camera and end in ChooseCharacter, which
 * turns the other riders into bot drivers or passengers and starts the walk. The get-on button
 * leads to TPSControllerTryEnterBike: it picks the player's bike, shares out the rest through the
 * partial methods, and leaves the rider's OnDriveOn event to start the countdown. The shared phase
 * moves through ChoosingRider, Walking, Boarding and Riding, and the choice and the get-on button
 * each work only in their own phase.
 */
using System.Collections;
using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Cameras;
using Brinvale.Vehicle;

namespace Brinvale;

// Choosing a rider in the start line, walking to a bike and getting on.
public partial class TrackGamePlay
{
    /// <summary>The choice camera for rider <paramref name="characterIndex"/>: 2 in front of the face, tilted 20° down onto it.</summary>
    public void GetCameraTransformationSelectCharacter(int characterIndex, out Vector3 position, out Quaternion rotation)
    {
        // The index is clamped, so one past the end takes the last start rotation; with no
        // rotations the rider is taken to face +Z.
        var q = acterRotations.Length > 0 ? acterRotations[Math.Clamp(characterIndex, 0, acterRotations.Length - 1)] : Quaternion.Identity;
        var fw = Vector3.Transform(Vector3.UnitZ, q);
        var rt = Vector3.Transform(Vector3.UnitX, q);
        // The camera looks back along the rider's forward, then is tipped about the rider's right
        // axis; the right-hand factor of the product turns first.
        rotation = MathUtil.AngleAxis(-20, rt) * MathUtil.LookRotation(-fw, Vector3.UnitY);
        Vector3 anchor;
        // A rider in the list gives his own anchor; an index without a rider falls back to the
        // start position raised by 1.5, and without positions to the origin.
        if (characterIndex >= 0 && characterIndex < tpsControllers.Count) anchor = tpsControllers[characterIndex].choiceAnchor.position;
        else if (acterPositions.Length > 0) anchor = acterPositions[Math.Clamp(characterIndex, 0, acterPositions.Length - 1)] + Vector3.UnitY * 1.5f;
        else anchor = Vector3.Zero;
        // Stepping back 2 along the tilted view keeps the anchor in the middle of the picture: the
        // camera ends about 1.88 in front of the rider (2 cos 20°) and 0.68 above the anchor (2
        // sin 20°).
        position = anchor - 2 * Vector3.Transform(Vector3.UnitZ, rotation);
    }

    public bool IsFirstCharacter() => tpsControllers.Count == 4;

    public void StartSelectingCharacter()
    {
        tpsUIController?.ResetInput();
        mbcUIController?.ResetInput();
        HideRidingPanel();
        tpsUIController?.Hide();
        // The first choice after a load leaves the music alone; each later one restarts it from
        // silence and fades it up to musicVolume over 5 seconds.
        if (firstLoad) firstLoad = false;
        else if (sfxMusic?.audioSource is AudioSource src)
        {
            src.volume = 0;
            Tween.To(() => src.volume, v => src.volume = v, musicVolume, 5f).SetTarget(src);
        }
        // Both follow cameras go off because the choice screen places the camera's transform
        // itself.
        SetCamera(tpsCamera, false);
        SetCamera(mbcCamera, false);
        if (mbcCamera is MBCCamera chase)
        {
            chase.ResetSpeedBlend();
            chase.SetMaxTargetLookPitch(21);
            chase.targetSpeedLookPitchPositiveFactor = 3;
            chase.targetSpeedLookPitchNegativeFactor = 1;
            chase.ResetState(rccCameraPosition.X, rccCameraPosition.Y, rccCameraPosition.Z);
        }
        if (tpsCamera is TPSCamera tps) tps.ResetState(tpsCameraPosition.X, tpsCameraPosition.Y, tpsCameraPosition.Z);
        foreach (var c in tpsControllers) c.gameObject.SetActive(true);
        if (tpsControllers.Count == 0)
        {
            // Nobody left to ride: the level can only be replayed or left.
            Debug.LogWarning("level: no riders to choose from");
            // Returning in Lost, without reaching ChoosingRider, means ChooseCharacter and the
            // get-on button both turn calls away.
            phase = LevelPhase.Lost;
            failUIController?.Show();
            return;
        }
        if (camera != null)
        {
            // A glide still running from an earlier choice would go on moving the camera after it
            // is placed, so it is stopped first.
            Tween.Kill(camera.transform);
            GetCameraTransformationSelectCharacter(0, out var pos, out var rot);
            camera.transform.SetPositionAndRotation(pos, rot);
        }
        phase = LevelPhase.ChoosingRider;
        if (scrUIController != null)
        {
            scrUIController.SetIndex(0, tpsControllers.Count);
            // The callbacks are assigned, not added, so opening the choice again for a later
            // chance does not make one press count twice.
            scrUIController.OnChoose = ChooseCharacter;
            scrUIController.OnSelectChange = ChangeSelectCharacter;
            scrUIController.Show();
        }
    }

    /// <summary>
    /// Glides to another rider in half a second. Only the position is used: the camera keeps the
    /// rotation it was given for rider 0. The running glide is killed first so that quick presses
    /// do not leave two tweens pulling at one transform.
    /// </summary>
    public void ChangeSelectCharacter(int index)
    {
        if (camera == null) return;
        GetCameraTransformationSelectCharacter(index, out var pos, out _);
        Tween.Kill(camera.transform);
        camera.transform.TweenPosition(pos, 0.5f).SetTarget(camera.transform);
    }

    public void ChooseCharacter(int index)
    {
        // A second press finds the phase already at Walking and does nothing, so the riders are
        // shared out once per choice.
        if (phase != LevelPhase.ChoosingRider || index < 0 || index >= tpsControllers.Count) return;
        if (camera != null) Tween.Kill(camera.transform);
        var player = tpsControllers[index];
        currentTPSController = player;
        // A rider who drove for the computer in an earlier chance is the player's now.
        botDriversTPSController.Remove(player);
        companionTpsControllers.Remove(player);
        player.isAI = false;
        player.sprint = true;
        CreateActorRagdollInstance(player);
        if (tpsCamera is IWalkingCamera walk)
        {
            walk.SetTarget(player);
            walk.Blend(true, 0f);
        }
        SetCamera(tpsCamera, true);
        scrUIController?.Hide();
        var fix = FixOf(player);
        tpsUIController?.SetTPSController(fix);
        tpsUIController?.Show();
        for (int a = 0; a < tpsControllers.Count; a++)
        {
            var other = tpsControllers[a];
            if (other == player) continue;
            other.isAI = true;
            CreateActorRagdollInstance(other);
            // A rider already driving for the computer from an earlier chance is not counted twice.
            if (botDriversTPSController.Contains(other) || companionTpsControllers.Contains(other)) continue;
            // The place in the rider list decides, not the order among those left over. With four
            // riders and back seats on, choosing 0 makes 1 and 3 passengers and 2 a driver;
            // choosing 1 makes 0 and 2 drivers and 3 a passenger. With back seats off they all
            // drive.
            if (enableBackSeat && a % 2 == 1) companionTpsControllers.Add(other);
            else botDriversTPSController.Add(other);
        }
        playUIController?.Show();
        // The back button stays off through the walk; BeginCountdown turns it on again after 2.5
        // seconds.
        playUIController?.SetBackButtonEnabled(false);
        if (helpCharacterFindBike != null)
        {
            helpCharacterFindBike.enabled = true;
            helpCharacterFindBike.camera = camera;
            helpCharacterFindBike.tpsController = fix;
            helpCharacterFindBike.tpsUIController = tpsUIController;
            helpCharacterFindBike.bikeControllers = bikeControllers;
            // Built after the loop above, when the bot list is complete; riders without a FixIK
            // are dropped.
            helpCharacterFindBike.botsTPSController = botDriversTPSController.Select(FixOf).OfType<FixIK>().ToList();
            helpCharacterFindBike.botsClosestBikeList.Clear();
            helpCharacterFindBike.FindBotsClosestBike();
        }
        phase = LevelPhase.Walking;
    }

    /// <summary>
    /// A LevelRider's own field is tried first, then a component on the object; the result is null
    /// when neither exists, and callers must allow for that.
    /// </summary>
    static FixIK? FixOf(ILevelCharacter c) => (c as LevelRider)?.fixIK ?? c.gameObject.GetComponent<FixIK>();

    /// <summary>The free bike nearest to a point, optionally within a distance; bikes already taken are skipped.</summary>
    public MotorBikeController? FindClosestBike(Vector3 from, float maxDistance, ICollection<MotorBikeController>? taken = null)
    {
        MotorBikeController? best = null;
        // Distances are compared squared, which saves the root. Passing float.MaxValue overflows
        // to infinity here, so it means no limit at all.
        float bestD = maxDistance * maxDistance;
        foreach (var bike in bikeControllers)
        {
            if (bike == null || !bike.gameObject.activeSelf || (taken != null && taken.Contains(bike))) continue;
            // The player's bike is passed over even when the caller gives no taken set.
            if (bike == currentBikeController) continue;
            float d = (bike.transform.position - from).LengthSquared();
            // A bike exactly at the limit counts, and of two equally near the later in the list
            // wins.
            if (d <= bestD) { bestD = d; best = bike; }
        }
        return best;
    }

    /// <summary>The walking screen's get-on button.</summary>
    public void TPSControllerTryEnterBike(ILevelCharacter character)
    {
        if (phase != LevelPhase.Walking || character != currentTPSController) return;
        MotorBikeController? bike;
        if (helpCharacterFindBike != null)
        {
            helpCharacterFindBike.enabled = false;
            bike = helpCharacterFindBike.GetClosestBike();
        }
        else bike = FindClosestBike(character.transform.position, enterBikeDistance);
        if (bike != null)
        {
            currentBikeController = bike;
            bike.stuckTimeThreshold = 1;
            OnPlayerBikeChosen(bike);
            // Removing before adding keeps one subscription when the same rider boards again in a
            // later chance. The handlers go on before GetInBike so that its events find them.
            character.OnDriveOn -= OnPlayerDriveOn;
            character.OnDriveOn += OnPlayerDriveOn;
            character.OnDriveOff -= OnPlayerDriveOff;
            character.OnDriveOff += OnPlayerDriveOff;
            character.SetMotorbike(bike);
            // Frozen at the start so nothing nudges it; it wakes when the rider sits on it.
            if (bike.targetRigidbody != null) bike.targetRigidbody.isKinematic = true;
            character.GetInBike();
            phase = LevelPhase.Boarding;
        }
        else if (helpCharacterFindBike != null)
        {
            // Nothing in reach yet (pressed before the finder has looked, or with no bike in view):
            // it keeps looking, or the button would never find a bike again.
            helpCharacterFindBike.enabled = true;
            return;
        }
        var rng = new Random();
        // Names are drawn without repeats while the list lasts: two riders of the same name on the
        // leaderboard and the labels could not be told apart.
        var names = new List<string>();
        string NextName()
        {
            // The pool refills only when empty: with two names and three riders, the third draws
            // from a fresh copy. Call this only when aiNameList has entries, since indexing an
            // empty pool throws.
            if (names.Count == 0) names.AddRange(aiNameList);
            int k = rng.Next(names.Count);
            var n = names[k];
            names.RemoveAt(k);
            return n;
        }
        var taken = new HashSet<MotorBikeController>();
        if (currentBikeController != null) taken.Add(currentBikeController);
        if (helpCharacterFindBike != null)
        {
            // The finder is given the player's bike before it is asked to match the bots again.
            helpCharacterFindBike.closestBike = currentBikeController;
            helpCharacterFindBike.botsClosestBikeList.Clear();
            helpCharacterFindBike.FindBotsClosestBike();
        }
        // Bots come before passengers, because seating a passenger reads the bike its driver was
        // given here. The name is set before OnBotDriverAssigned, which copies it into the label.
        foreach (var bot in botDriversTPSController)
        {
            if (aiNameList.Count > 0) bot.actorName = NextName();
            bot.EnableNameLabel(true);
            var botFix = FixOf(bot);
            MotorBikeController? botBike = null;
            if (helpCharacterFindBike != null && botFix != null && helpCharacterFindBike.botsClosestBikeList.TryGetValue(botFix, out var assigned)) botBike = assigned;
            // Without a match from the finder, the bot takes the nearest bike not yet taken,
            // however far; null is passed on when none is left.
            botBike ??= FindClosestBike(bot.transform.position, float.MaxValue, taken);
            if (botBike != null) taken.Add(botBike);
            OnBotDriverAssigned(bot, botBike);
        }
        for (int j = 0; j < companionTpsControllers.Count; j++)
        {
            var c = companionTpsControllers[j];
            if (aiNameList.Count > 0) c.actorName = NextName();
            c.EnableNameLabel(false);
            // Passenger 0 rides behind the player, passenger 1 behind bot 0, passenger 2 behind
            // bot 1. With no such bot the rider is null and the passenger gets no seat.
            OnCompanionAssigned(c, j == 0 ? currentTPSController : (j - 1 < botDriversTPSController.Count ? botDriversTPSController[j - 1] : null));
        }
    }

    /// <summary>The race part hands a bot driver its bike (it boards at once) and follows it.</summary>
    partial void OnBotDriverAssigned(ILevelCharacter bot, MotorBikeController? bike);

    /// <summary>The race part seats a passenger behind its rider.</summary>
    partial void OnCompanionAssigned(ILevelCharacter companion, ILevelCharacter? rider);

    /// <summary>The race part follows the player's bike (progress bar, track).</summary>
    partial void OnPlayerBikeChosen(MotorBikeController bike);

    /// <summary>
    /// Runs each time the player's rider is seated, on first boarding and on later returns to the
    /// bike; once the race is won or lost it does nothing.
    /// </summary>
    void OnPlayerDriveOn()
    {
        var bike = currentBikeController;
        var rider = currentTPSController;
        if (bike == null || rider == null || win || fail) return;
        bike.enabled = true;
        // Ends the freeze set when the bike was chosen, so physics moves it again.
        if (bike.targetRigidbody != null) bike.targetRigidbody.isKinematic = false;
        bike.rearWheelFrictionEffect.enabled = true;
        SetCamera(tpsCamera, false);
        if (mbcCamera is MBCCamera mbc)
        {
            mbc.target = bike;
            mbc.enabled = true;
            mbc.ResetSpeedBlend();
            mbc.Blend(1.5f, enteringBike: true);
        }
        else if (mbcCamera is IChaseCamera chase)
        {
            chase.target = bike;
            mbcCamera.enabled = true;
            chase.GlideIn(1.5f, speedPullBack: false);
        }
        currentCameraController = CurrentCamera.ThirdPerson;
        tpsUIController?.Hide();
        if (mbcUIController != null)
        {
            mbcUIController.SetBike(bike);
            mbcUIController.ResetInput();
        }
        bike.OnEngineDead = NotifyEventLose;
        // Only the first seating of a chance arrives in Boarding and gets the countdown; a later
        // one shows the riding screen at once. The phase must therefore change after this test.
        if (phase == LevelPhase.Boarding) BeginCountdown(bike);
        else mbcUIController?.gameObject.SetActive(true);
        phase = LevelPhase.Riding;
    }

    /// <summary>First time on the bike this chance: the countdown; the throttle waits for "GO".</summary>
    void BeginCountdown(MotorBikeController bike)
    {
        if (mbcUIController != null)
        {
            // StartRace opens the throttle again. It is called when the countdown finishes, or
            // directly below when there is no riding screen to count on.
            mbcUIController.enableGas = false;
            mbcUIController.OnCountdownFinished = StartRace;
            mbcUIController.OnOutOfNitro = OutOfNitro;
            mbcUIController.OnChangeCamera = ChangeCamera;
            StartCoroutine(ShowRidingScreenLater(2f));
            mbcUIController.StartCountdown();
            LogCountdown();
        }
        else StartRace();
        bike.StartEngine();
        StartCoroutine(ActiveBackButtonDelay(true, 2.5f));
    }

    IEnumerator ShowRidingScreenLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Checked after the wait, since the rider may have fallen, the race ended or the game been
        // paused in the meantime.
        if (currentTPSController is { isDriving: true } && !win && !fail && !isPaused) mbcUIController?.gameObject.SetActive(true);
    }

    void OnPlayerDriveOff()
    {
        var rider = currentTPSController;
        // The isAI test matters because the handler is not removed here when a rider passes to the
        // computer; his falls must not move the player's cameras.
        if (rider == null || rider.isAI || win || fail) return;
        if (tpsCamera is IWalkingCamera walk)
        {
            walk.SetTarget(rider);
            walk.Blend(true, 1.5f);
        }
        SetCamera(tpsCamera, true);
        SetCamera(mbcCamera, false);
        SetCamera(firstPersonCamera, false);
        rider.ragdollDamageable = false;
        StartCoroutine(ActiveRagdollDamageableDelayed(0.5f));
        HideRidingPanel();
    }

    /// <summary>A fresh ragdoll copy: its death is a loss for the player, a put-back for a computer rider.</summary>
    public void CreateActorRagdollInstance(ILevelCharacter actor)
    {
        var a = actor;
        a.CreateRagdollInstance(() =>
        {
            // isAI is read when the ragdoll dies, not when it is made, so the outcome follows who
            // controls the rider at that moment. A rider who is neither a bot nor the current
            // player causes nothing.
            if (a.isAI) RespawnAtNearestPoint(a);
            else if (a == currentTPSController) NotifyEventLose();
        }, instantKillOnCollision: true, dieOnIdling: false);
    }

    public IEnumerator ActiveBackButtonDelay(bool flag, float delay)
    {
        yield return new WaitForSeconds(delay);
        playUIController?.SetBackButtonEnabled(flag);
    }
}
