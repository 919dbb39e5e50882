using Brinvale.Engine;

namespace Brinvale.UI.Home;

/// <summary>One claim of the seven-day calendar.</summary>
public readonly record struct DailyReward(int cash, int diamond, string? carId);

/// <summary>
/// The seven-day calendar over the save record's <see cref="TempData"/>: one claim per calendar day,
/// seven in all; missed days are not lost (the next claim is simply the next day of the calendar).
/// </summary>
public static class DailyRewards
{
    public const int Days = 7;

    /// <summary>The rewards of calendar day <paramref name="day"/> (1..7); other days give nothing.</summary>
    public static DailyReward GetRewards(int day) => day switch
    {
        1 => new(1000, 0, null),
        2 => new(0, 100, null),
        3 => new(2500, 0, null),
        4 => new(0, 150, "bike_6"),
        5 => new(2500, 0, null),
        6 => new(0, 200, null),
        7 => new(0, 250, "bike_11"),
        _ => new(0, 0, null),
    };

    /// <summary>Takes the device's day again, so a game left running past midnight sees the new day.</summary>
    public static void RefreshToday(UserData d) => d.tempData.todayDayOfYear = Time.Now.DayOfYear;

    public static bool IsAvailable(UserData d) => d.tempData.IsDailyRewardAvailable();

    /// <summary>The day the next claim pays (1-based).</summary>
    public static int NextDay(UserData d) => d.tempData.receiveRewardIndex + 2;

    /// <summary>
    /// Claims today's reward times <paramref name="multiplier"/> (a bike is never doubled and never
    /// added twice). Returns what was granted, or null when no reward is due.
    /// </summary>
    public static DailyReward? Claim(UserData d, int multiplier)
    {
        if (!IsAvailable(d)) return null;
        var r = GetRewards(NextDay(d));
        if (r.carId != null) d.bikeData.UnlockBike(r.carId, selectNow: true);
        d.tempData.OnReceiveDailyReward();
        var granted = new DailyReward(r.cash * multiplier, r.diamond * multiplier, r.carId);
        d.cash += granted.cash;
        d.diamond += granted.diamond;
        return granted;
    }
}
