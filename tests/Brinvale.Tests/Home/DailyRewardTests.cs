/*
 * Follows the seven-day reward calendar through the host's adjustable clock. Availability is
 * settled when the record is loaded or RefreshToday is called, and a claim uses it up until the
 * next calendar day. The first test is one continuous story, so each claim relies on the days
 * claimed before it; the second reads the reward table directly.
 */
using Brinvale.Engine;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

public class DailyRewardTests
{
    [Fact]
    public void OneClaimPerCalendarDayAcrossMidnightAndMissedDaysLoseNothing()
    {
        TestData.FreshDataDir();
        // Local time is UTC here; the claim follows the device's calendar day.
        using var host = new HeadlessHost(0.1f, new DateTimeOffset(2026, 6, 1, 23, 50, 0, TimeSpan.Zero));
        UserData.Load(true);
        var d = UserData.current!;
        Assert.True(DailyRewards.IsAvailable(d));
        Assert.Equal(new DailyReward(1000, 0, null), DailyRewards.Claim(d, 1));
        Assert.Equal(1000, d.cash);
        Assert.Null(DailyRewards.Claim(d, 1)); // twice the same day: nothing
        Assert.Equal(1000, d.cash);

        // 23:50 plus 15 minutes is 00:05 on the next day. The claim still stays closed until
        // RefreshToday looks at the date again.
        host.Clock.Advance(TimeSpan.FromMinutes(15)); // past midnight, the game still running
        Assert.False(DailyRewards.IsAvailable(d));
        DailyRewards.RefreshToday(d);
        Assert.True(DailyRewards.IsAvailable(d));
        Assert.Equal(new DailyReward(0, 200, null), DailyRewards.Claim(d, 2)); // day 2 doubled
        UserData.Save();

        host.Clock.Advance(TimeSpan.FromDays(5)); // five days away: the calendar goes on at day 3
        UserData.Load(true);
        // Taken again after the load, so that the checks go on with the record now in use.
        d = UserData.current!;
        Assert.True(DailyRewards.IsAvailable(d));
        Assert.Equal(3, DailyRewards.NextDay(d));
        Assert.Equal(2500, DailyRewards.Claim(d, 1)!.Value.cash);

        host.Clock.Advance(TimeSpan.FromDays(1));
        DailyRewards.RefreshToday(d);
        int before = d.bikeData.bikeIds.Count;
        // The multiplier of 2 leaves the 300 diamonds as they are, because this day's reward
        // includes a bike. The claimed bike is also selected, in first place.
        Assert.Equal(new DailyReward(0, 300, "bike_6"), DailyRewards.Claim(d, 2)); // day 4: bike_6, not doubled
        Assert.Equal(before + 1, d.bikeData.bikeIds.Count);
        Assert.Equal("bike_6", d.bikeData.selectedBikeIds[0]);

        for (int day = 5; day <= 7; day++)
        {
            host.Clock.Advance(TimeSpan.FromDays(1));
            DailyRewards.RefreshToday(d);
            Assert.NotNull(DailyRewards.Claim(d, 1));
        }
        // The index counts from 0, so 6 means that day 7 has been received.
        Assert.Equal(6, d.tempData.receiveRewardIndex);
        Assert.Contains("bike_11", d.bikeData.bikeIds);
        host.Clock.Advance(TimeSpan.FromDays(1));
        DailyRewards.RefreshToday(d);
        Assert.False(DailyRewards.IsAvailable(d)); // the calendar is complete for good
    }

    [Fact]
    public void RewardsTable()
    {
        Assert.Equal(new DailyReward(0, 250, "bike_11"), DailyRewards.GetRewards(7));
        // Days outside 1 to 7 give an empty reward and do not throw.
        Assert.Equal(new DailyReward(0, 0, null), DailyRewards.GetRewards(0));
        Assert.Equal(new DailyReward(0, 0, null), DailyRewards.GetRewards(8));
    }
}
