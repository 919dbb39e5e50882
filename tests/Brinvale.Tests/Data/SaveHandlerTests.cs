/*
 * Checks when SerializeEventHandler writes the user record and volumes to disk, and what it does
 * as a duplicate or with unlockAll set. Handlers are built through MakeHandler, and their effect
 * is judged by parsing the preferences file directly, as a new process would. Changes in memory
 * that were not written therefore stay invisible to the checks.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Data;

public class SaveHandlerTests
{
    private static SerializeEventHandler MakeHandler(string name = "saver", bool unlockAll = false)
    {
        var go = new GameObject(name);
        // The object stays inactive until unlockAll is set, so the handler wakes with the flag in
        // place. A returned duplicate may already be destroyed and then compares equal to null.
        go.SetActive(false);
        var h = go.AddComponent<SerializeEventHandler>();
        h.unlockAll = unlockAll;
        go.SetActive(true);
        return h;
    }

    [Fact]
    public void WritesOnPauseAndQuitOnly()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        // Stored before the handler exists, because volumes are restored as it is created. The
        // effect volume has no stored value and comes back as 1.
        Prefs.SetFloat("music", 0.3f);
        Prefs.Save();
        var h = MakeHandler();
        Assert.Same(UserData.current, h.userData);
        Assert.Equal(0.3f, VolumeStore.Current.GetVolume("music"));     // restored at creation
        Assert.Equal(1f, VolumeStore.Current.GetVolume("effect"));

        // (what happens, cash set before it, cash found stored afterwards when the process dies)
        var moments = new (Action act, int cash, int stored)[]
        {
            (() => { }, 10, -1),                                       // a change alone is not saved
            (() => Application.NotifyPause(true), 20, 20),
            (() => Application.NotifyPause(false), 30, 20),            // resuming writes nothing
            (() => Application.NotifyFocus(false), 40, 40),            // the desktop window losing focus is a pause
            (() => Application.NotifyFocus(true), 45, 40),
            (() => Application.Quit(), 50, 50),
        };
        // The rows build on each other. The pause row stores cash 20 and effect 0.2; the resume
        // row sets 30 and 0.3 in memory, yet the file must still show 20 and 0.2.
        foreach (var (act, cash, stored) in moments)
        {
            UserData.current!.cash = cash;
            // Derived from the cash, so one expected number checks both the record and the volume.
            VolumeStore.Current.SetVolume("effect", cash / 100f);
            act();
            host.Step();
            var onDisk = ReadStoredRecord();
            // -1 stands for no stored record, which is the state before the first pause.
            Assert.Equal(stored, onDisk?.cash ?? -1);
            if (stored >= 0) Assert.Equal(stored / 100f, ReadStoredFloat("effect"));
        }
    }

    [Fact]
    public void ADuplicateHandlerIsDestroyedAndUnlockAllOpensEverything()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // Held in a variable because unsubscribing in the finally block needs the same delegate
        // that was added.
        Action<LogLevel, string> listen = (_, m) => lines.Add(m);
        Debug.LogMessageReceived += listen;
        try
        {
            var first = MakeHandler("first", unlockAll: true);
            var second = MakeHandler("second");
            // No step has run since the handler was activated, so the duplicate must go during
            // activation itself.
            Assert.True(second == null);
            Assert.True(GameObject.Find("second") == null);
            Assert.Contains("Duplicate Singleton: Destroy second", lines);
            var u = UserData.current!;
            Assert.Equal(13, u.bikeData.bikeIds.Count);
            Assert.Equal("bike_13", u.bikeData.bikeIds[12]);
            Assert.Equal(ActorData.allActorIds, u.actorData.actorIds);
            Assert.Equal(31, u.levelTrack);
            Assert.True(first != null);
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    /// <summary>What a new process would read.</summary>
    private static UserData? ReadStoredRecord()
    {
        var text = File.Exists(Prefs.FilePath) ? File.ReadAllText(Prefs.FilePath) : null;
        // Null covers both a missing file and a file without the record. In the first row of the
        // moments the file exists, holding only the music volume, and the key lookup below gives
        // the null.
        if (text == null) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("string").TryGetProperty(UserData.PrefsKey, out var v) ? JsonRecord.FromJson<UserData>(v.GetString()) : null;
    }

    private static float ReadStoredFloat(string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs.FilePath));
        // Throws when the key is missing, so it is called only for rows that expect something
        // stored.
        return doc.RootElement.GetProperty("float").GetProperty(key).GetSingle();
    }
}
