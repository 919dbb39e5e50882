using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

/// <summary>A bike on a flat floor, stepped one physics step per frame.</summary>
sealed class BikeRig : IDisposable
{
    public readonly HeadlessHost host = new(0.02f);
    public readonly MotorBikeController bike;
    public readonly Rigidbody rb;

    public BikeRig(string address = "bike_1", bool startEngine = true, Vector3? at = null)
    {
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 400f);
        var go = BikeBuilder.Build(BikeSpecs.Find(address)!);
        bike = go.GetComponent<MotorBikeController>()!;
        rb = go.GetComponent<Rigidbody>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, at ?? Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        if (startEngine)
        {
            bike.StartEngine();
            host.StepUntil(() => bike.isEngineOn, 200);
            host.Step(25); // settle on the springs
        }
    }

    public WheelCollider front => bike.frontWheelCollider!;
    public WheelCollider rear => bike.rearWheelCollider!;

    /// <summary>Moves the bike up into the air, still level, and runs one step so the wheels see it.</summary>
    public void Lift(float height)
    {
        rb.position += new Vector3(0f, height, 0f);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        host.Step();
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>Gives the bike a forward speed in km/h for the next step.</summary>
    public void SetSpeed(float kmh) => rb.velocity = bike.transform.forward * (kmh / 3.6f);

    public void Dispose() => host.Dispose();
}
