/*
 * Checks the garage's rules for buying, unlocking by ads, price labels and selection, without any
 * screen. Fresh loads a new player's record under a headless host, Bike builds an entry with
 * chosen prices, and GarageRules then works on that record. Owning and selecting are separate: an
 * unlock does both, while an entry that leaves the selection remains owned.
 */
using Brinvale.Engine;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

public class GarageRulesTests
{
    /// <summary>
    /// The host goes out to the caller, who must dispose it once finished with the record; hence
    /// the using block in each test.
    /// </summary>
    private static UserData Fresh(out HeadlessHost host)
    {
        TestData.FreshDataDir();
        host = new HeadlessHost(0.1f, new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        UserData.Load(true);
        return UserData.current!;
    }

    /// <summary>
    /// A price of 0 means that this way of paying is not offered for the entry.
    /// </summary>
    private static GarageItem Bike(string id, int index, int cash, int diamond, int ads) =>
        new() { kind = GarageKind.Bike, id = id, index = index, costCash = cash, costDiamond = diamond, costAds = ads };

    /// <summary>
    /// The rows sit on the edges of a price of 500 cash or 20 diamonds: one short is refused and
    /// takes nothing, the exact sum leaves 0, and 900 leaves 400. Plenty of the other currency does
    /// not help, as 1000 diamonds beside 499 cash show.
    /// </summary>
    public static TheoryData<CurrencyType, int, int, UnlockOutcome, int, int, bool> Payments => new()
    {
        // pay with, cash held, diamonds held → outcome, cash after, diamonds after, owned
        { CurrencyType.Cash, 499, 1000, UnlockOutcome.NeedCash, 499, 1000, false },
        { CurrencyType.Cash, 500, 0, UnlockOutcome.Unlocked, 0, 0, true },
        { CurrencyType.Cash, 900, 0, UnlockOutcome.Unlocked, 400, 0, true },
        { CurrencyType.Diamond, 5000, 19, UnlockOutcome.NeedDiamonds, 5000, 19, false },
        { CurrencyType.Diamond, 0, 20, UnlockOutcome.Unlocked, 0, 0, true },
    };

    [Theory, MemberData(nameof(Payments))]
    public void PayingUnlocksOnlyWhenThePriceIsMetInFull(CurrencyType pay, int cash, int diamonds, UnlockOutcome expected, int cashAfter, int diamondsAfter, bool owned)
    {
        var d = Fresh(out var host);
        using (host)
        {
            d.cash = cash; d.diamond = diamonds;
            var bike = Bike("bike_9", 8, 500, 20, 3);
            // A copy, because the purchase may change the list in place and the check for a
            // refused purchase would then compare the list with itself.
            var selectedBefore = d.bikeData.selectedBikeIds.ToList();
            Assert.Equal(expected, GarageRules.TryBuy(d, bike, pay));
            Assert.Equal((cashAfter, diamondsAfter, owned), (d.cash, d.diamond, d.bikeData.IsBikeUnlocked("bike_9")));
            if (owned)
            {
                // A purchase also selects the bike and stores its catalogue index, 8, as the one
                // shown.
                Assert.Equal("bike_9", d.bikeData.selectedBikeIds[0]);
                Assert.Equal(8, d.bikeData.currentBikeShownIndex);
            }
            else Assert.Equal(selectedBefore, d.bikeData.selectedBikeIds);
        }
    }

    [Fact]
    public void TheWatchedAdsSeriesCountsAcrossSessionsAndTheLastOneUnlocks()
    {
        var d = Fresh(out var host);
        using (host)
        {
            var bike = Bike("bike_7", 6, 0, 0, 3);
            // The arguments are three pairs, each a visible flag and its label: cash, diamonds,
            // ads. The ads label reads watched/needed.
            Assert.Equal(new UnlockButtons(false, "", false, "", true, "0/3"), GarageRules.Buttons(d, bike));
            Assert.Equal(UnlockOutcome.AdCounted, GarageRules.CountWatchedAd(d, bike));
            Assert.Equal(UnlockOutcome.AdCounted, GarageRules.CountWatchedAd(d, bike));
            Assert.Equal("2/3", GarageRules.Buttons(d, bike).adsText);
            UserData.Save();

            // Saving and loading again proves that the count of 2 is kept in the stored record.
            // The load also raises the session number from 1 to 2.
            UserData.Load(true); // the next session
            d = UserData.current!;
            Assert.Equal(2, d.session);
            Assert.Equal("2/3", GarageRules.Buttons(d, bike).adsText);
            Assert.False(d.bikeData.IsBikeUnlocked("bike_7"));
            Assert.Equal(UnlockOutcome.Unlocked, GarageRules.CountWatchedAd(d, bike));
            Assert.True(d.bikeData.IsBikeUnlocked("bike_7"));
            Assert.Equal("bike_7", d.bikeData.selectedBikeIds[0]);
            Assert.Equal(UnlockOutcome.Refused, GarageRules.CountWatchedAd(d, bike)); // owned now: the counter stops
            Assert.Equal(3, d.adsData.GetRewardedAdsCount("bike_7"));
        }
    }

    /// <summary>
    /// Each row gives the cash, diamond and ad prices of a locked entry. The ads series shows when
    /// there is no cash price, and a diamond price does not hide it, as the last row shows with 30
    /// diamonds and 0/4.
    /// </summary>
    public static TheoryData<int, int, int, UnlockButtons> Labels => new()
    {
        { 500, 0, 3, new UnlockButtons(true, "500", false, "", false, "") },   // a cash price hides the ads series
        { 0, 0, 3, new UnlockButtons(false, "", false, "", true, "0/3") },
        { 0, 40, 0, new UnlockButtons(false, "", true, "40", false, "") },
        { 2000, 20, 3, new UnlockButtons(true, "2000", true, "20", false, "") }, // the diamond label carries its own price beside cash
        { 0, 30, 4, new UnlockButtons(false, "", true, "30", true, "0/4") },
    };

    [Theory, MemberData(nameof(Labels))]
    public void LockedEntriesShowTheirPrices(int cash, int diamond, int ads, UnlockButtons expected)
    {
        var d = Fresh(out var host);
        using (host) Assert.Equal(expected, GarageRules.Buttons(d, Bike("bike_12", 11, cash, diamond, ads)));
    }

    /// <summary>
    /// The newest selection goes to the front and the entry at the end drops out, so the order of
    /// the list decides who leaves next. A new player starts with four bikes, which means the very
    /// first purchase already pushes one out, here bike_4.
    /// </summary>
    [Fact]
    public void AtMostFourAreSelectedAndTheOldestDropsOut()
    {
        var d = Fresh(out var host);
        using (host)
        {
            Assert.Equal(new[] { "bike_1", "bike_2", "bike_3", "bike_4" }, d.bikeData.selectedBikeIds);
            d.cash = 10000;
            Assert.Equal(UnlockOutcome.Unlocked, GarageRules.TryBuy(d, Bike("bike_5", 4, 2000, 0, 0), CurrencyType.Cash));
            Assert.Equal(new[] { "bike_5", "bike_1", "bike_2", "bike_3" }, d.bikeData.selectedBikeIds);
            // Selecting again an owned bike that dropped out puts it first, dropping the next oldest.
            Assert.Equal("bike_3", GarageRules.Select(d, Bike("bike_4", 3, 0, 0, 0)));
            // Select returned the id that was pushed out, bike_3, so a caller can tell which entry
            // lost its place; null means that nothing was dropped.
            Assert.Equal(new[] { "bike_4", "bike_5", "bike_1", "bike_2" }, d.bikeData.selectedBikeIds);
            Assert.Null(GarageRules.Select(d, Bike("bike_4", 3, 0, 0, 0))); // already selected: no duplicate
            Assert.Null(GarageRules.Select(d, Bike("bike_13", 12, 0, 0, 0))); // not owned: refused
            Assert.Equal(4, d.bikeData.selectedBikeIds.Count);

            // Riders follow the same rules in a list of their own, so this purchase leaves four
            // selected riders with the new one first.
            var rider = new GarageItem { kind = GarageKind.Actor, id = "tps_ultra", index = 7, costCash = 100 };
            d.cash = 100;
            Assert.Equal(UnlockOutcome.Unlocked, GarageRules.TryBuy(d, rider, CurrencyType.Cash));
            Assert.Equal(4, d.actorData.selectedActorIds.Count);
            Assert.Equal("tps_ultra", d.actorData.selectedActorIds[0]);
            // The rider is owned by now and has no diamond price, so the answer is Refused and not
            // NeedDiamonds.
            Assert.Equal(UnlockOutcome.Refused, GarageRules.TryBuy(d, rider, CurrencyType.Diamond));
        }
    }
}
