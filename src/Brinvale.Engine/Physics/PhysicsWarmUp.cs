namespace Brinvale.Engine;

/// <summary>
/// A small collision course far below the scene: fast swept bodies (a box with two spheres, a capsule)
/// thrown at each other and at finely cut triangle meshes a few times, then removed. The first contacts
/// of a session compile the sweep, contact and solver code; started while a level loads, that happens
/// here instead of in the first seconds of play (the first bike-to-bike touch cost a 10 ms step).
/// </summary>
public sealed class PhysicsWarmUp : Behaviour
{
    /// <summary>Where the course stands: far below anything a scene builds.</summary>
    public static readonly Vector3 Site = new(0f, -5000f, 0f);
    /// <summary>Throws before the course removes itself.</summary>
    public int throws = 4;
    /// <summary>Seconds of game time per throw.</summary>
    public float throwTime = 0.3f;

    Rigidbody? a, b, limb;
    float nextThrow;
    int thrown;

    /// <summary>Builds the course once per process (the code stays compiled); null when it already ran.</summary>
    public static PhysicsWarmUp? Run(Transform? parent = null)
    {
        if (done) return null;
        done = true;
        var go = new GameObject("physics warm-up");
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<PhysicsWarmUp>();
    }

    static bool done;

    protected internal override void Awake()
    {
        transform.position = Site;
        var floor = new GameObject("warm-up floor");
        floor.transform.SetParent(transform, false);
        floor.AddComponent<MeshCollider>().sharedMesh = Rendering.MeshBuilder.Plane(new Vector2(40f, 40f), 20);
        var wall = new GameObject("warm-up wall");
        wall.transform.SetParent(transform, false);
        wall.transform.localPosition = new Vector3(0f, 1f, 14f);
        wall.AddComponent<MeshCollider>().sharedMesh = Rendering.MeshBuilder.Box(new Vector3(12f, 2f, 0.5f));
        a = Body("warm-up a", withSpheres: true);
        b = Body("warm-up b", withSpheres: true);
        limb = Body("warm-up limb", withSpheres: false);
    }

    Rigidbody Body(string name, bool withSpheres)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = withSpheres ? 200f : 8f;
        rb.collisionDetectionMode = withSpheres ? CollisionDetectionMode.ContinuousSpeculative : CollisionDetectionMode.Continuous;
        if (withSpheres)
        {
            go.AddComponent<BoxCollider>().size = new Vector3(0.34f, 0.56f, 1.1f);
            var nose = go.AddComponent<SphereCollider>();
            nose.center = new Vector3(0f, -0.1f, 0.7f);
            nose.radius = 0.16f;
            var tail = go.AddComponent<SphereCollider>();
            tail.center = new Vector3(0f, -0.1f, -0.7f);
            tail.radius = 0.16f;
        }
        else
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.1f;
            c.height = 0.5f;
        }
        return rb;
    }

    protected internal override void FixedUpdate()
    {
        if (Time.fixedTime < nextThrow) return;
        if (thrown++ >= throws)
        {
            Destroy(gameObject);
            return;
        }
        nextThrow = Time.fixedTime + throwTime;
        // Head on at 40 m/s each, dropping onto the floor, and a limb into the wall.
        Throw(a, new Vector3(-0.2f, 0.6f, -6f), new Vector3(0f, -3f, 40f));
        Throw(b, new Vector3(0.2f, 0.7f, 6f), new Vector3(0f, -3f, -40f));
        Throw(limb, new Vector3(1f, 1f, 4f), new Vector3(0f, -2f, 45f));
    }

    void Throw(Rigidbody? rb, Vector3 local, Vector3 velocity)
    {
        if (rb == null) return;
        rb.position = transform.TransformPoint(local);
        rb.rotation = Quaternion.Identity;
        rb.velocity = velocity;
        rb.angularVelocity = new Vector3(1f, 2f, 0.5f);
    }
}
