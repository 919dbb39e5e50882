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
    private readonly float lookAhead, deadBand;
    /// <summary>Seconds of travel looked ahead at speed, and how hard an offset from the centre pulls back.</summary>
    private const float ReachTime = 0.2f, LateralGain = 0.5f;
    private const float UpsideDown = -0.2f;

    public int trackIndex { get; private set; }
    /// <summary>Share of the current track reached, 0..1.</summary>
    public double percent { get; private set; }
    public SplineComputer current => tracks[trackIndex];
    /// <summary>Signed offset of the bike from the centre line (positive right) and its height above it.</summary>
    public float lateral { get; private set; }
    public float height { get; private set; }

    public TrackRideLine(IReadOnlyList<SplineComputer> tracks, float lookAhead = 10f, float deadBand = 0.25f)
    {
        if (tracks.Count == 0) throw new ArgumentException("no tracks to follow", nameof(tracks));
        this.tracks = tracks;
        this.lookAhead = lookAhead;
        this.deadBand = deadBand;
    }

    /// <summary>Updates where the bike is along the line and returns the steer wanted: −1 left, 0, +1 right.</summary>
    public int Update(Transform bike, Vector3 velocity)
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

        // In the track's own frame (it twists through corkscrews): where the centre line will be a little
        // ahead, against where the bike is heading.
        // Looking further ahead the faster it goes: a bike's steering answers through its lean, late.
        float speed = velocity.Length();
        float reach = MathF.Max(lookAhead, speed * ReachTime);
        var ahead = current.Evaluate(current.Travel(percent, reach));
        if (percent > 0.97 && trackIndex + 1 < tracks.Count) ahead = tracks[trackIndex + 1].Evaluate(0.02);
        float turn = Vector3.Dot(ahead.forward, here.right);            // how much the line bends right
        var dir = speed > 1f ? velocity / speed : bike.forward;
        float heading = Vector3.Dot(dir, here.right);                   // how much the bike runs right
        float side = (turn - heading) * reach - lateral * LateralGain;  // metres to the right it should go
        // Upside down (a loop's top) the steering helper turns the bike about the world's up, the wrong
        // way round for the rider: hold the bars still there, as a player would.
        if (bike.up.Y < UpsideDown) return 0;
        return side > deadBand ? 1 : side < -deadBand ? -1 : 0;
    }
}
