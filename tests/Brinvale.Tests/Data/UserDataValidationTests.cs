/*
 * Checks how a stored player record is read, repaired and written back. Each test starts from a
 * fresh data directory; those on stored data put raw JSON under UserData.PrefsKey and save it
 * before the host and UserData.Load run, because the load takes its input from that store. Results
 * are then read from UserData.current, from the log, or from Prefs itself.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Data;

public class UserDataValidationTests
{
    private static readonly DateTimeOffset Day1 = new(2026, 5, 4, 22, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Fields missing from a record come back as 0, but levelTrack as 1, since levels count from 1.
    /// In the first row 99999999999 does not fit an int, so cash ends at the int maximum,
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> OddValues => new()
    {
        // stored record, what the load must show, a word the log line must hold
        { "{\"cash\":99999999999}", "cash 2147483647 diamond 0 nitro 0 track 1", "clamped" },
        { "{\"levelTrack\":\"7\"}", "cash 0 diamond 0 nitro 0 track 7", "text" },
        { "{\"cash\":-50,\"nitro\":-3,\"diamond\":-1}", "cash 0 diamond 0 nitro 0 track 1", "set to 0" },
        { "{\"levelTrack\":-4,\"level\":0}", "cash 0 diamond 0 nitro 0 track 1", "set to 1" },
        { "{\"diamond\":\"lots\"}", "cash 0 diamond 0 nitro 0 track 1", "not a whole number" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void ValuesNoPlayCouldMakeAreBroughtIntoRangeWithALogLine(string stored, string expected, string logWord)
    {
        TestData.FreshDataDir();
        Prefs.SetString(UserData.PrefsKey, stored);
        Prefs.Save();
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        // Subscribed before the load, which is what raises the warnings, and removed in the
        // finally block so that a failed assertion leaves no listener behind for later tests.
        Debug.LogMessageReceived += listen;
        try
        {
            using var host = new HeadlessHost(0.1f, Day1);
            UserData.Load(true);
            var u = UserData.current!;
            Assert.Equal(expected, $"cash {u.cash} diamond {u.diamond} nitro {u.nitro} track {u.levelTrack}");
            // One and the same warning must have both the prefix and the word; two separate
            // messages would not do.
            Assert.Contains(warnings, w => w.StartsWith("Saved progress") && w.Contains(logWord));
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    /// <summary>
    /// Loading counts a session, so a stored int.MaxValue would wrap to a negative number if it
    /// were simply raised by one. Of six selected ids the first four stay, in their stored order.
    /// </summary>
    [Fact]
    public void CountersSaturateAndSelectionsHoldAtMostFour()
    {
        TestData.FreshDataDir();
        Prefs.SetString(UserData.PrefsKey, $"{{\"session\":{int.MaxValue},\"bikeData\":{{\"selectedBikeIds\":[\"bike_1\",\"bike_2\",\"bike_3\",\"bike_4\",\"bike_5\",\"bike_6\"]}}}}");
        Prefs.Save();
        using var host = new HeadlessHost(0.1f, Day1);
        UserData.Load(true);
        var u = UserData.current!;
        Assert.Equal(int.MaxValue, u.session);
        Assert.Equal(new[] { "bike_1", "bike_2", "bike_3", "bike_4" }, u.bikeData.selectedBikeIds);
    }

    [Fact]
    public void FieldsThisVersionDoesNotKnowSurviveASave()
    {
        TestData.FreshDataDir();
        // Unknown fields sit at two depths, seasonPass at the top and favourite inside bikeData,
        // because each level has to carry its own extras through the save.
        Prefs.SetString(UserData.PrefsKey, "{\"cash\":5,\"seasonPass\":{\"tier\":3},\"bikeData\":{\"bikeIds\":[\"bike_1\",\"bike_2\",\"bike_3\",\"bike_4\"],\"favourite\":\"bike_2\"}}");
        Prefs.Save();
        using (var host = new HeadlessHost(0.1f, Day1))
        {
            UserData.Load(true);
            UserData.current!.cash = 9;
            UserData.Save();
        }
        // Reloading first makes the assertions read what was really saved, not values still held
        // in memory.
        Prefs.Reload();
        string text = Prefs.GetString(UserData.PrefsKey);
        Assert.Contains("\"cash\":9", text);
        Assert.Contains("\"seasonPass\":{\"tier\":3}", text);
        Assert.Contains("\"favourite\":\"bike_2\"", text);
    }

    [Fact]
    public void ASavePointWritesTheStoreOnce()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.1f, Day1);
        GameStartup.RegisterContent();
        GameStartup.CreateBootstrap();
        host.Step();
        // Counted after the first step, so that writes made during startup stay out of the
        // comparison. The pause must then add exactly one.
        int before = Prefs.WriteCount;
        Application.NotifyPause(true);
        Assert.Equal(before + 1, Prefs.WriteCount);
    }
}
