using Brinvale.Content;
using Brinvale.Engine;

namespace Brinvale.Track;

/// <summary>How one piece went in a ride through a level.</summary>
public readonly record struct PieceRideRecord(string name, PieceType type, float entryKmh, float exitKmh, float worstLateral, float seconds);

/// <summary>The outcome of a ride from the start deck along every track of a level.</summary>
public sealed class LevelRideResult
{
    public readonly List<PieceRideRecord> pieces = new();
    public bool finished;
    public float seconds;
    /// <summary>Why the ride ended short of the finish, naming the piece and where on it.</summary>
    public string? failure;

    public override string ToString() => finished
        ? FormattableString.Invariant($"finished in {seconds:F1} s")
        : $"failed: {failure}";
}

/// <summary>
/// Rides a level the way a new player holding full gas would: steered along the line on ramps and rails
/// (held in a lane across the road), hands off the steering on loops, tubes and corkscrews, which must
/// carry the bike by their shape alone. Reports every piece's entry and exit speed and where it failed.
/// The caller supplies the stepping, the steering and the bike's pose and speed, so the ride stays
/// independent of how the bike and its controls are made.
/// </summary>
public sealed class LevelRide
{
    private readonly TrackLevel content;
    private readonly TrackRideLine line;

    /// <summary>Share of each road's half width (−1 left edge .. 1 right edge, less a margin) the rider holds.</summary>
    public float lane;
    /// <summary>Steer on laid-out pieces too (an autopilot would); off, they are ridden straight.</summary>
    public bool steerEverywhere;
    public float timeLimit = 240f;
    /// <summary>Called every quarter second with a line about where the bike is (for tracing a ride).</summary>
    public Action<string>? trace;
    public float traceEvery = 0.25f;

    public LevelRide(TrackLevel content, float lane = 0f)
    {
        this.content = content;
        this.lane = lane;
        line = new TrackRideLine(content.splines);
    }

    public static bool RiddenStraight(PieceType t) => t is PieceType.Loop or PieceType.Tube or PieceType.Spiral;

    /// <param name="step">runs one physics step</param>
    /// <param name="steer">sets the steering: −1 left, 0, +1 right</param>
    /// <param name="bike">the bike's transform</param>
    /// <param name="kmh">the bike's speed</param>
    /// <param name="dt">length of one step, seconds</param>
    public LevelRideResult Ride(Action step, Action<int> steer, Transform bike, Func<float> kmh, float dt)
    {
        var file = content.file!;
        var tracks = file.tracks;
        line.lanes = tracks.Select(t => RiddenStraight(t.type) ? 0f : lane * MathF.Max(0, t.width / 2 - 2f)).ToArray();
        var result = new LevelRideResult();
        int index = -1;
        float entry = 0, worst = 0, pieceStart = 0, slow = 0, t = 0;
        int steps = 0;
        var finish = content.finishVolume;
        bool Done(string? why)
        {
            if (index >= 0) result.pieces.Add(new PieceRideRecord(tracks[index].name, tracks[index].type, entry, kmh(), worst, t - pieceStart));
            result.failure = why;
            result.seconds = t;
            return true;
        }
        while (true)
        {
            // Eyes on the road a little under half a second ahead, as a rider does at speed: a fixed 10 m at
            // 190 km/h sets the bike weaving from side to side on the keys.
            line.lookAhead = MathF.Max(10f, kmh() / 3.6f * 0.4f);
            int s = line.Update(bike);
            var def = tracks[line.trackIndex];
            if (line.trackIndex != index)
            {
                if (index >= 0) result.pieces.Add(new PieceRideRecord(tracks[index].name, tracks[index].type, entry, kmh(), worst, t - pieceStart));
                index = line.trackIndex;
                entry = kmh();
                worst = 0;
                pieceStart = t;
            }
            // Square to the road off a kicker: a bike still swinging towards its lane flies sideways over the gap.
            // Likewise into a loop, tube or corkscrew, ridden hands off: a bike that arrives leaning into a turn
            // rides into it askew.
            bool takeOff = line.trackIndex + 1 < tracks.Count && tracks[line.trackIndex + 1].jump != null && line.percent > 0.8;
            bool lineUp = line.trackIndex + 1 < tracks.Count && RiddenStraight(tracks[line.trackIndex + 1].type) && !RiddenStraight(def.type)
                && (1 - line.percent) * content.splines[line.trackIndex].CalculateLength() < MathF.Max(30f, kmh() / 3.6f * 1.2f);
            if (takeOff)
            {
                float skew = Vector3.Dot(content.splines[line.trackIndex].Evaluate(line.percent).forward, bike.right);
                s = skew > 0.01f ? 1 : skew < -0.01f ? -1 : 0;
            }
            else if (lineUp)
            {
                // Short taps while the nose is more than a degree or two off the road, as a rider lines up at speed
                // (held keys swing a bike at 180 km/h several degrees either side).
                float skew = Vector3.Dot(content.splines[line.trackIndex].Evaluate(line.percent).forward, bike.right);
                s = (steps % 3 != 0) ? 0 : skew > 0.03f ? 1 : skew < -0.03f ? -1 : 0;
            }
            // Bars straight in the air: a front wheel still turned when it lands throws the bike down.
            if (line.height > 1f) s = 0;
            steer(RiddenStraight(def.type) && !steerEverywhere ? 0 : s);
            step();
            steps++;
            t += dt;
            if (trace != null && (int)(t / traceEvery) != (int)((t - dt) / traceEvery))
                trace(FormattableString.Invariant($"{t,6:F2} {def.name,-10} {line.percent,5:P0} lateral {line.lateral,6:F2} height {line.height,6:F2} tilt {line.tilt,6:F1} yaw {line.yaw,6:F1} {kmh(),5:F0} km/h steer {s}"));
            worst = MathF.Max(worst, MathF.Abs(line.lateral));
            if (finish != null && Inside(finish, bike.position))
            {
                result.finished = true;
                Done(null);
                return result;
            }
            // Off the piece: sideways past its edge (a tube's wall reaches its radius), or below or far above it.
            float half = def.type == PieceType.Tube ? def.radius + 1.5f : def.width / 2 + 1.5f;
            var where = FormattableString.Invariant($"'{def.name}' ({def.type.ToString().ToLowerInvariant()}) at {line.percent:P0}");
            if (MathF.Abs(line.lateral) > half || line.height < -3f || line.height > 12f)
            {
                Done(FormattableString.Invariant($"left {where}: {line.lateral:F1} m aside, {line.height:F1} m above, {kmh():F0} km/h"));
                return result;
            }
            slow = kmh() < 4f ? slow + dt : 0f;
            if (slow > 3f && t > 5f)
            {
                Done($"stuck on {where}");
                return result;
            }
            if (t > timeLimit)
            {
                Done($"out of time on {where}");
                return result;
            }
        }
    }

    public static bool Inside(BoxCollider box, Vector3 p)
    {
        var d = box.transform.InverseTransformPoint(p) - box.center;
        var h = box.size * 0.5f;
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
    }
}
