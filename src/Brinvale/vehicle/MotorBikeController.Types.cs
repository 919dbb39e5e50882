using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

public partial class MotorBikeController
{
    [Serializable]
    public struct FloatRange
    {
        public float min;
        public float max;

        public FloatRange(float min, float max)
        {
            this.min = min;
            this.max = max;
        }
    }

    [Serializable]
    public struct WheelFrictionStiffness
    {
        public float forwardStiffness;
        public float sidewayStiffness;
    }

    /// <summary>Keeps the bike upright when the steering is centred and leans it while steering.</summary>
    [Serializable]
    public sealed class LeanBalance
    {
        public float angleThreshold = 4f;
        public float maxAngle = 10f;
        public float magnitude = 2f;
        /// <summary>Raised to 3 by a rear-brake slide, then eased back to 1.</summary>
        public float magnitudeBlending = 1f;
        /// <summary>Target lean in degrees by speed in km/h.</summary>
        public AnimationCurve maxLeanAngleBySpeed = new();
    }

    /// <summary>Turns the velocity and the yaw with the front wheel so the bike follows the steering.</summary>
    [Serializable]
    public sealed class SteeringHelper
    {
        public bool enabled = true;
        public float speedThreshold = 3f;
        public float angleThreshold = 15f;
        public float maxAngle = 30f;
        public float angularVelocityChangeScale = 1f;
        public float linearVelocityRotateScale = 0.03f;
        public float angularVelocityChangeBlending = 1f;
        public float linearVelocityRotateBlending = 1f;
    }

    [Serializable]
    public sealed class WheelieData
    {
        public float wheelieAngle = 40f;
        public float maxRollAngle = 10f;
        /// <summary>Marks the centre of mass used at full wheelie.</summary>
        public Transform? centerOfMass;
        public float pitchBalanceMaxAngle = 10f;
        public float pitchAdjustMagnitude = 1.35f;
        public float rollBalanceMaxAngle = 10f;
        public float rollAdjustMagnitude = 6.75f;
    }
}
