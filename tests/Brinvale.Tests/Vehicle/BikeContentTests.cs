/*
 * Checks the content of each bike in BikeSpecs.All: its steering limit over speed, and whether its
 * model holds together. The model test splits the meshes into connected shapes with Shapes, takes
 * their world boxes, and grows a joined set from the largest frame shape through Meet until
 * nothing more can be added. Whatever stays outside that set is reported as loose.
 */
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class BikeContentTests
{
    /// <summary>
    /// Passes only the address, so each bike runs as its own case and a failure names it; the tests
    /// look the specification up again by that address.
    /// </summary>
    public static TheoryData<string> Bikes()
    {
        var data = new TheoryData<string>();
        foreach (var s in BikeSpecs.All) data.Add(s.address);
        return data;
    }

    // The steer limit, stretched from unit space to km/h and degrees, stays between its two limits and
    // never rises again with speed.
    [Theory]
    [MemberData(nameof(Bikes))]
    public void SteerLimitStaysWithinItsRangeAtEverySpeed(string address)
    {
        var bike = BikeBuilder.Build(BikeSpecs.Find(address)!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        // Starting at the largest float lets the first sample, at 0 km/h, pass the comparison with
        // its predecessor.
        float previous = float.MaxValue;
        for (float kmh = 0f; kmh <= 300f; kmh += 0.5f)
        {
            float limit = bike.steerAngleCurve.Evaluate(kmh);
            Assert.InRange(limit, bike.steerAngleRange.min - 0.01f, bike.steerAngleRange.max + 0.01f);
            Assert.True(limit <= previous + 1e-4f, $"the limit rises at {kmh} km/h");
            previous = limit;
        }
    }

    /// <summary>The model's shapes: each drawn primitive is a set of triangles whose corners meet.</summary>
    static List<(string piece, Bounds bounds)> Shapes(GameObject bike)
    {
        // The corners of each mesh are grouped with a union-find: corners at the same place are
        // joined first, then the three corners of each triangle. Each remaining group becomes one
        // box, labelled with the name of its object.
        var shapes = new List<(string, Bounds)>();
        foreach (var filter in bike.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var v = mesh.Vertices;
            var parent = new int[v.Length];
            for (int i = 0; i < parent.Length; i++) parent[i] = i;
            // Follows the parents to the root and stores that root on the way back, so later
            // lookups are short. A corner that is its own parent is a root.
            int Find(int i) => parent[i] == i ? i : parent[i] = Find(parent[i]);
            void Join(int a, int b) => parent[Find(a)] = Find(b);
            var weld = new Dictionary<(int, int, int), int>();
            for (int i = 0; i < v.Length; i++)
            {
                // Positions are rounded to a ten-thousandth of a unit, so vertices duplicated
                // along an edge share a key. For example, X values 0.12341 and 0.12344 both give
                // 1234. Without this, faces with their own vertices would count as separate
                // shapes.
                var key = ((int)MathF.Round(v[i].X * 1e4f), (int)MathF.Round(v[i].Y * 1e4f), (int)MathF.Round(v[i].Z * 1e4f));
                if (weld.TryGetValue(key, out int j)) Join(i, j); else weld[key] = i;
            }
            var t = mesh.GetAllTriangles();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Join(t[i], t[i + 1]);
                Join(t[i], t[i + 2]);
            }
            var groups = new Dictionary<int, (Vector3 min, Vector3 max)>();
            for (int i = 0; i < v.Length; i++)
            {
                // Each corner is transformed before the minimum and maximum are taken, so boxes
                // from differently placed or rotated objects can be compared in world space.
                var p = filter.transform.TransformPoint(v[i]);
                int r = Find(i);
                groups[r] = groups.TryGetValue(r, out var g) ? (Vector3.Min(g.min, p), Vector3.Max(g.max, p)) : (p, p);
            }
            // The part before the first underscore is the piece name, which the test filters on; a
            // name without an underscore is kept whole.
            string piece = filter.gameObject.name.Split('_')[0];
            foreach (var g in groups.Values) shapes.Add((piece, Bounds.FromMinMax(g.min, g.max)));
        }
        return shapes;
    }

    /// <summary>
    /// Only a is grown, by the gap on each side, so boxes up to that distance apart count as
    /// meeting. With a gap of 0.005, boxes 0.004 apart on one axis meet if they overlap on the
    /// other two. All three axes must agree.
    /// </summary>
    static bool Meet(Bounds a, Bounds b, float gap)
    {
        var amin = a.min - new Vector3(gap); var amax = a.max + new Vector3(gap);
        return amin.X <= b.max.X && amax.X >= b.min.X && amin.Y <= b.max.Y && amax.Y >= b.min.Y && amin.Z <= b.max.Z && amax.Z >= b.min.Z;
    }

    // Every shape of the frame, the steering head, the fork and the swing arm is joined, through the
    // shapes it touches, to the frame: nothing hangs in the air beside the bike. The wheels turn on
    // their own and are left out.
    [Theory]
    [MemberData(nameof(Bikes))]
    public void EveryPartOfTheModelTouchesThePartItIsMountedOn(string address)
    {
        using var host = new HeadlessHost(0.02f);
        var go = BikeBuilder.Build(BikeSpecs.Find(address)!);
        var shapes = Shapes(go).Where(s => s.piece is "body" or "steer" or "slider" or "swingarm").ToList();
        Assert.NotEmpty(shapes);
        // Grow the joined set from the biggest shape of the frame.
        int seed = shapes.Select((s, i) => (s, i)).Where(x => x.s.piece == "body")
            .OrderByDescending(x => x.s.bounds.size.X * x.s.bounds.size.Y * x.s.bounds.size.Z).First().i;
        var joined = new bool[shapes.Count];
        joined[seed] = true;
        // One pass is not enough, because a shape may touch only one that joins later in the list.
        // If shape 0 touches only shape 2, and shape 2 touches the seed, the first pass adds 2 and
        // the second adds 0. The loop ends after a pass that adds nothing.
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < shapes.Count; i++)
            {
                if (joined[i]) continue;
                for (int j = 0; j < shapes.Count; j++)
                {
                    if (!joined[j] || !Meet(shapes[i].bounds, shapes[j].bounds, 0.005f)) continue;
                    joined[i] = grew = true;
                    break;
                }
            }
        }
        var loose = shapes.Where((s, i) => !joined[i]).Select(s => $"{s.piece} at {s.bounds.center} size {s.bounds.size}").ToList();
        Assert.True(loose.Count == 0, $"{address}: {loose.Count} loose parts: {string.Join("; ", loose)}");
    }
}
