using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Storage;

public class PrefsTests
{
    [Fact]
    public void ValuesSurviveAReloadOnlyOnceSaved()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        Prefs.SetInt("level", 7);
        Prefs.SetFloat("music", 0.25f);
        Prefs.SetString("user_data", "{\"cash\":5}");
        Prefs.SetString("nothing", null);
        Assert.True(Prefs.Save());
        Prefs.SetInt("unsaved", 1);
        Prefs.Reload();                                  // like a process that died before the next save

        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal(0.25f, Prefs.GetFloat("music"));
        Assert.Equal("{\"cash\":5}", Prefs.GetString("user_data"));
        Assert.Equal("", Prefs.GetString("nothing", "x"));
        Assert.False(Prefs.HasKey("unsaved"));
        Assert.Equal(3, Prefs.GetInt("level_as_float_missing", 3));
        Assert.Equal(9f, Prefs.GetFloat("level", 9f));   // an int key read as a float gives the default

        Prefs.DeleteKey("level");
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("level"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));  // no temporary left behind
    }

    [Fact]
    public void DamagedFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        Debug.LogMessageReceived += listen;
        try
        {
            string[] damaged = { "{\"int\":{\"a\":1", "not json at all", "{\"int\":{\"a\":\"one\"}}" };
            var asides = new List<string>();
            foreach (var text in damaged)
            {
                File.WriteAllText(Prefs.FilePath, text);
                Prefs.Reload();
                Assert.Equal(-1, Prefs.GetInt("a", -1));     // starts empty, no crash
                string aside = Prefs.LastDamagedFileMovedTo!;
                Assert.Equal(text, File.ReadAllText(aside)); // the damaged bytes are kept as they were
                asides.Add(aside);
                Prefs.SetInt("a", 2);
                Assert.True(Prefs.Save());
            }
            Assert.Equal(3, asides.Distinct().Count());      // never overwrites an earlier one
            Assert.Equal(3, warnings.Count(w => w.Contains("damaged")));
            Prefs.Reload();
            Assert.Equal(2, Prefs.GetInt("a"));
        }
        finally { Debug.LogMessageReceived -= listen; }
    }
}
