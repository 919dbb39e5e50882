/*
 * Turns a wheel's slip into smoke, a looping screech and skid marks. Initialize builds the smoke
 * and the sound source and stores the mark manager; Update then compares each contact's slip with
 * separate thresholds for the three outputs. The playing flags and the last mark's number carry
 * over between calls, so Play and Stop run only on a change and marks join into strips.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

public partial class MotorBikeController
{
    /// <summary>Smoke, screech and marks of a slipping wheel.</summary>
    [Serializable]
    public sealed class WheelFrictionEffect
    {
        /// <summary>Off while a spawned bike waits for its rider.</summary>
        public bool enabled = true;
        /// <summary>Builds the smoke particle system; called once per bike.</summary>
        public Func<ParticleSystem>? skidPFXTemplate;
        public AudioClip? skidAudioClip;
        public AudioSource? skidAudioSource;
        public ParticleSystem? skidPFXInstance;
        public bool isSkidPFXPlaying;
        /// <summary>True while the skid sound plays.</summary>
        public bool isSkidVFXPlaying;
        public float startForwardSlip = 0.25f;
        public float startSidewaySlip = 0.12f;
        public float averageStartSlip = 0.18f;
        /// <summary>Number of the open mark strip's last mark, −1 for none.</summary>
        public int lastSkidMark = -1;
        public WheelSkidMarkManager? skidMarkManager;

        public void Initialize(Transform parent, Transform? wheelVisual, WheelSkidMarkManager? skidManager)
        {
            if (skidPFXTemplate != null)
            {
                skidPFXInstance = skidPFXTemplate();
                skidPFXInstance.transform.SetParent(parent, false);
                skidPFXInstance.gameObject.name = "Skid_PFX";
                // Starts the flag from the system's own setting, so smoke that plays on awake is
                // stopped by the first Update without slip.
                isSkidPFXPlaying = skidPFXInstance.main.playOnAwake;
            }
            skidAudioSource = CreateAudioSource.NewAudioSource(parent, "Skid Sound AudioSource", 5f, 50f, 0f, skidAudioClip, true);
            if (skidAudioSource != null) skidAudioSource.playOnAwake = false;
            AudioUtility.SetAudioGroup(skidAudioSource, AudioGroup.Car);
            skidMarkManager = skidManager;
        }

        public void Update(WheelHit wheelHit, Vector3 velocity, float speed, float dt, bool grounded)
        {
            float s = MathF.Abs(wheelHit.sidewaysSlip);
            float f = MathF.Abs(wheelHit.forwardSlip);
            // Forward slip counts half: sideways 0.3 and forward 0.4 give 0.5, which is 0.32 over
            // the default 0.18 and becomes the target volume.
            float a = s + 0.5f * f;
            // Share of the remaining volume gap closed per call: 0.1 at a step of 0.02 s.
            float k = 5f * dt;

            if (skidPFXInstance != null)
            {
                if (grounded && (s > startSidewaySlip || f > startForwardSlip))
                {
                    skidPFXInstance.transform.position = wheelHit.point;
                    if (!isSkidPFXPlaying)
                    {
                        skidPFXInstance.Play();
                        isSkidPFXPlaying = true;
                    }
                }
                else if (isSkidPFXPlaying)
                {
                    skidPFXInstance.Stop();
                    isSkidPFXPlaying = false;
                }
            }

            var src = skidAudioSource;
            if (src != null)
            {
                if (grounded && a > averageStartSlip)
                {
                    if (!isSkidVFXPlaying)
                    {
                        src.Play();
                        isSkidVFXPlaying = true;
                    }
                    if (speed > 3f)
                    {
                        src.volume = Mathf.Lerp(src.volume, Mathf.Clamp01(a - averageStartSlip), k);
                        src.pitch = Mathf.Lerp(1.3f, 0.9f, src.volume);
                    }
                    else
                    {
                        // At low speed the screech fades but keeps playing, so it can swell again
                        // without a restart.
                        src.volume = Mathf.Lerp(src.volume, 0f, k);
                    }
                }
                else
                {
                    src.volume = Mathf.Lerp(src.volume, 0f, k);
                    // The fade only approaches zero, so the source stops at 0.05 instead of
                    // waiting for silence.
                    if (isSkidVFXPlaying && src.volume <= 0.05f)
                    {
                        src.Stop();
                        isSkidVFXPlaying = false;
                    }
                }
            }

            // Marks need more slip than smoke: with the defaults, over 0.18 sideways or 0.75
            // forward.
            if (skidMarkManager != null && grounded && (s > 1.5f * startSidewaySlip || f > 3f * startForwardSlip) && speed > 3f)
            {
                // Places the mark two steps of travel ahead of the contact point, 0.4 units at
                // velocity 10 and 0.02 s. Passing the previous number continues the strip.
                lastSkidMark = skidMarkManager.AddSkidMark(wheelHit.point + velocity * 2f * dt, wheelHit.normal,
                    Mathf.Clamp01(a - averageStartSlip), 0.17f, lastSkidMark);
            }
            else
            {
                // Any break in contact, slip or speed closes the strip, so the next mark is not
                // joined across the gap.
                lastSkidMark = -1;
            }
        }
    }
}
