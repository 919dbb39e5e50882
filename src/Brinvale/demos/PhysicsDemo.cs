/*
 * Builds a self-contained physics scene in code and keeps it running with two small behaviours.
 * BuildScene creates each object under one root, pairing a drawn mesh with a collider whose size
 * is given separately, and returns that root. The cart's behaviour applies steering and torque in
 * the physics step, then copies the wheel poses to the drawn tyres after the frame's updates. The
 * gate behaviour counts trigger entries and exits and recolours its material to match. Both
 * behaviours rely on BuildScene filling their public fields straight after adding them.
 */
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Demos;

/// <summary>
/// The physics layer on one screen: crates dropped onto a curved triangle-mesh kicker, a jointed chain
/// hanging from a bar with a drive that holds it out, a two-wheel cart circling on its wheel colliders,
/// and trigger gates that light up while something is inside.
/// </summary>
public sealed class PhysicsDemo : ILaunchDemo
{
    public string Name => "physics";
    public string Description => "physics: crates on a mesh kicker, a jointed chain, a wheeled cart, trigger gates";

    public void Build(LaunchOptions options) => BuildScene();

    /// <summary>
    /// Gravity is a static setting, so it reaches every simulated body, and the camera is created
    /// outside the returned root. A caller that moves or removes the root therefore leaves both as
    /// they are.
    /// </summary>
    public static GameObject BuildScene()
    {
        Physics.gravity = new Vector3(0, -9.8f, 0);
        var root = new GameObject("Physics Demo");
        var lit = Shader.Find("Standard")!;
        // The sky's horizon and the fog share this colour, so distant ground fades into the sky
        // without a visible edge.
        var haze = new Color(0.72f, 0.8f, 0.88f);
        EnvironmentKit.Build(
            new LevelSkyDef { top = new Color(0.16f, 0.38f, 0.82f), horizon = haze, ground = new Color(0.4f, 0.42f, 0.4f), clouds = 0.4f, fogColor = haze, fogDensity = 0.006f },
            EnvironmentKit.SunAlong(new Vector3(0.5f, -0.8f, 0.35f), Color.white, 1.05f, new Color(0.45f, 0.48f, 0.55f)),
            root.transform);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(-9, 7.5f, -11);
        camGo.transform.rotation = MathUtil.LookRotation(new Vector3(2.5f, 1.5f, 2.5f) - camGo.transform.position, Vector3.UnitY);
        camGo.AddComponent<Camera>().fieldOfView = 60;

        // Ground: a big static box.
        var ground = Part(root, "Ground", MeshBuilder.Box(new Vector3(120, 1, 120)), Mat(lit, new Color(0.55f, 0.6f, 0.48f)), new Vector3(0, -0.5f, 0));
        // The box is 1 high and centred at y = -0.5, which puts its top at y = 0. The other
        // heights in the scene are measured from there.
        ground.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        ground.layer = LayerMask.NameToLayer("Ground");

        // A curved kicker: the drawn mesh is the collision mesh.
        var kickerMesh = Kicker(24, 8, 10f, 6f, 3f);
        // With width 6 and length 10, the kicker covers x from -6 to 0 and z from 0 to 10 once
        // placed here.
        var kicker = Part(root, "Kicker", kickerMesh, Mat(lit, new Color(0.62f, 0.64f, 0.7f)), new Vector3(-3, 0, 0));
        kicker.AddComponent<MeshCollider>().sharedMesh = kickerMesh;
        kicker.layer = LayerMask.NameToLayer("Track");

        // Crates dropped over the kicker.
        var crateMat = Mat(lit, new Color(0.85f, 0.55f, 0.2f));
        for (int i = 0; i < 12; i++)
        {
            var crate = Part(root, "Crate", MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f)), crateMat,
                new Vector3(-4 + (i % 4) * 1.3f, 4 + (i / 4) * 1.2f, 3 + (i % 3) * 1.1f));
            crate.transform.rotation = MathUtil.Euler(i * 17, i * 31, i * 11);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            crate.AddComponent<Rigidbody>().mass = 8;
        }

        // A chain of capsules on ball joints, hanging from a bar; the drive tries to hold it straight out.
        var bar = Part(root, "Bar", MeshBuilder.Box(new Vector3(0.4f, 0.4f, 0.4f)), Mat(lit, new Color(0.3f, 0.3f, 0.35f)), new Vector3(8, 6, 4));
        var barBody = bar.AddComponent<Rigidbody>();
        barBody.isKinematic = true;
        bar.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        Rigidbody parent = barBody;
        var linkMat = Mat(lit, new Color(0.25f, 0.5f, 0.9f));
        for (int i = 0; i < 5; i++)
        {
            // Centres are one link length apart so the ends meet. Link 0 spans x 8.2 to 9.0,
            // starting at the bar's face (8 + 0.2), and link 1 starts at 9.0. Changing the 0.8
            // length means changing the spacing, the collider height and the 0.4 anchor together.
            var link = Part(root, "Link", MeshBuilder.Capsule(0.12f, 0.8f), linkMat, new Vector3(8.6f + 0.8f * i, 6, 4));
            link.transform.rotation = MathUtil.Euler(0, 0, 90); // capsule meshes stand along y; lay them along x
            var cap = link.AddComponent<CapsuleCollider>();
            cap.radius = 0.12f;
            cap.height = 0.8f;
            var rb = link.AddComponent<Rigidbody>();
            rb.mass = 2;
            var j = link.AddComponent<CharacterJoint>();
            j.connectedBody = parent;
            j.anchor = new Vector3(0, 0.4f, 0); // local y points back along the chain (the link is turned 90° about z)
            j.axis = Vector3.UnitY;
            j.swingAxis = Vector3.UnitX;
            j.swing1Limit = new SoftJointLimit(35);
            j.swing2Limit = new SoftJointLimit(35);
            j.slerpDrive = new JointDrive(900, 12);
            // The next link joins to this one; only the first is tied to the kinematic bar, which
            // carries the whole chain.
            parent = rb;
        }

        // A two-wheel cart held upright, circling.
        var cartMat = Mat(lit, new Color(0.85f, 0.15f, 0.15f));
        var cart = Part(root, "Cart", MeshBuilder.Box(new Vector3(0.4f, 0.35f, 1.5f)), cartMat, new Vector3(6, 0.9f, -6));
        cart.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.35f, 1.5f);
        var cartBody = cart.AddComponent<Rigidbody>();
        cartBody.mass = 150;
        // Rotation about y stays free, as the cart needs it to turn.
        cartBody.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ; // upright on flat ground
        cartBody.interpolation = RigidbodyInterpolation.Interpolate;
        var tyreMat = Mat(lit, new Color(0.12f, 0.12f, 0.12f));
        var driver = cart.AddComponent<DemoCartDriver>();
        driver.front = Wheel(cart, "Front", 0.65f, root, tyreMat, out driver.frontVisual);
        driver.rear = Wheel(cart, "Rear", -0.65f, root, tyreMat, out driver.rearVisual);

        // Gates across the crates' landing zone and the cart's circle.
        var gatePositions = new[] { new Vector3(-3, 1.5f, 1), new Vector3(6, 1.5f, -1.5f), new Vector3(1.5f, 1.5f, -6) };
        foreach (var p in gatePositions)
        {
            var gateMat = new Material(Shader.Find("Unlit/Transparent")!, "gate") { color = new Color(1f, 0.9f, 0.2f, 0.25f) };
            var gate = Part(root, "Gate", MeshBuilder.Box(new Vector3(3, 3, 0.3f)), gateMat, p);
            var c = gate.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 3, 0.3f);
            c.isTrigger = true;
            gate.AddComponent<DemoGate>().material = gateMat;
        }
        return root;
    }

    private static WheelCollider Wheel(GameObject cart, string name, float z, GameObject root, Material mat, out Transform visual)
    {
        var go = new GameObject(name + "Wheel");
        go.transform.SetParent(cart.transform, false);
        go.transform.localPosition = new Vector3(0, -0.1f, z);
        var wc = go.AddComponent<WheelCollider>();
        wc.radius = 0.35f;
        wc.suspensionDistance = 0.2f;
        // The tyre hangs under the root, not the cart, and starts at the origin; DemoCartDriver
        // gives it a world pose in LateUpdate.
        visual = Part(root, name + "Tyre", MeshBuilder.Cylinder(0.35f, 0.18f, 18, 0), mat, Vector3.Zero).transform;
        return wc;
    }

    /// <summary>
    /// Builds a single upward-facing sheet, with no sides or underside. Both along and across must
    /// be at least 1, since each is a divisor; 24 by 8 gives 25 * 9 = 225 vertices and 384
    /// triangles.
    /// </summary>
    private static Mesh Kicker(int along, int across, float length, float width, float rise)
    {
        var verts = new List<Vector3>();
        for (int i = 0; i <= along; i++)
            for (int j = 0; j <= across; j++)
            {
                float t = (float)i / along;
                // Height grows with t squared, so the ramp leaves the ground level and steepens:
                // with rise 3 it is 0.75 high halfway and 3 at the end, where the slope is 2 * 3 /
                // 10 = 0.6.
                verts.Add(new Vector3(-width / 2 + width * j / across, rise * t * t, length * t));
            }
        var tris = new List<int>();
        int row = across + 1;
        for (int i = 0; i < along; i++)
            for (int j = 0; j < across; j++)
            {
                // Corners of one cell: b is one step across from a, c one row further along. With
                // row = 9 the first cell is 0, 1, 9, 10, giving triangles 0-9-1 and 1-9-10. This
                // order makes both face up; swapping two indices would turn a face over.
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh("kicker") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Material Mat(Shader s, Color c) => EnvironmentKit.Lit(c, 0.2f, 0.4f, shader: s);

    private static GameObject Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 position) =>
        EnvironmentKit.Part(root.transform, name, mesh, mat, position);
}

/// <summary>Drives the demo cart round a circle and puts the drawn tyres on the wheel colliders.</summary>
public sealed class DemoCartDriver : Behaviour
{
    public WheelCollider front = null!, rear = null!;
    public Transform frontVisual = null!, rearVisual = null!;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        // Signed speed along the cart's nose, so rolling backwards counts as below 5 and still
        // gets torque. At 5 or more the torque drops to 0 and the cart coasts.
        float speed = Vector3.Dot(rb.velocity, transform.forward);
        rear.motorTorque = speed < 5 ? 120 : 0;
        front.steerAngle = 20;
    }

    protected internal override void LateUpdate()
    {
        front.GetWorldPose(out var p, out var q);
        frontVisual.SetPositionAndRotation(p, q);
        rear.GetWorldPose(out p, out q);
        rearVisual.SetPositionAndRotation(p, q);
    }
}

/// <summary>A trigger gate that glows green while anything is inside it.</summary>
public sealed class DemoGate : Behaviour
{
    /// <summary>
    /// Each gate needs a material of its own, because Show recolours it; a shared one would light
    /// all the gates together.
    /// </summary>
    public Material material = null!;
    /// <summary>
    /// A count rather than a flag, so with two crates inside, one leaving gives 1 and the gate
    /// stays green.
    /// </summary>
    int inside;

    protected internal override void OnTriggerEnter(Collider other) { inside++; Show(); }
    /// <summary>
    /// The floor at 0 keeps an unmatched exit from going negative, which would leave the gate unlit
    /// on the next entry.
    /// </summary>
    protected internal override void OnTriggerExit(Collider other) { inside = Math.Max(0, inside - 1); Show(); }

    /// <summary>
    /// The idle colour repeats the one BuildScene gives the gate material, so change both together.
    /// </summary>
    void Show() => material.color = inside > 0 ? new Color(0.2f, 1f, 0.3f, 0.45f) : new Color(1f, 0.9f, 0.2f, 0.25f);
}
