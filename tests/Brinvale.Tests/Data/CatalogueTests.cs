/*
 * Checks the catalogue of bikes and riders: its order, prices, lookups and displayed names, and
 * how its colours reach a player's save. The catalogue is registered first and then read through
 * its shared Instance. The last test goes further and loads the home scene, which fills in
 * customisation for bikes the save does not yet have.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Data;

public class CatalogueTests
{
    // Saves hold the rider ids, so they stay; what a player reads is a name of our own.
    [Theory]
    [InlineData("tps_spiderman", "AZURE")]
    [InlineData("tps_spider_red", "CRIMSON")]
    [InlineData("tps_badman", "ONYX")]
    [InlineData("tps_peggy", "PEGGY")]
    [InlineData("tps_dummy", "DUMMY")]
    public void RidersAreShownByTheirOwnNamesWhileTheIdsStay(string id, string shown)
    {
        using var host = new HeadlessHost();
        ArchiveAssetCollection.Register();
        Assert.NotNull(ArchiveAssetCollection.Instance!.GetActor(id));
        Assert.Equal(shown, Brinvale.UI.Home.GarageUIController.Pretty(new Brinvale.UI.Home.GarageItem { kind = Brinvale.UI.Home.GarageKind.Actor, id = id }));
        // Runs the whole catalogue through the same naming, since the cases above cover only five
        // ids and a clash or a leaked id could sit in the others.
        var names = ArchiveAssetCollection.Instance!.actors
            .Select(a => Brinvale.UI.Home.GarageUIController.Pretty(new Brinvale.UI.Home.GarageItem { kind = Brinvale.UI.Home.GarageKind.Actor, id = a.name })).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Contains is case-sensitive, which suits names shown in capitals like those above.
        Assert.DoesNotContain(names, n => n.Contains("SPIDER") || n.Contains("BADMAN"));
    }

    [Fact]
    public void CatalogueHoldsEveryBikeAndRiderWithFreeDefaults()
    {
        using var host = new HeadlessHost();
        ArchiveAssetCollection.Register();
        var c = ArchiveAssetCollection.Instance!;
        Assert.Same(c, ArchiveAssetCollection.Instance);
        // Order matters as well as content: bike_n sits at index n - 1, which the index lookups
        // below depend on.
        Assert.Equal(Enumerable.Range(1, 13).Select(i => $"bike_{i}"), c.bikes.Select(b => b.name));
        Assert.Equal(ActorData.allActorIds, c.actors.Select(a => a.name));
        foreach (var id in BikeData.defaultBikeIds) Assert.Equal((0, 0, 0), Price(c.GetBike(id)!));
        foreach (var id in ActorData.defaultActorIds) Assert.Equal(0, c.GetActor(id)!.priceCash);
        // The first four are free, so the price rules apply from bike_5 on.
        var paid = c.bikes.Skip(4).Select(b => b.priceCash).ToList();
        // Sorting a list that already rises leaves it unchanged; equal neighbouring prices pass
        // too.
        Assert.Equal(paid.OrderBy(p => p), paid);                   // later bikes never cost less
        Assert.All(c.bikes.Skip(4), b => Assert.True(b.priceCash > 0 && b.priceDiamond > 0 && b.priceAds > 0));

        Assert.Null(c.GetBike("bike_99"));
        // An unknown name gives -1 for an index and null for an entry, so callers must test before
        // using either.
        Assert.Equal(-1, c.GetBikeIndex("bike_99"));
        Assert.Equal(-1, c.GetActorIndex("nobody"));
        Assert.Equal(4, c.GetActorIndex("tps_jkaros"));
        // The copy lands at index 13 with price 1, so index 1 and price 0 below can only be the
        // first entry. This comes last because the extra bike would break the exact list checked
        // above.
        c.bikes.Add(new BikeCommonData { name = "bike_2", priceCash = 1 });
        Assert.Equal(1, c.GetBikeIndex("bike_2"));                  // duplicates: the first wins
        Assert.Equal(0, c.GetBike("bike_2")!.priceCash);
    }

    private static (int, int, int) Price(BikeCommonData b) => (b.priceCash, b.priceDiamond, b.priceAds);

    [Fact]
    public void HomeSceneGivesBikesTheirCatalogueColoursWithoutTouchingSavedOnes()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.RegisterContent();
        UserData.Load();
        // Asking for bike_3 creates its entry in the save, which then counts as the player's own
        // when the scene loads.
        var saved = UserData.current!.bikeData.GetCustomizeData("bike_3");
        saved.bodyColor = Color.black;
        SceneManager.LoadScene(SceneIndex.garageSceneIndex);
        host.Step();
        var bikes = UserData.current!.bikeData;
        // The bike_3 entry made above plus the twelve the scene filled in.
        Assert.Equal(13, bikes.bikeCustomizeDatas.Count);
        Assert.Equal(Color.black, bikes.GetCustomizeData("bike_3").bodyColor);
        var catalogueRed = ArchiveAssetCollection.Instance!.GetBike("bike_1")!.customizeData.bodyColor;
        Assert.Equal(catalogueRed, bikes.GetCustomizeData("bike_1").bodyColor);
        // Keeps the comparison above meaningful: if the catalogue red were plain white, an
        // untouched default might match it.
        Assert.NotEqual(Color.white, catalogueRed);
        Assert.Equal(Color.white, bikes.GetCustomizeData("not_in_catalogue").smokeColor);
        // Each save needs its own colour object or value; a shared one would let one player's
        // repaint change the catalogue.
        bikes.GetCustomizeData("bike_1").bodyColor = Color.green;   // the saved copy is not the catalogue's
        Assert.Equal(catalogueRed, ArchiveAssetCollection.Instance!.GetBike("bike_1")!.customizeData.bodyColor);
    }
}
