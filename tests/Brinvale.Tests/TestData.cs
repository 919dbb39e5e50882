using System.Runtime.CompilerServices;
using Brinvale.Engine;

namespace Brinvale.Tests;

/// <summary>Keeps every test's saves and logs out of the user's data folder.</summary>
internal static class TestData
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "brinvale-game-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        Directory.CreateDirectory(Root);
        Application.persistentDataPath = Root;
        Debug.WriteToConsole = false;
    }

    /// <summary>Loads scene 1 playing a level on a bike, as the game does (seated), and returns its session.</summary>
    public static Brinvale.TrackGamePlay? OpenLevel(HeadlessHost host, string level, string bike)
    {
        GameStartup.RegisterContent();
        Brinvale.Scenes.LevelScene.Load(level, bike, onFoot: false); // seated: these ride the bike itself
        host.Step();
        return Brinvale.TrackGamePlay.current;
    }

    /// <summary>A fresh empty folder made the data folder.</summary>
    public static string FreshDataDir()
    {
        string dir = Path.Combine(Root, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Application.persistentDataPath = dir;
        Prefs.Reload();
        return dir;
    }
}
