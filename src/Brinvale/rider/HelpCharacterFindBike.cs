using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>
/// Finds the bike the player's rider can get on: the nearest one on screen within 7 m; shows the
/// get-on button while there is one. Also hands each computer rider the nearest free bike.
/// </summary>
public sealed class HelpCharacterFindBike : Behaviour
{
    public const float MaxDistance = 7f;

    public Camera? camera;
    public FixIK? tpsController;
    public TPSUIController? tpsUIController;
    public List<MotorBikeController> bikeControllers = new();
    public MotorBikeController? closestBike;
    public float closestDistance;
    public bool isEnterBikeButtonActive;
    public List<FixIK> botsTPSController = new();
    public Dictionary<FixIK, MotorBikeController> botsClosestBikeList = new();

    protected internal override void OnEnable()
    {
        isEnterBikeButtonActive = tpsUIController != null && tpsUIController.isEnterBikeActive;
    }

    protected internal override void Update()
    {
        var cam = camera ?? Camera.main;
        if (tpsController == null || cam == null || tpsUIController == null) return;
        closestBike = FindClosest(cam, tpsController.transform.position, bikeControllers, out closestDistance);
        bool show = closestBike != null;
        if (show != isEnterBikeButtonActive)
        {
            isEnterBikeButtonActive = show;
            tpsUIController.SetEnterBikeActive(show);
        }
    }

    /// <summary>The nearest bike whose position is on screen and no farther than 7 m, or null.</summary>
    public static MotorBikeController? FindClosest(Camera cam, Vector3 rider, IReadOnlyList<MotorBikeController> bikes, out float distance)
    {
        MotorBikeController? best = null;
        distance = float.PositiveInfinity;
        for (int i = 0; i < bikes.Count; i++)
        {
            var bike = bikes[i];
            if (bike == null) continue;
            var p = bike.transform.position;
            var v = cam.WorldToViewportPoint(p);
            // In front of the camera too: a point behind it can project into the frame mirrored.
            if (v.Z <= 0f || v.X <= 0f || v.X >= 1f || v.Y <= 0f || v.Y >= 1f) continue;
            float d = Vector3.Distance(rider, p);
            if (d < distance)
            {
                distance = d;
                best = bike;
            }
        }
        return distance <= MaxDistance ? best : null;
    }

    public MotorBikeController? GetClosestBike() => closestBike;

    public MotorBikeController? GetClosestBike(FixIK rider) =>
        botsClosestBikeList.TryGetValue(rider, out var bike) ? bike : closestBike;

    /// <summary>Each computer rider in turn takes the nearest bike nobody has and the player is not heading for.</summary>
    public void FindBotsClosestBike()
    {
        foreach (var bot in botsTPSController)
        {
            if (bot == null) continue;
            var p = bot.transform.position;
            float best = float.PositiveInfinity;
            foreach (var bike in bikeControllers)
            {
                if (bike == null || ReferenceEquals(bike, closestBike)) continue;
                if (IsAssigned(bike, bot)) continue;
                float d = Vector3.Distance(p, bike.transform.position);
                if (d < best)
                {
                    best = d;
                    botsClosestBikeList[bot] = bike;
                }
            }
        }
    }

    bool IsAssigned(MotorBikeController bike, FixIK except)
    {
        foreach (var kv in botsClosestBikeList)
            if (!ReferenceEquals(kv.Key, except) && ReferenceEquals(kv.Value, bike)) return true;
        return false;
    }
}
