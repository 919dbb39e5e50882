using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Content.Riders;
using Brinvale.Engine.Rendering;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Rider;

/// <summary>A walkable floor, a parked bike_1 at the origin facing +z, a rider and a camera; one physics step per frame.</summary>
sealed class RiderGround : IDisposable
{
    public readonly HeadlessHost host = new(0.02f);
    public readonly MotorBikeController bike;
    public readonly MotorBikeDriverController rig;
    public readonly FixIK rider;
    public readonly Camera camera;

    public RiderGround(Vector3 riderAt, float riderYaw = 0f, string bikeAddress = "bike_1", bool animated = false)
    {
        UserData.current = new UserData { gameState = GameState.GamePlay };
        var floor = new GameObject("floor") { layer = LayerMask.NameToLayer("Ground") };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 400f);
        var go = BikeBuilder.Build(BikeSpecs.Find(bikeAddress)!);
        bike = go.GetComponent<MotorBikeController>()!;
        rig = go.GetComponent<MotorBikeDriverController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        bike.targetRigidbody!.isKinematic = true; // parked until its engine starts, as a level parks them
        rider = RiderSpawner.Spawn(animated ? Model() : null, riderAt, riderYaw);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 6f, -14f);
        cam.transform.LookAt(Vector3.Zero);
        host.Step(5);
    }

    /// <summary>A skeleton with the rider's animator and IK (no skin: headless tests need none).</summary>
    public static GameObject Model()
    {
        var go = new GameObject("model");
        Skeleton.Build(go, HumanoidProportions.Default);
        go.AddComponent<Animator>().runtimeAnimatorController = RiderAnimations.Controller;
        go.AddComponent<BipedIK>();
        return go;
    }

    public void Dispose()
    {
        UserData.current = null;
        host.Dispose();
    }
}
