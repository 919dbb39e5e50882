using Brinvale.Engine;

namespace Brinvale;

/// <summary>Brings the game up inside a running engine: scenes, persistent objects, the first scene or a demo.</summary>
public static class GameStartup
{
    public static void Initialize(LaunchOptions options)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        Debug.OpenLogFile(Path.Combine(Application.persistentDataPath, "brinvale.log"));
        Debug.Log($"Brinvale {Application.version} starting; data in {Application.persistentDataPath}");
        if (options.Demo != null)
        {
            LaunchDemos.Find(options.Demo)!.Build(options);
        }
    }
}
