using Brinvale.Engine;
using Brinvale.UI.Home;

namespace Brinvale;

/// <summary>
/// Builds scene 0, the home scene: the garage stage with the shown bike and rider under an orbit
/// camera, the main menu, the level map, the garage screen, paint, popups and the loading overlay.
/// </summary>
public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(Scene scene) => HomeSceneBuilder.Build();
}

/// <summary>Builds scene 1, the level scene used by both play modes.</summary>
public static class LevelScene
{
    public const string Name = "Level";

    public static void Build(Scene scene)
    {
        new GameObject("Level");
    }
}
