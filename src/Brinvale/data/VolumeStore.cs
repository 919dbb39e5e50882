namespace Brinvale;

/// <summary>The two saved volumes, "music" and "effect" (0..1). The audio layer connects its mixer here.</summary>
public interface IVolumeStore
{
    float GetVolume(string key);
    void SetVolume(string key, float value);
}

/// <summary>Where the save handler reads and writes the volumes. Until audio connects, they are kept in memory.</summary>
public static class VolumeStore
{
    public const string MusicKey = "music";
    public const string EffectKey = "effect";

    public static IVolumeStore Current { get; set; } = new MemoryVolumeStore();
}

public sealed class MemoryVolumeStore : IVolumeStore
{
    private readonly Dictionary<string, float> values = new();

    public float GetVolume(string key) => values.TryGetValue(key, out var v) ? v : 1f;

    public void SetVolume(string key, float value) => values[key] = value;
}
