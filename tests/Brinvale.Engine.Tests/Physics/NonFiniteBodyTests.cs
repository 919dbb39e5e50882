/*
 * Puts not-a-number values, or two bodies in one place, into a running scene and checks that
 * stepping goes on and the bodies end up at sensible places. The string argument picks the kind of
 * damage, which is done to b only, between 20 settling steps and 100 further ones. Bodies a and c
 * stand by to show whether the damage spreads, and a log listener counts errors and warnings
 * meanwhile.
 */
using Brinvale.Engine;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;

namespace Brinvale.Engine.Tests.Physics;

public class NonFiniteBodyTests
{
    /// <summary>
    /// The collider sits on a child, so its rotation can be spoiled through GetChild(0) without
    /// writing to the body's own transform.
    /// </summary>
    static Rigidbody Capsule(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var child = new GameObject(name + "_capsule");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(0, 0.5f, 0.2f);
        var cap = child.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.6f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 80;
        return rb;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    // How the body went bad: set through the body, moved by code (a rotation built from a zero vector),
    // a collider of it moved there, or two bodies put down in one place.
    [InlineData("position")]
    [InlineData("velocity")]
    [InlineData("transform position")]
    [InlineData("transform rotation")]
    [InlineData("collider rotation")]
    [InlineData("coincident")]
    public void ABodyGivenNaNIsPutBackOnceAndTheWorldKeepsStepping(string how)
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        var a = Capsule("a", new Vector3(0, 1, 0));
        var b = Capsule("b", how == "coincident" ? new Vector3(0, 1, 0) : new Vector3(3, 1, 0));
        var c = Capsule("c", new Vector3(-3, 1, 0));
        int errors = 0, warnings = 0;
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when a step throws.
        void Count(LogLevel level, string _)
        {
            if (level == LogLevel.Error) errors++;
            else if (level == LogLevel.Warning) warnings++;
        }
        Debug.LogMessageReceived += Count;
        try
        {
            for (int i = 0; i < 20; i++) host.Step();
            var nan = new Vector3(float.NaN, float.NaN, float.NaN);
            var nanQ = new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN);
            // The "coincident" case matches no branch here, as its overlap exists from the moment
            // b is created.
            if (how == "position") b.position = nan;
            else if (how == "velocity") b.velocity = nan;
            else if (how == "transform position") b.transform.position = nan;
            else if (how == "transform rotation") b.transform.rotation = nanQ;
            else if (how == "collider rotation") b.transform.GetChild(0).rotation = nanQ;
            for (int i = 0; i < 100; i++) host.Step();
        }
        finally { Debug.LogMessageReceived -= Count; }
        Assert.Equal(0, errors);
        // One warning is allowed, and none is fine too; a warning repeated on each step would
        // reach about 100.
        Assert.True(warnings <= 1, $"{warnings} warnings");
        foreach (var rb in new[] { a, b, c })
        {
            Assert.True(Finite(rb.position) && Finite(rb.velocity), $"{rb.name} at {rb.position}, {rb.velocity}");
            // The band also catches a body lost through the ground: 2.4 s of free fall would take
            // it some 28 m down.
            Assert.True(rb.position.Y > -1f && rb.position.Y < 5f, $"{rb.name} at {rb.position}");
        }
    }
}
