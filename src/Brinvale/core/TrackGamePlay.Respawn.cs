using System.Collections;
using Brinvale.Engine;
using Brinvale.Cameras;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale;

// Respawns at the last checkpoint, chances with the next rider, computer riders put back on the track.
public partial class TrackGamePlay
{
    /// <summary>The play screen's respawn button.</summary>
    public void TryToReset()
    {
        if (currentBikeController == null || currentBikeController.isSpinning) return;
        if (win || sequence != null) return;
        if (resetRemainingCount > 0) ads.ShowInterstitial("reset", Respawn);
        else if (!IsLastChance()) ads.ShowInterstitial("reset", NextChance);
    }

    /// <summary>Fewer than two riders are left who are neither used up nor driving for the computer.</summary>
    public bool IsLastChance() => tpsControllers.Count - botDriversTPSController.Count < 2;

    /// <summary>Puts the player's rider and bike back at the last checkpoint reached, or at the bike's spawn point.</summary>
    public void Respawn()
    {
        ResetTrack();
        win = fail = false;
        resetRemainingCount = Math.Max(0, resetRemainingCount - 1);
        LogRespawn();
        playUIController?.Show();
        playUIController?.SetResetRemainingCount(resetRemainingCount);
        var bike = currentBikeController;
        if (bike != null)
        {
            bike.StopEngine();
            var (point, normal, direction) = RespawnPose(bike);
            MotorbikeUtility.Place(bike, point, direction, normal);
            CarExplosion.Of(bike.transform)?.ResetState();
            bike.StartEngine();
            OnBikeRespawned(bike, point, direction);
            StartCoroutine(ClearBikeVelocityAndEngine(bike, 1f));
            if (tpsCamera is TPSCamera tps) tps.ResetState(tpsCameraPosition.X, tpsCameraPosition.Y, tpsCameraPosition.Z);
            if (mbcCamera is MBCCamera mbc)
            {
                mbc.target = bike;
                SetCamera(firstPersonCamera, false);
                mbc.enabled = !isFirstPerson;
                mbc.ResetSpeedBlend();
                mbc.ResetState(rccCameraPosition.X, rccCameraPosition.Y, rccCameraPosition.Z);
                mbc.Blend(direction, enableBlendSpeed: true);
            }
            else if (mbcCamera is IChaseCamera chase)
            {
                chase.target = bike;
                SetCamera(firstPersonCamera, false);
                mbcCamera.enabled = !isFirstPerson;
                chase.GlideIn(0f, speedPullBack: true);
            }
            currentCameraController = CurrentCamera.ThirdPerson;
            mbcUIController?.gameObject.SetActive(true);
            mbcUIController?.ResetInput();
            phase = LevelPhase.Riding;
        }
        var rider = currentTPSController;
        if (rider != null && rider.hasFallen)
        {
            SetCamera(tpsCamera, false);
            CreateActorRagdollInstance(rider);
            if (bike != null)
            {
                rider.RestoreDriverState(bike);
                bike.input.gas = 0;
                // Knocked over while getting on: seated now, but the race still has to be started.
                if (!raceStarted) BeginCountdown(bike);
            }
            else
            {
                // Fell while walking: back in the start line on foot.
                var p = acterPositions[Math.Clamp(rider.index, 0, acterPositions.Length - 1)];
                p.Y = landingHeight;
                rider.PlaceOnFoot(p, acterRotations[Math.Clamp(rider.index, 0, acterRotations.Length - 1)]);
                if (tpsCamera is IWalkingCamera walk) { walk.SetTarget(rider); walk.Blend(true, 0f); }
                SetCamera(tpsCamera, true);
                tpsUIController?.Show();
                playUIController?.SetBackButtonEnabled(false);
                phase = LevelPhase.Walking;
            }
        }
        timeFromLastReplay = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Where a respawn sets the bike: on the surface under the last checkpoint facing along it, or
    /// on the deck under the bike's spawn point facing its spawn direction. When the ray finds no
    /// surface, the checkpoint's (or spawn point's) own pose is used rather than the world origin.
    /// </summary>
    internal (Vector3 point, Vector3 normal, Vector3 direction) RespawnPose(MotorBikeController bike)
    {
        Vector3 origin, direction;
        Collider? surface;
        if (currentCheckPoint != null)
        {
            origin = currentCheckPoint.transform.position;
            direction = Flat(currentCheckPoint.transform.forward);
            surface = currentCheckPoint.raycastCollider ?? VolumeCheckPoint.SurfaceBelow(origin);
        }
        else
        {
            int i = Math.Clamp(bike.index, 0, Math.Max(0, carPositions.Length - 1));
            origin = carPositions.Length > 0 ? carPositions[i] : bike.transform.position;
            direction = Flat(carRotations.Length > 0 ? Vector3.Transform(Vector3.UnitZ, carRotations[i]) : bike.transform.forward);
            surface = landingCollider;
        }
        if (surface != null && surface.Raycast(new Ray(origin + Vector3.UnitY * 0.5f, -Vector3.UnitY), out var hit, 20.5f))
            return (hit.point, hit.normal, direction);
        Debug.LogWarning($"respawn: no surface under {(currentCheckPoint != null ? currentCheckPoint.name : "the spawn point")}; using its own pose");
        return (origin, Vector3.UnitY, direction);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Holds a bike still on the spot (it may only settle vertically) with its engine cleared, then lets it go.</summary>
    public IEnumerator ClearBikeVelocityAndEngine(MotorBikeController? bike, float duration)
    {
        if (bike == null) yield break;
        bike.ClearVelocity();
        bike.ClearEngine();
        var body = bike.targetRigidbody;
        if (body != null) body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        yield return new WaitForSeconds(duration);
        if (bike == null) yield break;
        if (body != null) body.constraints = RigidbodyConstraints.None;
        if (bike.frontWheelCollider != null) bike.frontWheelCollider.brakeTorque = 0;
        if (bike.rearWheelCollider != null) bike.rearWheelCollider.brakeTorque = 0;
    }

    /// <summary>A fresh start with another of the player's riders: the used rider and bike leave.</summary>
    public void NextChance()
    {
        ResetTrack();
        currentCheckPoint = null;
        foreach (var cp in allCheckPoints) cp.ResetState();
        playUIController?.SetBackButtonEnabled(false);
        win = fail = false;
        resetRemainingCount = trackCommonData.resetCount;
        playUIController?.SetResetRemainingCount(resetRemainingCount);
        if (currentTPSController != null)
        {
            var used = currentTPSController;
            tpsControllers.Remove(used);
            used.DestroyRagdollInstance();
            spawnedObjects.Remove(used.gameObject);
            AssetRegistry.Release(used.gameObject);
            Destroy(used.gameObject);
            currentTPSController = null;
        }
        if (currentBikeController != null)
        {
            var used = currentBikeController;
            bikeControllers.Remove(used);
            spawnedObjects.Remove(used.gameObject);
            AssetRegistry.Release(used.gameObject);
            Destroy(used.gameObject);
            currentBikeController = null;
        }
        StartSelectingCharacter();
        timeFromLastReplay = Time.realtimeSinceStartup;
    }

    /// <summary>Puts a computer rider's bike back on its track above its current path point.</summary>
    public void RespawnAtNearestPoint(ILevelCharacter actor)
    {
        if (actor == currentTPSController || !actor.isAI) return;
        var bike = actor.motorbike;
        if (bike == null) return;
        bool found = false;
        Vector3 point = default, forward = default;
        GetBotRespawnPoint(actor, ref found, ref point, ref forward);
        if (!found) return;
        MotorbikeUtility.Place(bike, point + Vector3.UnitY * 5f, Flat(forward), Vector3.UnitY);
        bike.StartEngine();
        StartCoroutine(ClearBikeVelocityAndEngine(bike, 1f));
        if (actor.hasFallen)
        {
            CreateActorRagdollInstance(actor);
            actor.RestoreDriverState(bike);
        }
    }

    void OnCheckPointActivated(VolumeCheckPoint checkpoint, MotorBikeController bike)
    {
        if (bike != currentBikeController || currentTPSController is not { isDriving: true }) return;
        if (checkpoint == currentCheckPoint) return;
        if (currentCheckPoint != null && checkpoint.order < currentCheckPoint.order) return;
        currentCheckPoint = checkpoint;
        LogCheckPoint(checkpoint);
        playUIController?.ShowCheckPointNotification();
    }

    /// <summary>The race part follows a respawned bike along its track (progress, path point).</summary>
    partial void OnBikeRespawned(MotorBikeController bike, Vector3 point, Vector3 direction);

    /// <summary>The race part gives a computer rider's path point to be put back at (none on the last point).</summary>
    partial void GetBotRespawnPoint(ILevelCharacter actor, ref bool found, ref Vector3 point, ref Vector3 forward);

    public IEnumerator ActiveRagdollDamageableDelayed(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (currentTPSController != null) currentTPSController.ragdollDamageable = true;
    }
}
