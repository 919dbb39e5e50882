/*
 * Checks generated meshes for outward-facing triangles, matching normals and correct sub-mesh
 * bookkeeping. ClosedShapes builds named convex meshes, and one theory compares each of their
 * triangles with the centre of the mesh bounds. A torus is not convex, since the faces around its
 * hole look towards the middle, so its own test measures from the ring inside the tube instead.
 * The last test fills one builder in two steps, then merges the result with a shifted copy of
 * itself and compares counts.
 */
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static IEnumerable<object[]> ClosedShapes()
    {
        yield return new object[] { "box", MeshBuilder.Box(new Vector3(2, 1, 3)) };
        yield return new object[] { "sphere", MeshBuilder.Sphere(1.5f, 12, 8) };
        yield return new object[] { "capsule", MeshBuilder.Capsule(0.5f, 3f, 10, 6) };
        yield return new object[] { "cylinder y", MeshBuilder.Cylinder(1f, 2f, 12, 1) };
        yield return new object[] { "cylinder x", MeshBuilder.Cylinder(1f, 2f, 12, 0) };
        yield return new object[] { "cylinder z", MeshBuilder.Cylinder(1f, 2f, 12, 2) };
        yield return new object[] { "cone", MeshBuilder.Cone(1f, 2f, 12) };
        yield return new object[] { "extrusion", MeshBuilder.Extrude(new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(3, 0) }, 1.5f) };
        // Rotation, unequal scale and an offset together, so positions and normals must both
        // follow the matrix. The offset of 5 does not disturb the check, because the centre is
        // read from the finished mesh.
        var rotated = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white, MeshBuilder.TRS(new Vector3(5, 0, 0), MathUtil.Euler(30, 40, 10), new Vector3(2, 1, 1))).ToMesh();
        yield return new object[] { "placed box", rotated };
        // A mirroring placement must not turn the faces inside out.
        yield return new object[] { "mirrored merge", MeshBuilder.Merge(new[] { (MeshBuilder.Sphere(1, 10, 6), Matrix4x4.CreateScale(-1, 1, 1)) }) };
    }

    // Convex shapes: every triangle's front (clockwise, left-handed: (b−a)×(c−a)) faces away from the
    // centre, and the vertex normals agree with it. The renderer's culling relies on this.
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Convex_shapes_face_outwards(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var centre = mesh.bounds.center;
        var t = mesh.Triangles;
        // Twelve indices are four triangles, the fewest that can close a solid. This also stops an
        // empty mesh from passing because the loop never ran.
        Assert.True(t.Length >= 12, name);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            // The cross product is twice the triangle's area long, so a collapsed triangle gives
            // nearly zero. Testing that first keeps it from being reported below as facing the
            // wrong way.
            Assert.True(n.LengthSquared() > 1e-12f, $"{name}: zero-area triangle {i / 3}");
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
            // Only the first corner's normal is compared, and only for its side: any angle under
            // 90 degrees to the face passes, which leaves room for smooth shading.
            Assert.True(Vector3.Dot(n, mesh.Normals[t[i]]) > 0, $"{name}: normal of triangle {i / 3} points the other way");
        }
    }

    [Fact]
    public void Torus_faces_away_from_its_tube_centre()
    {
        var m = MeshBuilder.Torus(3f, 0.5f, 16, 8);
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var mid = (a + b + c) / 3f;
            // The nearest point on the circle of radius 3 through the tube's middle. A triangle
            // centred at (2.6, 0.2, 0) gives (3, 0, 0), so its outward direction is (-0.4, 0.2,
            // 0), towards the hole.
            var ring = Vector3.Normalize(new Vector3(mid.X, 0, mid.Z)) * 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid - ring) > 0);
        }
    }

    [Fact]
    public void Parts_go_to_their_sub_meshes_and_merge_keeps_them()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.red);
        // The builder holds the current sub-mesh as state, so this has to come after the box and
        // before the sphere.
        b.subMesh = 1;
        b.AddSphere(0.5f, 8, 4, Color.blue, Matrix4x4.CreateTranslation(0, 2, 0));
        var m = b.ToMesh();
        Assert.Equal(2, m.subMeshCount);
        // Six faces of two triangles with three indices each.
        Assert.Equal(36, m.GetTriangles(0).Length);
        Assert.All(m.GetTriangles(1), i => Assert.Equal(Color.blue, m.Colors[i]));
        // The sphere's centre is at height 2 and its radius is 0.5, so the bounds must include the
        // placement matrix.
        Assert.Equal(2.5f, m.bounds.max.Y, 4);
        // The same mesh goes in twice: vertices and triangles double, while the sub-meshes are
        // matched by index and stay at two instead of becoming four.
        var merged = MeshBuilder.Merge(new[] { (m, Matrix4x4.Identity), (m, Matrix4x4.CreateTranslation(10, 0, 0)) }, keepSubMeshes: true);
        Assert.Equal(2, merged.subMeshCount);
        Assert.Equal(m.vertexCount * 2, merged.vertexCount);
        Assert.Equal(m.triangleCount * 2, merged.triangleCount);
    }
}
