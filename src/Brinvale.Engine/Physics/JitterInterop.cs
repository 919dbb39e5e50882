using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brinvale.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 maths (same conventions, different types).</summary>
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix of a quaternion in Jitter's column-vector form.</summary>
    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && q.LengthSquared() > 1e-6f;
}

/// <summary>A Jitter2 shape that knows which of our colliders it belongs to.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex primitive placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    /// <summary>Barycentric slack, so a ray down a shared edge hits one of its triangles.</summary>
    private const float EdgeSlack = 1e-5f;

    private readonly JVector a, b, c;

    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        var t = mesh.Indices[index];
        var v = mesh.Vertices;
        a = v[t.IndexA];
        b = v[t.IndexB];
        c = v[t.IndexC];
    }

    public Collider Owner { get; }

    /// <summary>One-sided ray test (front faces only) that counts points on an edge as inside.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (det <= 1e-12f) return false; // parallel, or seen from behind
        float inv = 1f / det;
        var t = origin - a;
        float u = JVector.Dot(t, p) * inv;
        if (u < -EdgeSlack || u > 1 + EdgeSlack) return false;
        var q = JVector.Cross(t, e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < -EdgeSlack || u + w > 1 + EdgeSlack) return false;
        float l = JVector.Dot(e2, q) * inv;
        if (l < 0) return false;
        lambda = l;
        var n = JVector.Cross(e1, e2);
        normal = n * (1f / n.Length());
        return true;
    }
}
