using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Four bikes with seated riders carried along the level's tracks side by side at racing speed, with a
/// camera behind them: what a race puts on screen, moving shadows included, without the race rules.
/// </summary>
public sealed class RacePack
{
    readonly List<MotorBikeController> bikes = new();
    readonly List<SplineComputer> tracks;
    readonly Transform camera;
    double distance = 30;
    public int count => bikes.Count;

    readonly double[] lengths;

    RacePack(List<SplineComputer> tracks, Transform camera)
    {
        this.tracks = tracks;
        this.camera = camera;
        lengths = tracks.Select(t => (double)t.CalculateLength()).ToArray();
    }

    public static RacePack? Create()
    {
        var level = EngineObject.FindObjectOfType<TrackLevel>();
        if (level == null || level.splines.Count == 0) return null;
        var camGo = new GameObject("Race Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.farClipPlane = Brinvale.Cameras.GraphicsQuality.current.drawDistance;
        cam.depth = 10; // over the scene's own camera
        var pack = new RacePack(level.splines.ToList(), camGo.transform);
        var colours = new[] { new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.9f), new Color(0.3f, 0.8f, 0.3f), new Color(0.9f, 0.8f, 0.2f) };
        for (int i = 0; i < 4; i++)
        {
            var go = AssetRegistry.Instantiate($"bike_{i * 3 + 1}")!;
            var bike = go.GetComponent<MotorBikeController>()!;
            bike.Initialize();
            go.GetComponent<MotorVisual>()?.Apply();
            Brinvale.Rider.RiderSpawner.SeatOn(bike, Brinvale.Content.RiderStandIn.Build(colours[i]));
            // Carried, not simulated: the pack draws as a race does without riding it.
            bike.enabled = false;
            if (bike.targetRigidbody != null) bike.targetRigidbody.isKinematic = true;
            pack.bikes.Add(bike);
        }
        pack.Move(0f);
        return pack;
    }

    public void Move(float dt)
    {
        distance += 28.0 * dt; // about 100 km/h
        var (track, at) = Locate(distance);
        for (int i = 0; i < bikes.Count; i++)
        {
            // Two abreast, the second pair a few metres behind.
            var (t, a) = Locate(distance - (i / 2) * 5.0);
            var s = t.Evaluate(t.Travel(0, (float)a));
            var lateral = (i % 2 == 0 ? -1.8f : 1.8f);
            var p = s.position + s.right * lateral + s.up * 0.1f;
            bikes[i].transform.SetPositionAndRotation(p, MathUtil.LookRotation(s.forward, s.up));
        }
        var lead = track.Evaluate(track.Travel(0, (float)at));
        var back = lead.position - lead.forward * 14f + Vector3.UnitY * 5f;
        camera.SetPositionAndRotation(back, MathUtil.LookRotation(lead.position - back, Vector3.UnitY));
    }

    /// <summary>The track and the distance along it of a distance along the whole ride (wrapping at the end).</summary>
    (SplineComputer track, double along) Locate(double d)
    {
        double total = 0;
        foreach (var l in lengths) total += l;
        d = ((d % total) + total) % total;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (d <= lengths[i]) return (tracks[i], d);
            d -= lengths[i];
        }
        return (tracks[^1], lengths[^1]);
    }
}
