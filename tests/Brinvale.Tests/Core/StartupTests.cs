/*
 * Tests whole-game startup and shutdown against real files in a fresh data directory. The first
 * test boots on a broken preferences file and checks that play goes on with a new record while the
 * broken text is set aside. The second calls the program's entry point twice on one directory and
 * compares the save and log files left behind.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Core;

public class StartupTests
{
    [Fact]
    public void TheGameStartsOnADamagedPreferencesFileAndKeepsItAside()
    {
        string dir = TestData.FreshDataDir();
        // Cut off inside the nested user_data string, so neither the outer nor the inner JSON is
        // complete. The 900 would show up below if any part of it were salvaged.
        const string damaged = "{\"string\":{\"user_data\":\"{\\\"cash\\\":900";
        // Has to be on disk before the host and Initialize run, so that startup itself meets the
        // damage.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), damaged);
        using var host = new HeadlessHost();
        GameStartup.Initialize(LaunchOptions.Parse(new[] { "--headless" }));
        host.Step(5);
        Assert.Equal(SceneIndex.garageSceneIndex, SceneManager.activeScene.buildIndex);
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(0, UserData.current!.cash);                   // a fresh record
        Assert.Equal(1, UserData.current.session);
        // Single throws unless there is exactly one match, so a missing copy and a repeated copy
        // both fail.
        var aside = Directory.GetFiles(dir, "prefs.damaged-*.json").Single();
        Assert.Equal(damaged, File.ReadAllText(aside));             // the damaged bytes are kept as they were

        // The bootstrap lives across a scene change, and quitting writes a readable store.
        SceneManager.LoadScene(SceneIndex.trackSceneIndex);
        host.Step(2);
        Assert.NotNull(GameObject.Find(GameStartup.BootstrapName));
        UserData.current.cash = 77;
        Application.Quit();
        // Reads the store again, so the 77 must come from what quitting wrote and not from values
        // still in memory.
        Prefs.Reload();
        Assert.Equal(77, JsonRecord.FromJson<UserData>(Prefs.GetString(UserData.PrefsKey))!.cash);
        Assert.Equal(damaged, File.ReadAllText(aside));
        Debug.CloseLogFile();
    }

    [Fact]
    public void TwoHeadlessRunsOfTheExecutableSaveAndCountStarts()
    {
        string dir = TestData.FreshDataDir();
        for (int run = 1; run <= 2; run++)
        {
            // Main runs inside the test process, so the log is closed and the store reloaded by
            // hand after each run, before the files are examined.
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", dir }));
            Debug.CloseLogFile();
            Prefs.Reload();
            var saved = JsonRecord.FromJson<UserData>(Prefs.GetString(UserData.PrefsKey))!;
            Assert.Equal(run, saved.session);                     // each start loads once; quitting wrote it
            Assert.Equal(new[] { "bike_1", "bike_2", "bike_3", "bike_4" }, saved.bikeData.bikeIds);
            Assert.True(UserData.TryParseStamp(saved.lastActiveTime, out _));
            Assert.True(Prefs.HasKey(GameManager.DataKey));
        }
        Assert.Contains("starting", File.ReadAllText(Path.Combine(dir, "brinvale.log")));
        Assert.Contains("starting", File.ReadAllText(Path.Combine(dir, "brinvale.prev.log")));  // the first run's log is kept
        Assert.Equal(2, Program.Main(new[] { "--frames", "x" }));   // a bad command line is refused
    }
}
