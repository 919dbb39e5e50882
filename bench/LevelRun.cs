using Brinvale.Engine;
using Brinvale.Scenes;

namespace Brinvale.Bench;

/// <summary>Opens a level the way the game does: scene 1 loaded with a level and a bike.</summary>
public static class LevelRun
{
    public static TrackGamePlay Open(HeadlessHost host, string level, string bike)
    {
        GameStartup.RegisterContent();
        LevelScene.Load(level, bike, onFoot: false);
        host.Step();
        return TrackGamePlay.current ?? throw new ArgumentException($"cannot open level '{level}' with bike '{bike}'");
    }
}
