using Brinvale.Engine;
using Brinvale.UI.Home;

namespace Brinvale.Scenes;

/// <summary>
/// Builds scene 0, the home scene: the garage stage with the shown bike and rider under an orbit
/// camera, the main menu, the level map, the garage screen, paint, popups and the loading overlay.
/// </summary>
public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(Scene scene) => HomeSceneBuilder.Build();
}
