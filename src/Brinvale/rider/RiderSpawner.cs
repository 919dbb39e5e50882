using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>Makes a walking rider: a root with the walking capsule and the rider component, the model under it.</summary>
public static class RiderSpawner
{
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.3f;

    /// <summary>
    /// Wraps <paramref name="model"/> (a rider prefab instance, or null for a bare rider) in a rider root
    /// standing at <paramref name="position"/> facing <paramref name="yaw"/> degrees.
    /// </summary>
    public static FixIK Spawn(GameObject? model, Vector3 position, float yaw, string name = "Rider")
    {
        var root = model?.GetComponent<FixIK>() != null ? model : new GameObject(name);
        root.tag = "Player";
        int layer = LayerMask.NameToLayer("Player");
        if (layer >= 0) root.layer = layer;
        if (model != null && !ReferenceEquals(root, model)) model.transform.SetParent(root.transform, false);
        root.transform.SetPositionAndRotation(position, MathUtil.Euler(0f, yaw, 0f));
        var capsule = root.GetComponent<CharacterController>() ?? root.AddComponent<CharacterController>();
        capsule.height = CapsuleHeight;
        capsule.radius = CapsuleRadius;
        capsule.center = new Vector3(0f, CapsuleHeight * 0.5f + 0.02f, 0f);
        capsule.stepOffset = 0.3f;
        var rider = root.GetComponent<FixIK>() ?? root.AddComponent<FixIK>();
        rider.controller = capsule;
        rider.FindAnimation();
        if (root.GetComponent<BasicRigidBodyPush>() == null) root.AddComponent<BasicRigidBodyPush>();
        if (root.transform.FindDeep("c") == null)
        {
            // The point the walking camera and the rider-choice view frame: the chest.
            var c = new GameObject("c").transform;
            c.SetParent(root.transform, false);
            c.localPosition = new Vector3(0f, 1.45f, 0f);
        }
        return rider;
    }

    /// <summary>A rider seated on <paramref name="bike"/> at once (no walk, no drive-on; the engine is not started).</summary>
    public static FixIK SeatOn(Vehicle.MotorBikeController bike, GameObject? model, string name = "Rider")
    {
        var rider = Spawn(model, bike.transform.position, bike.transform.eulerAngles.Y, name);
        rider.RestoreDriverState(bike);
        return rider;
    }
}
