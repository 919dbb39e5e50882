using Brinvale.Engine;

namespace Brinvale.Content;

/// <summary>Turns a level file into a level object.</summary>
public static partial class LevelBuilder
{
    /// <summary>Registers the level's factory in the asset registry under its name.</summary>
    public static void Register(LevelFile level) => Brinvale.Engine.AssetRegistry.Register(level.name, () => Build(level));

    public static GameObject Build(LevelFile level)
    {
        var root = new GameObject("Level_" + level.name);
        return root;
    }
}
