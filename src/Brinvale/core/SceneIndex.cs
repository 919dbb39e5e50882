namespace Brinvale;

/// <summary>Scene numbers of the build.</summary>
public static class SceneIndex
{
    /// <summary>Home scene with the garage; the first scene.</summary>
    public const int garageSceneIndex = 0;

    /// <summary>Level scene, used by both play modes.</summary>
    public const int trackSceneIndex = 1;

    /// <summary>Reserved; nothing loads it.</summary>
    public const int flySceneIndex = 2;
}
