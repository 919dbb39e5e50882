using Brinvale.Engine;

namespace Brinvale;

/// <summary>One bike of the catalogue.</summary>
public class BikeCommonData
{
    /// <summary>Bike id; also the asset address of the bike object.</summary>
    public string name = "";
    public int priceCash;
    public int priceDiamond;
    /// <summary>Rewarded ads that unlock it.</summary>
    public int priceAds;
    /// <summary>Resource name of the card picture (<c>Resources.Load</c>).</summary>
    public string frameIcon = "";
    /// <summary>Default colours.</summary>
    public BikeCustomizeData customizeData = new();
}

/// <summary>One rider of the catalogue.</summary>
public class ActorCommonData
{
    /// <summary>Rider id; also the asset address of the rider object.</summary>
    public string name = "";
    /// <summary>Resource name of the card picture.</summary>
    public string frameIcon = "";
    public int priceCash;
    public int priceDiamond;
    public int priceAds;
}

/// <summary>The bike and rider catalogue, a data asset at address "ArchiveAssetCollection".</summary>
public class ArchiveAssetCollection
{
    public const string AssetKey = "ArchiveAssetCollection";
    public const string BikeFramesFolder = "Brinvale/Sprites/garage/carframes";
    public const string ActorFramesFolder = "Brinvale/Sprites/garage/actorframes";

    /// <summary>All bikes in garage order.</summary>
    public List<BikeCommonData> bikes = new();
    /// <summary>All riders in garage order.</summary>
    public List<ActorCommonData> actors = new();

    private static ArchiveAssetCollection? instance;

    static ArchiveAssetCollection() { GameLoop.EngineReset += () => instance = null; }

    /// <summary>The catalogue; the first use loads it and waits for the load.</summary>
    public static ArchiveAssetCollection? Instance
    {
        get
        {
            if (instance == null)
            {
                var handle = AssetRegistry.LoadAssetAsync<ArchiveAssetCollection>(AssetKey);
                handle.WaitForCompletion();
                instance = handle.Result;
            }
            return instance;
        }
    }

    public BikeCommonData? GetBike(string id) => bikes.FirstOrDefault(b => b.name == id);

    public ActorCommonData? GetActor(string id) => actors.FirstOrDefault(a => a.name == id);

    public int GetBikeIndex(string id) => bikes.FindIndex(b => b.name == id);

    public int GetActorIndex(string id) => actors.FindIndex(a => a.name == id);

    /// <summary>Gives every catalogue bike without saved colours a copy of its catalogue colours (the home scene does this when it starts).</summary>
    public void ApplyDefaultColours(UserData data)
    {
        foreach (var bike in bikes)
        {
            bike.customizeData.id = bike.name;
            if (!data.bikeData.IsCustomizeDataAvailable(bike.name))
                data.bikeData.AddCustomizeData(bike.customizeData.Clone());
        }
    }

    /// <summary>Registers the catalogue asset (once per process; kept across engine resets).</summary>
    public static void Register() => AssetRegistry.RegisterAsset(AssetKey, Build);

    /// <summary>The game's catalogue: 13 bikes and 9 riders; the four default bikes and riders are free.</summary>
    public static ArchiveAssetCollection Build()
    {
        var c = new ArchiveAssetCollection();
        // (cash, diamonds, ads) per bike: prices rise with the bike's class; ads need a few more
        // watches for each step up.
        (int cash, int diamond, int ads)[] bikePrices =
        {
            (0, 0, 0), (0, 0, 0), (0, 0, 0), (0, 0, 0),
            (2000, 20, 3), (3500, 35, 4), (5000, 50, 5), (7500, 75, 6), (10000, 100, 7),
            (14000, 140, 8), (18000, 180, 9), (24000, 240, 10), (32000, 320, 12),
        };
        // body, rim, smoke
        (string body, string rim, string smoke)[] colours =
        {
            ("#D8262BFF", "#1E1E1EFF", "#E6E6E6FF"), // red
            ("#1F6FD6FF", "#D9D9D9FF", "#E6E6E6FF"), // blue
            ("#F2B705FF", "#202020FF", "#F0E6C8FF"), // yellow
            ("#2FA84FFF", "#1A1A1AFF", "#DDEFE0FF"), // green
            ("#F26A1BFF", "#2A2A2AFF", "#F5DCC8FF"), // orange
            ("#7B3FBFFF", "#E0E0E0FF", "#E4D8F2FF"), // purple
            ("#121212FF", "#D4A017FF", "#BDBDBDFF"), // black and gold
            ("#F2F2F2FF", "#C62828FF", "#FFFFFFFF"), // white
            ("#00A7B5FF", "#111111FF", "#D2F1F3FF"), // teal
            ("#E91E63FF", "#1A1A1AFF", "#F8D7E3FF"), // pink
            ("#8D9AA6FF", "#F28C28FF", "#DCDCDCFF"), // steel
            ("#B71C1CFF", "#FFD54FFF", "#FFE9B0FF"), // crimson
            ("#0D1B3DFF", "#00E5FFFF", "#B3F5FFFF"), // midnight
        };
        for (int i = 0; i < 13; i++)
        {
            string id = $"bike_{i + 1}";
            c.bikes.Add(new BikeCommonData
            {
                name = id,
                priceCash = bikePrices[i].cash,
                priceDiamond = bikePrices[i].diamond,
                priceAds = bikePrices[i].ads,
                frameIcon = $"{BikeFramesFolder}/{id}",
                customizeData = new BikeCustomizeData
                {
                    id = id,
                    bodyColor = Color.FromHex(colours[i].body),
                    rimColor = Color.FromHex(colours[i].rim),
                    smokeColor = Color.FromHex(colours[i].smoke),
                },
            });
        }
        (int cash, int diamond, int ads) Free = (0, 0, 0);
        var actorPrices = new Dictionary<string, (int cash, int diamond, int ads)>
        {
            ["tps_peggy"] = Free,
            ["tps_chimp"] = Free,
            ["tps_spiderman"] = Free,
            ["tps_spider_red"] = (3000, 30, 3),
            ["tps_jkaros"] = Free,
            ["tps_badman"] = (6000, 60, 5),
            ["tps_tigerine"] = (9000, 90, 6),
            ["tps_ultra"] = (14000, 140, 8),
            ["tps_dummy"] = (20000, 200, 10),
        };
        foreach (var id in ActorData.allActorIds)
        {
            var p = actorPrices[id];
            c.actors.Add(new ActorCommonData
            {
                name = id,
                frameIcon = $"{ActorFramesFolder}/{id}",
                priceCash = p.cash,
                priceDiamond = p.diamond,
                priceAds = p.ads,
            });
        }
        return c;
    }
}
