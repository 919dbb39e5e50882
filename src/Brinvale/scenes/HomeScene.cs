using Brinvale.Engine;

namespace Brinvale;

/// <summary>Builds scene 0, the home scene. Empty for now apart from what the save record needs when it opens.</summary>
public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(Scene scene)
    {
        UserData.Load(false);
        var data = UserData.current!;
        data.gameState = GameState.Garage;
        ArchiveAssetCollection.Instance?.ApplyDefaultColours(data);
        new GameObject("Home");
    }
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
