/*
 * Exercises Prefs, a static key and value store kept in one JSON file, and DataFolder, which
 * claims a folder for the running program. Setters change memory only; Save writes the file, and
 * Reload drops what is in memory and reads the file again, which is how the tests imitate a
 * restart. As this state is static, the Prefs tests start from a fresh data folder and take back
 * the handlers and the read hook they install. The fault tests share one rule: a failure must not
 * destroy what is already on disk.
 */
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
        // Null is stored as an empty string and the key then exists, so the read below gives ""
        // and not its default of "x".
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

        // A deletion is a change like any other: without the Save, Reload would bring level back
        // from the file.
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
            // Three kinds of damage: JSON cut off halfway, text that is no JSON, and valid JSON
            // whose value has the wrong type.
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
                // Shows that the store works again after the damage. The file saved here is
                // overwritten by the next round's text, and the one from the last round is what
                // the final Reload reads.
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

public class PrefsFaultTests
{
    /// <summary>
    /// Subscribes before returning and hands the delegate out, because the event is static and the
    /// caller has to remove that same delegate in its finally block. The list goes on filling until
    /// then. The comparison relies on LogLevel values rising with severity, so Warning collects
    /// errors as well.
    /// </summary>
    private static List<string> Listen(LogLevel atLeast, out Action<LogLevel, string> handler)
    {
        var lines = new List<string>();
        handler = (l, m) => { if (l >= atLeast) lines.Add(m); };
        Debug.LogMessageReceived += handler;
        return lines;
    }

    // Each file holds the good keys "keep" (int 3) and "name" (string "ok") beside one bad part.
    public static TheoryData<string, byte[]> PartlyBadFiles => new()
    {
        { "byte-order mark", Bom("{\"int\":{\"keep\":3},\"string\":{\"name\":\"ok\"}}") },
        { "unrelated key of the wrong type", Utf8("{\"int\":{\"keep\":3},\"string\":{\"name\":\"ok\",\"Data_User\":5}}") },
        { "integer beyond 32 bits", Utf8("{\"int\":{\"keep\":3,\"big\":99999999999},\"string\":{\"name\":\"ok\"}}") },
        { "float key holding text", Utf8("{\"int\":{\"keep\":3},\"float\":{\"music\":\"loud\"},\"string\":{\"name\":\"ok\"}}") },
        { "unknown top-level scalar", Utf8("{\"int\":{\"keep\":3},\"string\":{\"name\":\"ok\"},\"extra\":7}") },
        { "section that is a scalar", Utf8("{\"int\":{\"keep\":3},\"float\":12,\"string\":{\"name\":\"ok\"}}") },
        { "invalid UTF-8 byte", Concat(Utf8("{\"int\":{\"keep\":3},\"string\":{\"name\":\"ok\",\"other\":\"a"), new byte[] { 0xFF }, Utf8("b\"}}")) },
    };

    /// <summary>
    /// Damage is judged value by value: a bad entry costs only itself, so keep and name must come
    /// through in every case, while the copy set aside preserves what could not be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyBadFiles))]
    public void OneBadValueKeepsEveryReadableKeyAndSetsTheFileAside(string label, byte[] file)
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        // Written as raw bytes because a lone 0xFF cannot come out of a string encoded as UTF-8.
        File.WriteAllBytes(Prefs.FilePath, file);
        var warnings = Listen(LogLevel.Warning, out var h);
        try
        {
            Prefs.Reload();
            Assert.Equal(3, Prefs.GetInt("keep"));
            Assert.Equal("ok", Prefs.GetString("name"));
            // The label picks the case, so a label renamed in PartlyBadFiles must be renamed here
            // and in the check near the end.
            bool whole = label is "byte-order mark" or "unknown top-level scalar"; // nothing unreadable in these
            if (!whole)
            {
                Assert.NotNull(Prefs.LastDamagedFileMovedTo);
                Assert.Equal(file, File.ReadAllBytes(Prefs.LastDamagedFileMovedTo!)); // the original, byte for byte
                Assert.Contains(warnings, w => w.Contains("damaged"));
            }
            // Saving and reloading proves that the rescued keys reached the new file and were not
            // merely held in memory.
            Prefs.SetInt("later", 1);
            Assert.True(Prefs.Save());
            Prefs.Reload();
            Assert.Equal(3, Prefs.GetInt("keep"));
            Assert.Equal(1, Prefs.GetInt("later"));
            if (label == "unknown top-level scalar") Assert.Contains("\"extra\": 7", File.ReadAllText(Prefs.FilePath)); // a newer version's data survives
        }
        finally { Debug.LogMessageReceived -= h; }
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        using var host = new HeadlessHost();
        TestData.FreshDataDir();
        File.WriteAllText(Prefs.FilePath, "{\"int\":{\"levelTrack\":12}}");
        var errors = Listen(LogLevel.Error, out var h);
        var old = Prefs.readFile;
        try
        {
            // The file is there but reading it is refused, without any change to its permissions.
            // The hook must be in place before Reload, and finally restores it because it is
            // static and would make later tests fail.
            Prefs.readFile = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
            Prefs.Reload();
            Assert.Equal(0, Prefs.GetInt("levelTrack"));
            Assert.True(Prefs.IsFileUnreadable);
            Assert.NotNull(Prefs.LoadProblem);
            Prefs.SetInt("levelTrack", 1);
            // An empty store after a failed read does not mean an empty file: writing now would
            // replace the 12 on disk with 1. Save therefore has to refuse, and go on refusing.
            Assert.False(Prefs.Save());
            Assert.False(Prefs.Save());
            Assert.Single(errors, e => e.Contains("not saved")); // said once, not at every save point
        }
        finally { Prefs.readFile = old; Debug.LogMessageReceived -= h; }
        Assert.Equal("{\"int\":{\"levelTrack\":12}}", File.ReadAllText(Prefs.FilePath));
    }

    [Fact]
    public void AnOversizedFileIsMovedAsideWhole()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        // 3 GiB is more than a single byte array can hold, so the file cannot be loaded whole. The
        // L matters: as an int, 3 << 30 overflows to a negative length.
        using (var fs = new FileStream(Prefs.FilePath, FileMode.Create)) fs.SetLength(3L << 30); // sparse: no disk used
        Prefs.Reload();
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        string aside = Prefs.LastDamagedFileMovedTo!;
        Assert.Equal(3L << 30, new FileInfo(aside).Length);
        File.Delete(aside);
    }

    [Fact]
    public void StaleTemporariesNeverBlockASaveAndAreCleanedUp()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        Directory.CreateDirectory(Prefs.FilePath + ".tmp");                      // the old fixed name, as a folder
        File.WriteAllText(Prefs.FilePath + ".999999.0123456789abcdef.tmp", "x"); // left by a copy that died
        Prefs.Reload();
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        // The listing includes folders as well as files, so both leftovers must be gone by the
        // time Save has returned, not just the one that is a file.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveIsSaidOnceAndRetriedAtTheNextSavePoint()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        var errors = Listen(LogLevel.Error, out var h);
        int told = 0;
        Action<string> tell = _ => told++;
        Prefs.SaveFailed += tell;
        try
        {
            Directory.CreateDirectory(Prefs.FilePath); // the target is a folder: every write fails
            Prefs.SetInt("a", 1);
            Assert.False(Prefs.Save());
            // A second change and a second failure: the newer value must be kept for the retry,
            // yet neither the log line nor the SaveFailed event may repeat.
            Prefs.SetInt("a", 2);
            Assert.False(Prefs.Save());
            Assert.Single(errors);
            Assert.Equal(1, told);
            Directory.Delete(Prefs.FilePath);
            // No setter runs between the failures and the retry, so the write can only come from
            // changes still pending. The count is compared because a result of true would not
            // prove that anything was written.
            int before = Prefs.WriteCount;
            Assert.True(Prefs.Save());                  // still dirty: the retry writes
            Assert.Equal(before + 1, Prefs.WriteCount);
            Prefs.Reload();
            Assert.Equal(2, Prefs.GetInt("a"));
        }
        finally { Prefs.SaveFailed -= tell; Debug.LogMessageReceived -= h; }
    }

    [Fact]
    public void ASymlinkedStoreIsWrittenThroughToItsTarget()
    {
        using var host = new HeadlessHost();
        string dir = TestData.FreshDataDir();
        string target = Path.Combine(dir, "real-prefs.json");
        File.WriteAllText(target, "{\"int\":{\"a\":1}}");
        File.CreateSymbolicLink(Prefs.FilePath, target);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
        Prefs.SetInt("a", 2);
        Assert.True(Prefs.Save());
        // Replacing the path with a new file would turn the link into a plain file and leave the
        // target at its old value. Both are checked: the link still stands and the target holds
        // the 2.
        Assert.NotNull(new FileInfo(Prefs.FilePath).LinkTarget);
        Assert.Contains("\"a\": 2", File.ReadAllText(target));
    }

    [Fact]
    public void DeepJsonIsReportedAsTooDeep()
    {
        using var host = new HeadlessHost();
        TestData.FreshDataDir();
        // The brackets are balanced, so this is valid JSON and only its depth of 5000 can be the
        // reason for refusing it. The load must end in an empty store and not in an exception.
        File.WriteAllText(Prefs.FilePath, new string('[', 5000) + new string(']', 5000));
        var warnings = Listen(LogLevel.Warning, out var h);
        try { Prefs.Reload(); Assert.False(Prefs.HasKey("a")); }
        finally { Debug.LogMessageReceived -= h; }
        Assert.Contains(warnings, w => w.Contains("too deep"));
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// GetBytes adds no byte-order mark, so the three bytes are put in front by hand.
    /// </summary>
    private static byte[] Bom(string s) => Concat(new byte[] { 0xEF, 0xBB, 0xBF }, Utf8(s));
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

public class DataFolderTests
{
    [Fact]
    public void ASecondOpenerSeesTheFolderShared()
    {
        string dir = Path.Combine(TestData.Root, "lock-" + Guid.NewGuid().ToString("N")[..6]);
        Assert.Equal(DataFolder.Status.Owned, DataFolder.Open(dir, out _));
        // The lock is a real advisory lock that other programs (another copy of the game) see.
        var psi = new System.Diagnostics.ProcessStartInfo("flock", new[] { "-n", Path.Combine(dir, DataFolder.LockFileName), "true" });
        // With -n, flock gives up at once instead of waiting, so a non-zero exit means the lock is
        // taken; on a free lock it would run true and exit with 0. The tool has to be installed,
        // or Start throws. Release comes after the check because the lock must be held while flock
        // tries.
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.NotEqual(0, p.ExitCode);
        DataFolder.Release();
    }

    [Theory]
    [InlineData("")]
    [InlineData("a-file")]
    [InlineData("long")]
    public void AFolderThatCannotBeUsedIsRefusedWithAReason(string kind)
    {
        // The last arm serves the empty path. The long name has 300 characters, beyond the 255
        // that common file systems allow for one name, and the a-file path is occupied by a plain
        // file before Open is called.
        string path = kind switch
        {
            "a-file" => Path.Combine(TestData.Root, "plain-file-" + Guid.NewGuid().ToString("N")[..6]),
            "long" => Path.Combine(TestData.Root, new string('x', 300)),
            _ => "",
        };
        if (kind == "a-file") File.WriteAllText(path, "x");
        Assert.Equal(DataFolder.Status.Unusable, DataFolder.Open(path, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        // Open was refused, so Release has to cope with there being nothing to let go.
        DataFolder.Release();
    }
}
