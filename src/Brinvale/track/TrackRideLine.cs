using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// Follows a level's tracks in order the way a player holding the steer keys would: it looks a little
/// ahead along the current spline and asks for left or right when that point drifts off the bike's
/// nose. Used by the ride checks and traces; it only reads the bike's pose and the splines.
/// </summary>
public sealed class TrackRideLine
{
    private readonly IReadOnlyList<SplineComputer> tracks;
    private readonly float deadBand;
    /// <summary>Metres along the line to the point steered at.</summary>
    public float lookAhead;

    public int trackIndex { get; private set; }
    /// <summary>Share of the current track reached, 0..1.</summary>
    public double percent { get; private set; }
    public SplineComputer current => tracks[trackIndex];
    /// <summary>Signed offset of the bike from the centre line (positive right) and its height above it.</summary>
    public float lateral { get; private set; }
    public float height { get; private set; }
    /// <summary>Roll of the bike against the track's surface about its direction of travel, degrees (positive: leaning right).</summary>
    public float tilt { get; private set; }
    /// <summary>Heading of the bike against the track about the surface's normal, degrees (positive: turned right).</summary>
    public float yaw { get; private set; }
    /// <summary>Sideways offset (metres, positive right) of the line held on each track; null holds the centre.</summary>
    public float[]? lanes;
    /// <summary>Tracks ridden with the bars straight (a loop carries the bike by its shape).</summary>
    public Func<int, bool>? handsOff;

    public TrackRideLine(IReadOnlyList<SplineComputer> tracks, float lookAhead = 10f, float deadBand = 0.25f)
    {
        if (tracks.Count == 0) throw new ArgumentException("no tracks to follow", nameof(tracks));
        this.tracks = tracks;
        this.lookAhead = lookAhead;
        this.deadBand = deadBand;
    }

    /// <summary>Updates where the bike is along the line and returns the steer wanted: −1 left, 0, +1 right.</summary>
    public int Update(Transform bike)
    {
        var pos = bike.position;
        // Move on to the next piece once this one is done and the bike is nearer the next one's start.
        while (trackIndex + 1 < tracks.Count && percent > 0.97)
        {
            trackIndex++;
            percent = 0;
        }
        double p = current.Project(pos);
        // Loops and corkscrews pass near themselves: never jump back more than a few metres.
        if (p >= percent - 0.05) percent = p;
        var here = current.Evaluate(percent);
        var d = pos - here.position;
        lateral = Vector3.Dot(d, here.right);
        height = Vector3.Dot(d, here.up);
        var up = bike.up;
        var fwd = bike.forward;
        yaw = MathF.Atan2(Vector3.Dot(Vector3.Cross(here.forward, fwd), here.up), Vector3.Dot(fwd, here.forward)) * Mathf.Rad2Deg;
        tilt = MathF.Atan2(Vector3.Dot(Vector3.Cross(here.up, up), here.forward), Vector3.Dot(up, here.up)) * Mathf.Rad2Deg;

        var ahead = current.Evaluate(current.Travel(percent, lookAhead));
        var target = ahead.position + ahead.right * Lane(trackIndex);
        if (percent > 0.97 && trackIndex + 1 < tracks.Count)
        {
            var next = tracks[trackIndex + 1].Evaluate(0.05);
            target = next.position + next.right * Lane(trackIndex + 1);
        }
        if (handsOff != null && handsOff(trackIndex)) return 0;
        float side = Vector3.Dot(target - pos, bike.right);
        return side > deadBand ? 1 : side < -deadBand ? -1 : 0;
    }

    private float Lane(int i) => lanes != null && i < lanes.Length ? lanes[i] : 0f;
}
