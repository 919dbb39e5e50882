/*
 * Gives a falling rider one source for impacts and one for screams, both created without a clip
 * because the clip sets go to the fall behaviour separately.
 */
using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>The falling rider's impact and scream sources, positional, on the vehicle channel.</summary>
public static class RiderSounds
{
    /// <summary>
    /// Overwrites all four fields without checking for earlier sources, so call it once per rider.
    /// </summary>
    public static void Attach(BehaviourFallLite fall, Transform at)
    {
        fall.damageSFX = CreateAudioSource.NewAudioSource(at, "Impact", 3f, 40f, 1f, null, false);
        AudioUtility.SetAudioGroup(fall.damageSFX, AudioGroup.Car);
        fall.collsionClips = GameSounds.Impacts;
        fall.screamSFX = CreateAudioSource.NewAudioSource(at, "Scream", 3f, 40f, 0.8f, null, false);
        AudioUtility.SetAudioGroup(fall.screamSFX, AudioGroup.Car);
        fall.clips = GameSounds.Screams;
    }
}
