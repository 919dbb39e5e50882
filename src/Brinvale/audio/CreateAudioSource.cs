using Brinvale.Engine;

namespace Brinvale;

/// <summary>Builds sound sources for moving things (the bikes' engine and skid sounds).</summary>
public static class CreateAudioSource
{
    /// <summary>
    /// A child object named <paramref name="name"/> at the parent's pose with one source: the given
    /// distances, volume, clip and loop, Doppler level 0.5, fully 3D unless both distances are 0.
    /// It does not start by itself; the owner plays it.
    /// </summary>
    public static AudioSource NewAudioSource(GameObject parent, string name, float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(parent.transform.position, parent.transform.rotation);
        go.transform.SetParent(parent.transform, true);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.dopplerLevel = 0.5f;
        source.spatialBlend = minDistance != 0f || maxDistance != 0f ? 1f : 0f;
        return source;
    }

    public static AudioSource NewAudioSource(Transform parent, string name, float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop) =>
        NewAudioSource(parent.gameObject, name, minDistance, maxDistance, volume, clip, loop);

    /// <summary>Adds a high-pass filter (cutoff <paramref name="frequency"/> Hz, resonance Q = <paramref name="level"/>) to the source's object; nothing when there is no source.</summary>
    public static AudioHighPassFilter? NewHighPassFilter(AudioSource? source, float frequency, float level)
    {
        if (source == null) return null;
        var filter = source.gameObject.AddComponent<AudioHighPassFilter>();
        filter.cutoffFrequency = frequency;
        filter.highpassResonanceQ = level;
        return filter;
    }
}
