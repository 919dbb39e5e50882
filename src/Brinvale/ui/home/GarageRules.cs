namespace Brinvale.UI.Home;

/// <summary>Which half of the garage: bikes or riders.</summary>
public enum GarageKind { Bike = 0, Actor = 1 }

/// <summary>How an unlock is paid (the number each unlock button passes).</summary>
public enum CurrencyType { Cash = 0, Diamond = 1, Ads = 2 }

/// <summary>What happened to an unlock request.</summary>
public enum UnlockOutcome
{
    /// <summary>Paid and unlocked (and selected).</summary>
    Unlocked,
    /// <summary>One more ad of the series counted; not unlocked yet.</summary>
    AdCounted,
    /// <summary>Too little cash: nothing changed, the cash-reward offer should open.</summary>
    NeedCash,
    /// <summary>Too few diamonds: nothing changed, the shop should open.</summary>
    NeedDiamonds,
    /// <summary>Already owned, or no such price: nothing changed.</summary>
    Refused,
}

/// <summary>One entry of the garage strip with the prices copied from the catalogue (0 = not sold that way).</summary>
public sealed class GarageItem
{
    public GarageKind kind;
    public string id = "";
    public int index;
    public int costCash, costDiamond, costAds;
    public string frameIcon = "";

    public static List<GarageItem> Bikes(ArchiveAssetCollection c) =>
        c.bikes.Select((b, i) => new GarageItem { kind = GarageKind.Bike, id = b.name, index = i, costCash = b.priceCash, costDiamond = b.priceDiamond, costAds = b.priceAds, frameIcon = b.frameIcon }).ToList();

    // Riders have no diamond price button.
    public static List<GarageItem> Actors(ArchiveAssetCollection c) =>
        c.actors.Select((a, i) => new GarageItem { kind = GarageKind.Actor, id = a.name, index = i, costCash = a.priceCash, costAds = a.priceAds, frameIcon = a.frameIcon }).ToList();
}

/// <summary>What the unlock buttons of a locked entry show.</summary>
public readonly record struct UnlockButtons(bool cash, string cashText, bool diamond, string diamondText, bool ads, string adsText);

/// <summary>
/// The garage's rules over the save record: owning, paying, the watched-ads series, and the
/// selected list (newest first, at most four of each kind).
/// </summary>
public static class GarageRules
{
    public static bool IsOwned(UserData d, GarageItem item) =>
        item.kind == GarageKind.Bike ? d.bikeData.IsBikeUnlocked(item.id) : d.actorData.IsActorUnlocked(item.id);

    public static bool IsSelected(UserData d, GarageItem item) =>
        item.kind == GarageKind.Bike ? d.bikeData.IsBikeSelected(item.id) : d.actorData.IsActorSelected(item.id);

    public static List<string> SelectedList(UserData d, GarageKind kind) =>
        kind == GarageKind.Bike ? d.bikeData.selectedBikeIds : d.actorData.selectedActorIds;

    /// <summary>
    /// The buttons of a locked entry: the cash price when there is one (the ads button then hides),
    /// else the ads series as "watched/needed"; the diamond price whenever there is one.
    /// </summary>
    public static UnlockButtons Buttons(UserData d, GarageItem item)
    {
        bool diamond = item.kind == GarageKind.Bike && item.costDiamond > 0;
        bool cash = item.costCash > 0;
        bool ads = !cash && item.costAds > 0;
        string adsText = ads ? $"{d.adsData.GetRewardedAdsCount(item.id)}/{item.costAds}" : "";
        // The diamond label always carries its own price, also beside a cash or ads price.
        return new UnlockButtons(cash, cash ? item.costCash.ToString() : "", diamond, diamond ? item.costDiamond.ToString() : "", ads, adsText);
    }

    /// <summary>Pays with cash or diamonds. Nothing changes unless the price is met in full.</summary>
    public static UnlockOutcome TryBuy(UserData d, GarageItem item, CurrencyType currency)
    {
        if (IsOwned(d, item)) return UnlockOutcome.Refused;
        switch (currency)
        {
            case CurrencyType.Diamond:
                if (item.kind != GarageKind.Bike || item.costDiamond <= 0) return UnlockOutcome.Refused;
                if (d.diamond < item.costDiamond) return UnlockOutcome.NeedDiamonds;
                d.diamond -= item.costDiamond;
                break;
            case CurrencyType.Cash:
                if (item.costCash <= 0) return UnlockOutcome.Refused;
                if (d.cash < item.costCash) return UnlockOutcome.NeedCash;
                d.cash -= item.costCash;
                break;
            default:
                return UnlockOutcome.Refused;
        }
        Unlock(d, item);
        return UnlockOutcome.Unlocked;
    }

    /// <summary>Counts one watched ad of the series (kept in the save, so it spans sessions); the last one unlocks.</summary>
    public static UnlockOutcome CountWatchedAd(UserData d, GarageItem item)
    {
        if (IsOwned(d, item) || item.costAds <= 0) return UnlockOutcome.Refused;
        int k = d.adsData.GetRewardedAdsCount(item.id);
        d.adsData.AddRewardedAdsCount(item.id, 1);
        if (k + 1 < item.costAds) return UnlockOutcome.AdCounted;
        Unlock(d, item);
        return UnlockOutcome.Unlocked;
    }

    /// <summary>Owns the entry, shows it, and selects it.</summary>
    public static void Unlock(UserData d, GarageItem item)
    {
        if (item.kind == GarageKind.Bike)
        {
            if (!d.bikeData.bikeIds.Contains(item.id)) d.bikeData.bikeIds.Add(item.id);
            d.bikeData.currentBikeShownIndex = item.index;
        }
        else
        {
            if (!d.actorData.actorIds.Contains(item.id)) d.actorData.actorIds.Add(item.id);
            d.actorData.currentActorShownIndex = item.index;
        }
        Select(d, item);
    }

    /// <summary>
    /// Puts an owned entry first in the selected list; past four the oldest drops out. Returns the id
    /// that dropped out, or null. Selecting an entry already selected changes nothing.
    /// </summary>
    public static string? Select(UserData d, GarageItem item)
    {
        if (!IsOwned(d, item) || IsSelected(d, item)) return null;
        var list = SelectedList(d, item.kind);
        int max = item.kind == GarageKind.Bike ? BikeData.maxSelectedBikeCount : ActorData.maxSelectedActorCount;
        string? dropped = list.Count >= max ? list[^1] : null;
        if (item.kind == GarageKind.Bike) d.bikeData.SelectBike(item.id);
        else d.actorData.SelectActor(item.id);
        return dropped;
    }

    /// <summary>Records the entry shown in the middle of the strip; the saved shown index only follows owned ones.</summary>
    public static void Show(UserData d, GarageItem item)
    {
        if (!IsOwned(d, item)) return;
        if (item.kind == GarageKind.Bike) d.bikeData.currentBikeShownIndex = item.index;
        else d.actorData.currentActorShownIndex = item.index;
    }
}
