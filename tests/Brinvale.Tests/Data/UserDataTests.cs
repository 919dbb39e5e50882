/*
 * Checks how UserData loads, repairs, counts and saves the player's record. StartAt simulates a
 * process start: it creates a host at a chosen time and loads whatever the store holds, so several
 * starts in a row can share one data directory. Tests put raw JSON into Prefs before a start to
 * try partial or damaged records, and multi-day tests save before each host is disposed so that
 * the next start has a stamp to compare with.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Data;

public class UserDataTests
{
    /// <summary>
    /// Two hours before midnight UTC, so a small offset is enough to cross into the next day.
    /// </summary>
    private static readonly DateTimeOffset Day1 = new(2026, 5, 4, 22, 0, 0, TimeSpan.Zero);

    /// <summary>A process start at <paramref name="at"/> with whatever the store holds: the record as loaded.</summary>
    private static UserData StartAt(DateTimeOffset at, out HeadlessHost host)
    {
        // The host comes first because the load depends on its clock. It goes out to the caller,
        // who must dispose it once finished with the record.
        host = new HeadlessHost(0.1f, at);
        // True means this call did the loading. A new host makes the next Load count as a first
        // one again, which lets one test run many starts.
        Assert.True(UserData.Load(false));
        Assert.False(UserData.Load(false));                // later callers do not load again
        return UserData.current!;
    }

    [Fact]
    public void FirstStartGivesTheDefaults()
    {
        TestData.FreshDataDir();
        var u = StartAt(Day1, out var host);
        using (host)
        {
            Assert.Equal((1, 1, 1, 1, 0, 0), (u.session, u.dayActive, u.levelTrack, u.levelRamp, u.cash, u.diamond));
            Assert.Equal(new[] { "bike_1", "bike_2", "bike_3", "bike_4" }, u.bikeData.selectedBikeIds);
            Assert.Equal(new[] { "bike_1", "bike_2", "bike_3", "bike_4" }, u.bikeData.bikeIds);
            Assert.Equal(new[] { "tps_spiderman", "tps_chimp", "tps_peggy", "tps_jkaros" }, u.actorData.actorIds);
            Assert.Equal(new[] { "tps_spiderman", "tps_chimp", "tps_peggy", "tps_jkaros" }, u.actorData.selectedActorIds);
            Assert.Equal(Day1.DayOfYear, u.tempData.todayDayOfYear);
        }
    }

    /// <summary>
    /// In the second row the old level key wins over levelTrack, so 9 replaces 2, and session 4
    /// becomes 5 because loading counts the start. In the third, a tempData object with one key
    /// keeps the -1 default for its other field, and the unknown key is ignored.
    /// </summary>
    public static TheoryData<string, string> PartialRecords => new()
    {
        // stored text, what the load must show
        { "{\"cash\":50,\"levelTrack\":3}", "cash 50 track 3 ramp 1 name Me reward -1 session 1" },
        { "{\"level\":9,\"levelTrack\":2,\"session\":4}", "cash 0 track 9 ramp 1 name Me reward -1 session 5" },
        { "{\"tempData\":{\"finishLevelCount\":3},\"unknown\":1}", "cash 0 track 1 ramp 1 name Me reward -1 session 1" },
        { "", "cash 0 track 1 ramp 1 name Me reward -1 session 1" },
    };

    [Theory]
    [MemberData(nameof(PartialRecords))]
    public void MissingKeysKeepTheirDefaults(string stored, string expected)
    {
        TestData.FreshDataDir();
        Prefs.SetString(UserData.PrefsKey, stored);
        Prefs.Save();
        var u = StartAt(Day1, out var host);
        using (host)
            Assert.Equal(expected, $"cash {u.cash} track {u.levelTrack} ramp {u.levelRamp} name {u.name} reward {u.tempData.receiveRewardIndex} session {u.session}");
    }

    [Fact]
    public void FewerThanFourOwnedGainTheDefaultIdsEvenAsDuplicates()
    {
        TestData.FreshDataDir();
        // Two bikes owned and one selected, both under four; the riders are exactly four, which is
        // the boundary case.
        Prefs.SetString(UserData.PrefsKey, "{\"bikeData\":{\"bikeIds\":[\"bike_2\",\"bike_9\"],\"selectedBikeIds\":[\"bike_9\"]},\"actorData\":{\"actorIds\":[\"tps_dummy\",\"tps_ultra\",\"tps_chimp\",\"tps_badman\"]}}");
        Prefs.Save();
        var u = StartAt(Day1, out var host);
        using (host)
        {
            // The four defaults are appended after the owned ids without a duplicate check: 2 + 4
            // gives six entries, with bike_2 in twice.
            Assert.Equal(new[] { "bike_2", "bike_9", "bike_1", "bike_2", "bike_3", "bike_4" }, u.bikeData.bikeIds);
            Assert.Equal(new[] { "bike_9", "bike_1", "bike_2", "bike_3", "bike_4" }, u.bikeData.selectedBikeIds);
            Assert.Equal(4, u.actorData.actorIds.Count);          // four owned: left alone
            u.bikeData.SelectBike("bike_9");                      // a second copy in front; the list is trimmed to 4
            // Putting bike_9 in front makes six entries; the first four stay, and bike_3 and
            // bike_4 drop off the end.
            Assert.Equal(new[] { "bike_9", "bike_9", "bike_1", "bike_2" }, u.bikeData.selectedBikeIds);
            u.bikeData.UnlockBike("bike_9", true);                // already owned: nothing happens
            u.bikeData.UnlockBike("", true);
            Assert.Equal(6, u.bikeData.bikeIds.Count);
            Assert.Equal("bike_9", u.bikeData.selectedBikeIds[0]);
        }
    }

    [Fact]
    public void DaysCountOncePerNewUtcDay()
    {
        TestData.FreshDataDir();
        // (start time, dayActive after the load); every start saves before the next. Day1 is 22:00 UTC.
        var starts = new (DateTimeOffset at, int dayActive)[]
        {
            (Day1, 1),
            (Day1.AddMinutes(90), 1),   // 23:30, the same UTC day
            (Day1.AddHours(2.5), 2),    // 00:30, the next UTC day
            (Day1.AddHours(2.6), 2),    // the same day again
            (Day1.AddDays(9), 3),       // many days later: still only one more
        };
        foreach (var (at, expected) in starts)
        {
            var u = StartAt(at, out var host);
            using (host)
            {
                Assert.Equal(expected, u.dayActive);
                // The save stores this start's stamp; without it the next start would compare with
                // an older day and the sequence would break.
                UserData.Save();
            }
        }
    }

    [Fact]
    public void AtMostSevenDailyRewards()
    {
        TestData.FreshDataDir();
        int received = 0;
        // Twelve days in a row give more chances than the cap allows; without the cap the count
        // would reach 12.
        for (int day = 0; day < 12; day++)
        {
            var u = StartAt(Day1.AddDays(day), out var host);
            using (host)
            {
                if (u.tempData.IsDailyRewardAvailable()) { u.tempData.OnReceiveDailyReward(); received++; }
                // Checked on each day, so it covers both a reward just taken and a day past the
                // cap when none was offered.
                Assert.False(u.tempData.IsDailyRewardAvailable());  // once a day
                UserData.Save();
            }
        }
        Assert.Equal(7, received);
    }

    [Fact]
    public void UnreadableStampStillCountsTheFirstDayAndSaveBeforeLoadDoesNothing()
    {
        TestData.FreshDataDir();
        using (new HeadlessHost())
        {
            // Nothing has been loaded in this host, so there is no record to write and the key
            // must stay absent.
            UserData.Save();
            Assert.False(Prefs.HasKey(UserData.PrefsKey));
        }
        // dayActive is stored as 0 so that the count of 1 below must come from the load. A stamp
        // that cannot be parsed counts the day, yet does not report a different day from the last
        // session.
        Prefs.SetString(UserData.PrefsKey, "{\"lastActiveTime\":\"yesterday-ish\",\"dayActive\":0}");
        Prefs.Save();
        var u = StartAt(Day1, out var host);
        using (host)
        {
            Assert.Equal(1, u.dayActive);
            Assert.False(u.isDifferentDayFromLastSession);
        }
    }

    [Fact]
    public void DamagedRecordTextIsKeptBesideAFreshRecord()
    {
        TestData.FreshDataDir();
        // The object is cut off after cash, and the 12 is not salvaged: the fresh record starts at
        // 0.
        Prefs.SetString(UserData.PrefsKey, "{\"cash\":12,");
        Prefs.Save();
        var u = StartAt(Day1, out var host);
        using (host)
        {
            Assert.Equal(0, u.cash);
            // Saved before the kept text is read, to show that writing the fresh record leaves the
            // damaged copy under its own key.
            UserData.Save();
            Assert.Equal("{\"cash\":12,", Prefs.GetString(UserData.PrefsKey + ".damaged"));
        }
    }
}
