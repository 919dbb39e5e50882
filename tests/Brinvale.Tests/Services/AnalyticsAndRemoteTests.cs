/*
 * Runs the analytics events and the remote configuration against the offline services in game
 * time. Each class has its own `Start`, which makes a fresh data directory, puts the settings in
 * place and only then starts the services, since the failures to simulate are chosen in those
 * settings. Analytics tests then step frames until the tracker is ready and read what
 * `AnalyticsSdk` recorded; remote tests supply the server's answer as a file and read the static
 * values of `RemoteConfigControl`. Much of this state is static, so log listeners and the culture
 * are put back in `finally` blocks.
 */
using Brinvale.Engine;
using Brinvale.Engine.Services;
using Brinvale.Services;

namespace Brinvale.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Returns before a single frame has run, so the tracker is not ready yet. Tests that want
    /// their events recorded step 10 frames (1 s) first. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Start(Action<ServiceSettings>? configure = null)
    {
        TestData.FreshDataDir();
        var host = new HeadlessHost(0.1f, new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));
        var s = new ServiceSettings();
        configure?.Invoke(s);
        ServiceSettings.Current = s;
        GameStartup.RegisterContent();
        GameServices.Start(GameStartup.CreateBootstrap());
        return host;
    }

    /// <summary>
    /// Writes a record as its name followed by `name=value` pairs in the order they are stored, so
    /// comparing the text also checks the order of the parameters.
    /// </summary>
    private static string Show(AnalyticsRecord r) => r.name + (r.parameters.Count == 0 ? "" : " " + string.Join(" ", r.parameters.Select(p => $"{p.name}={p.value}")));

    [Fact]
    public void EventsBeforeReadyAreDroppedNotQueued()
    {
        using var host = Start();
        AppEventTracker.PushEvent_Level(3, 0, true, false, BrinvaleMode.Track);
        for (int i = 0; i < 10; i++) host.Step();
        Assert.True(Tracker.IsReady);
        // Checked once the tracker is ready: a queued event would have been sent by now.
        Assert.DoesNotContain(AnalyticsSdk.Instance.Records, r => r.name == "level_status");
        // The same call with the same arguments is now recorded, so readiness alone made the
        // difference.
        AppEventTracker.PushEvent_Level(3, 0, true, false, BrinvaleMode.Track);
        Assert.Contains(AnalyticsSdk.Instance.Records, r => r.name == "level_status");
    }

    [Fact]
    public void AFailedDependencyCheckKeepsTheGateShutWithTwoErrorLines()
    {
        var errors = new List<string>();
        Action<LogLevel, string> listen = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // Subscribed before `Start`, so errors logged during startup count too. The delegate is
        // kept in a variable because the `finally` block needs the same one to unsubscribe; left
        // attached to the static event, it would go on collecting the logs of later tests.
        Debug.LogMessageReceived += listen;
        try
        {
            using var host = Start(s => s.analyticsFails = true);
            for (int i = 0; i < 10; i++) host.Step();
            Assert.False(Tracker.IsReady);
            Assert.Equal(2, errors.Count);
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    /// <summary>
    /// The first text picks the case in the switch of the test below and must match it exactly. The
    /// second is the record as `Show` writes it; an empty one means that nothing may be sent.
    /// </summary>
    public static TheoryData<string, string> Catalogue => new()
    {
        { "level start", "level_status action_name=_start level=7 duration=0 mode=_career" },
        { "level win", "level_status action_name=_finish level=7 duration=12.5 result=_win mode=_career" },
        { "level in gt", "" },
        { "force ads", "ad_status action_name=_force_ads status_Ad_position=wasted status_result=_succeed status_internet=_yes" },
        { "ad status without internet value", "ad_status action_name=_ads_reward status_Ad_position=skip_admob status_result=_succeed" },
        { "rewarded button", "rewarded_button session=4" },
        { "unlock car ads play", "unlock_car_ads_play car_id=bike_9 level=7" },
        { "unlock actor diamond garage", "unlock_actor_diamond_garage actor_id=tps_ultra level=7" },
        { "customize", "purchase_color_play car_id=bike_2 level=7" },
        { "entry click", "next_level_click level=7 mode=gt" },
        { "select mode", "select_mode_gt" },
        { "tenth forced ad", "fs_forced_ads_10" },
        { "eleventh forced ad", "" },
        { "fifth rewarded", "fs_rewarded_ads_5" },
        { "user property", "unlock_level value=8" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachBuilderSendsItsNameAndParametersInOrder(string builder, string expected)
    {
        using var host = Start();
        for (int i = 0; i < 10; i++) host.Step();
        // Some builders are not given a level, such as the ones for customizing and entry clicks,
        // yet their rows expect `level=7`: it comes from here.
        UserData.current!.levelTrack = 7;
        UserData.current.session = 4;
        // Only records after this count are examined, so anything recorded during startup does not
        // disturb the check for a single record.
        int before = AnalyticsSdk.Instance.Records.Count;
        switch (builder)
        {
            case "level start": AppEventTracker.PushEvent_Level(7, 0, true, false, BrinvaleMode.Track); break;
            case "level win": AppEventTracker.PushEvent_Level(7, 12.5f, false, true, BrinvaleMode.Track); break;
            // The same kind of call as the win above, but in Ramp mode, for which no level event
            // is expected.
            case "level in gt": AppEventTracker.PushEvent_Level(7, 1, false, true, BrinvaleMode.Ramp); break;
            case "force ads": AppEventTracker.PushEvent_Force_Ads("wasted", 7, true); break;
            case "ad status without internet value": AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, "skip_admob", true, Feature_AD_STATUS.STATUS_INTERNET.NONE); break;
            case "rewarded button": AppEventTracker.PushEvent_RewardedButton(4); break;
            // `garageReady` is static, so each case that depends on it sets it first. False gives
            // the event name the ending `_play`, true gives `_garage`. The number picks the way of
            // unlocking: 2 gives `ads` here, 1 gives `diamond` in the next case.
            case "unlock car ads play": AppEventTracker.garageReady = false; AppEventTracker.PushEvent_UnlockCar(2, "bike_9"); break;
            case "unlock actor diamond garage": AppEventTracker.garageReady = true; AppEventTracker.PushEvent_UnlockActor(1, "tps_ultra"); break;
            case "customize": AppEventTracker.garageReady = false; AppEventTracker.PushEvent_CarCustomize("color", "bike_2"); break;
            case "entry click": AppEventTracker.PushEvent_EntryClick("next_level", BrinvaleMode.Ramp); break;
            case "select mode": AppEventTracker.PushEvent_SelectMode("select_mode_gt"); break;
            // The count becomes part of the event's name: 10 sends `fs_forced_ads_10`, while 11
            // sends nothing.
            case "tenth forced ad": AppEventTracker.PushEvent_Feature_ForceAds(10); break;
            case "eleventh forced ad": AppEventTracker.PushEvent_Feature_ForceAds(11); break;
            case "fifth rewarded": AppEventTracker.PushEvent_Feature_RewardedAds(5); break;
            case "user property": AppEventTracker.PushEventProperty_Level(8); break;
        }
        var sent = AnalyticsSdk.Instance.Records.Skip(before).ToList();
        if (expected.Length == 0) { Assert.Empty(sent); return; }
        var r = Assert.Single(sent);
        // A user property carries its value on the record itself and not among the parameters, so
        // it is written out separately.
        Assert.Equal(expected, r.kind == "user_property" ? $"{r.name} value={r.value}" : Show(r));
    }

    [Fact]
    public void NumbersAreWrittenTheSameInEveryCultureAndEveryRecordIsOneJsonLine()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only; its clone can be changed.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ","; // a decimal comma, as in many locales
            System.Globalization.CultureInfo.CurrentCulture = comma;
            using var host = Start();
            for (int i = 0; i < 10; i++) host.Step();
            AppEventTracker.PushEvent_Level(2, 3.25f, false, false, BrinvaleMode.Track);
            // With a threshold of 0.01 the sums 0.004 and 0.008 send nothing. The third amount
            // brings the sum to 0.012, which sends one event with the whole sum and sets the
            // stored one back to 0.
            RemoteConfigControl.taichi_Threshold = 0.01f;
            RevenueBook.AddToThreshold(0.004, false);
            RevenueBook.AddToThreshold(0.004, false);
            RevenueBook.AddToThreshold(0.004, false);
            var lines = File.ReadAllLines(AnalyticsSdk.Instance.FilePath);
            // `Parse` throws on a line that is not one complete JSON value, which fails the test.
            foreach (var l in lines) using (System.Text.Json.JsonDocument.Parse(l)) { }
            Assert.Contains(lines, l => l.Contains("\"duration\"") && l.Contains("\"3.25\""));
            var threshold = Assert.Single(AnalyticsSdk.Instance.Records, r => r.name == "ad_revenue_with_threshold");
            Assert.Equal(0.012, (double)threshold.parameters[1].value, 4);
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0f, Prefs.GetFloat(RevenueBook.ThresholdKey, -1));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}

public class RemoteConfigTests
{
    /// <summary>
    /// The server's answer has to be in the data directory before the services start, as the fetch
    /// happens within the 30 frames (3 s) stepped here; null writes no file. Unlike the analytics
    /// `Start`, this one returns with the fetch already over, whether it succeeded or failed.
    /// </summary>
    private static HeadlessHost Start(string? server, Action<ServiceSettings>? configure = null)
    {
        string dir = TestData.FreshDataDir();
        if (server != null) File.WriteAllText(Path.Combine(dir, RemoteConfigService.FileName), server);
        var host = new HeadlessHost(0.1f, new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));
        var s = new ServiceSettings();
        configure?.Invoke(s);
        ServiceSettings.Current = s;
        GameStartup.RegisterContent();
        GameServices.Start(GameStartup.CreateBootstrap());
        for (int i = 0; i < 30; i++) host.Step(); // analytics ready, then the fetch completes
        return host;
    }

    [Fact]
    public void FetchedValuesRoundTripThroughTheCacheIntoTheNextProcess()
    {
        using (var host = Start("""{ "interstitialAds_Interval": 45, "taichi_Threshold": 0.02, "levelRateData": "2|5", "forcePlayFirstSession": true, "forceBackHomeFromFirstSession": false, "time_openads": -1 }"""))
        {
            Assert.True(RemoteConfigControl.Instance.isDataFetched);
            // A negative `time_openads` is accepted as it is, whereas the next test expects a
            // negative `taichi_Threshold` to be refused.
            Assert.Equal((45, 0.02f, true, -1), (RemoteConfigControl.interstitialAds_Interval, RemoteConfigControl.taichi_Threshold, RemoteConfigControl.forcePlayFirstSession, RemoteConfigControl.time_openads));
            Assert.Equal(new[] { 2, 5 }, RemoteConfigControl.rateLevels);
            Application.Quit();
        }
        // Booleans are cached as the integers 1 and 0.
        Assert.Equal(1, Prefs.GetInt("forcePlayFirstSession"));
        Assert.Equal(0, Prefs.GetInt("forceBackHomeFromFirstSession"));
        // a new process: built-in values until the cache is applied
        using var next = new HeadlessHost(0.1f);
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        // No services run in this second host, so nothing is fetched and the 45 below can come
        // only from the cache.
        RemoteConfigControl.LoadCachedData();
        Assert.Equal((45, -1, true), (RemoteConfigControl.interstitialAds_Interval, RemoteConfigControl.time_openads, RemoteConfigControl.forcePlayFirstSession));
    }

    [Fact]
    public void MalformedValuesFallBackKeyByKeyWithALogLine()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        Debug.LogMessageReceived += listen;
        try
        {
            using var host = Start("""{ "interstitialAds_Interval": 99999999999, "minRatingScore": "lots", "taichi_Threshold": -3, "levelRateData": "5|x|9", "levelShowCarOffer": "4|12", "costPerColor": 250 }""");
            Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);   // wider than 32 bits
            Assert.Equal(4, RemoteConfigControl.minRatingScore);
            Assert.Equal(0.01f, RemoteConfigControl.taichi_Threshold);
            // One bad entry rejects the whole list: `5|x|9` gives the built-in levels, not 5 and
            // 9.
            Assert.Equal(new[] { 3, 8, 15 }, RemoteConfigControl.rateLevels);
            Assert.Equal(new[] { 4, 12 }, RemoteConfigControl.showCarOfferLevels); // derived even though the other list was bad
            // The one valid number among the bad ones is still applied, so a bad key does not
            // spoil the rest of the answer.
            Assert.Equal(250, RemoteConfigControl.costPerColor);
            // Four keys are malformed, each due at least one warning. Other warnings may be logged
            // as well, so this is a lower bound.
            Assert.True(warnings.Count >= 4, string.Join("\n", warnings));
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    [Theory]
    [InlineData("fail", "Fetch failed for unknown reason")]
    [InlineData("throttle", "Fetch throttled until ")]
    public void AFailedFetchKeepsTheValuesAndWritesNothing(string how, string line)
    {
        var lines = new List<string>();
        Action<LogLevel, string> listen = (l, m) => lines.Add(m);
        Debug.LogMessageReceived += listen;
        try
        {
            using var host = Start("""{ "costPerColor": 7 }""", s => { s.remoteFails = how == "fail"; s.remoteThrottled = how == "throttle"; });
            // The server offers 7, so the built-in 100 shows that nothing of the answer was
            // applied, and the missing key that nothing was cached.
            Assert.Equal(100, RemoteConfigControl.costPerColor);
            Assert.False(Prefs.HasKey("costPerColor"));
            // Only the beginning is compared, because the throttle message goes on after "until".
            Assert.Contains(lines, l => l.StartsWith(line));
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    [Fact]
    public void AnEmptyRateListFallsBack()
    {
        // `ParseData` works on the static texts, so no services are needed. The host comes first
        // because creating one brings back the built-in values, which would overwrite the text set
        // below.
        using var host = new HeadlessHost();
        RemoteConfigControl.levelRateData = "";
        RemoteConfigControl.ParseData();
        Assert.Equal(new[] { 3, 8, 15 }, RemoteConfigControl.rateLevels);
    }
}
