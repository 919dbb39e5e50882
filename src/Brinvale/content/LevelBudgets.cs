/*
 * Compares the lists, sizes and positions of a loaded level with fixed limits and returns a field
 * path and a message for the first one exceeded. Check only reads the level and stops at the first
 * break, so the order of its tests decides what gets reported. List counts come before the loops
 * that walk those lists; the track loop then adds up an estimated length as it goes. Positions go
 * through the two Far overloads, which share one message. A value equal to its limit passes.
 */
namespace Brinvale.Content;

/// <summary>
/// Limits a level file must keep: real levels sit far inside them, and a file past one would take
/// minutes or gigabytes to build. Each is refused naming the field and the limit.
/// </summary>
public static class LevelBudgets
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const float MaxCoordinate = 20_000f;      // metres from the origin, on every axis
    public const float MaxTotalTrackLength = 30_000f; // metres over all tracks
    public const float MaxRadius = 250f;             // loops, corkscrews, tubes
    public const float MaxWidth = 80f;
    public const int MaxTracks = 300;
    public const int MaxPointsPerTrack = 2_000;
    public const int MaxCheckpoints = 300;
    public const int MaxBoosters = 500;
    public const int MaxObstacles = 500;
    public const int MaxFalloutPlanes = 200;
    public const int MaxDecorations = 500;
    public const int MaxIntroPoints = 64;

    /// <summary>The first limit the level breaks, as (field, message), or null.</summary>
    public static (string field, string message)? Check(LevelFile level)
    {
        if (level.tracks.Count > MaxTracks) return ("tracks", $"{level.tracks.Count} tracks; at most {MaxTracks}");
        var counts = new (string field, int count, int max)[]
        {
            ("checkpoints", level.checkpoints.Count, MaxCheckpoints),
            ("boosters", level.boosters.Count, MaxBoosters),
            ("obstacles", level.obstacles.Count, MaxObstacles),
            ("falloutPlanes", level.falloutPlanes.Count, MaxFalloutPlanes),
            ("decorations", level.decorations.Count, MaxDecorations),
            ("intro", level.intro.Count, MaxIntroPoints),
        };
        foreach (var (field, count, max) in counts)
            if (count > max) return (field, $"{count} entries; at most {max}");

        if (Far(level.start.pose)) return ("start.position", OutOfRange);
        if (level.landing != null && Far(level.landing.pose)) return ("landing.position", OutOfRange);

        // Runs on across the tracks and is tested after each one, so three tracks of 12 km are
        // refused at tracks[2], with 36 km.
        float total = 0;
        for (int i = 0; i < level.tracks.Count; i++)
        {
            var t = level.tracks[i];
            string f = $"tracks[{i}]";
            if (t.points.Count > MaxPointsPerTrack) return ($"{f}.points", $"{t.points.Count} points; at most {MaxPointsPerTrack}");
            if (t.width > MaxWidth) return ($"{f}.width", $"{t.width:0.#} m; at most {MaxWidth:0} m");
            if (t.radius > MaxRadius) return ($"{f}.radius", $"{t.radius:0.#} m; at most {MaxRadius:0} m");
            // Either sign is allowed here, so the size alone is limited: 250 * 4 = 1000 m each
            // way.
            if (MathF.Abs(t.lead) > MaxRadius * 4) return ($"{f}.lead", $"at most {MaxRadius * 4:0} m");
            if (MathF.Abs(t.sideShift) > MaxRadius * 4) return ($"{f}.sideShift", $"at most {MaxRadius * 4:0} m");
            // These pieces are laid out from radius, angles and lead, so their length is estimated
            // from those. A continuing piece starts at the previous track's end, which is why its
            // own position is not tested.
            if (t.type is PieceType.Loop or PieceType.Spiral)
            {
                if (!t.continues && Far(t.pose)) return ($"{f}.position", OutOfRange);
                // a loop's circle plus its lead in and out; a corkscrew's turns
                float turns = t.type == PieceType.Spiral ? MathF.Abs(t.deltaAngle) * t.pointCount / 360f : 1f;
                // A corkscrew of 24 points at 30 degrees makes 720 / 360 = 2 turns, about 126 m at
                // radius 10 without a lead. Less than one turn counts as a full one.
                total += 2 * MathF.PI * t.radius * MathF.Max(turns, 1f) + 2 * MathF.Abs(t.lead);
            }
            for (int p = 0; p < t.points.Count; p++)
            {
                var pos = t.points[p].position;
                if (Far(pos)) return ($"{f}.points[{p}]", OutOfRange);
                // Straight distances between neighbours; turning and shifting a continuing track
                // to its join leaves them unchanged.
                if (p > 0) total += Vector3.Distance(pos, t.points[p - 1].position);
            }
            if (total > MaxTotalTrackLength)
                return ("tracks", $"the tracks are longer than {MaxTotalTrackLength / 1000:0} km in all (at {f})");
        }

        var boxes = new (string field, List<LevelBoxDef> list)[]
        {
            ("checkpoints", level.checkpoints), ("boosters", level.boosters), ("obstacles", level.obstacles), ("falloutPlanes", level.falloutPlanes),
        };
        // The offset is tested as well, since it moves a box placed on a track.
        foreach (var (field, list) in boxes)
            for (int i = 0; i < list.Count; i++)
                if (Far(list[i].pose) || Far(list[i].pose.offset)) return ($"{field}[{i}].position", OutOfRange);
        for (int i = 0; i < level.decorations.Count; i++)
            if (Far(level.decorations[i].pose)) return ($"decorations[{i}].position", OutOfRange);
        // A distant look-at point is reported under the shot's position too.
        for (int i = 0; i < level.intro.Count; i++)
            if (Far(level.intro[i].position) || Far(level.intro[i].lookAt)) return ($"intro[{i}].position", OutOfRange);
        return null;
    }

    private static readonly string OutOfRange = $"lies more than {MaxCoordinate / 1000:0} km from the origin";

    /// <summary>
    /// On a track, Place works from the track's sample and the offset, so the position is tested
    /// only without one.
    /// </summary>
    private static bool Far(LevelPose pose) => pose.track == null && Far(pose.position);

    /// <summary>
    /// Tested per axis: (15000, 0, 15000) passes although it lies about 21 km out.
    /// </summary>
    private static bool Far(Vector3 v) => MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate;
}
