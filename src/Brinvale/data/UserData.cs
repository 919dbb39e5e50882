using System.Globalization;
using Brinvale.Engine;

namespace Brinvale;

public enum GameState
{
    Garage = 0,
    GamePlay = 1,
}

/// <summary>
/// The player's saved progress: one live record, <see cref="current"/>, loaded from the preferences
/// key "user_data" on first use and written back only by <see cref="Save"/> (at pause and quit).
/// Game code changes the fields directly.
/// </summary>
public class UserData
{
    public const string PrefsKey = "user_data";

    /// <summary>The live record; null until loaded.</summary>
    public static UserData? current;
    private static bool isLoaded;

    static UserData()
    {
        // A fresh engine is a fresh process as far as the record is concerned.
        GameLoop.EngineReset += () => { current = null; isLoaded = false; };
    }

    public static bool IsLoaded => isLoaded;

    public string name = "Me";
    /// <summary>Older progress field; only read on load.</summary>
    public int level = 1;
    /// <summary>Furthest unlocked career level, 1-based.</summary>
    public int levelTrack = 1;
    /// <summary>Furthest unlocked Ramp-mode level, 1-based.</summary>
    public int levelRamp = 1;
    public int cash;
    public int diamond;
    /// <summary>Stored nitro charges.</summary>
    public int nitro;
    /// <summary>Distinct UTC days on which the game was started.</summary>
    public int dayActive;
    /// <summary>App starts (record loads).</summary>
    public int session;
    public bool rated;
    /// <summary>UTC time of the last save, invariant general date-time form (MM/dd/yyyy HH:mm:ss).</summary>
    public string? lastActiveTime;
    public GameState gameState = GameState.Garage;
    [NonSerializedField] public bool isDifferentDayFromLastSession;
    /// <summary>Not representable in the record; never written or used.</summary>
    [NonSerializedField] public DateTime activeTime;
    public AdsData adsData = new();
    public BikeData bikeData = new();
    public ActorData actorData = new();
    public TempData tempData = new();

    /// <summary>Loads the record unless it is already loaded (or <paramref name="forceReload"/>). Returns whether a load ran.</summary>
    public static bool Load(bool forceReload = false)
    {
        if (isLoaded && !forceReload) return false;

        UserData? record = null;
        string? text = Prefs.HasKey(PrefsKey) ? Prefs.GetString(PrefsKey) : null;
        loadedText = null;
        if (!string.IsNullOrEmpty(text))
        {
            var problems = new List<string>();
            try
            {
                record = JsonRecord.FromJson<UserData>(text, problems);
                loadedText = text;
                foreach (var p in problems) Debug.LogWarning($"Saved progress: {p}");
            }
            catch (FormatException e)
            {
                // Keep the unreadable text beside the store rather than lose it at the next save.
                Prefs.SetString(PrefsKey + ".damaged", text);
                Debug.LogWarning($"Saved progress could not be read ({e.Message}); kept under '{PrefsKey}.damaged'; starting fresh.");
            }
        }
        if (record == null)
        {
            record = new UserData { diamond = 0, level = 1, levelTrack = 1, levelRamp = 1, cash = 0 };
        }

        record.isDifferentDayFromLastSession = false;
        if (TryParseStamp(record.lastActiveTime, out var last))
        {
            if (Time.UtcNow.Date != last.Date)
            {
                record.isDifferentDayFromLastSession = true;
                record.dayActive = Saturating(record.dayActive, 1);
            }
        }
        else if (record.dayActive == 0)
        {
            record.dayActive = 1;
        }
        record.Validate();
        record.levelTrack = Math.Max(record.levelTrack, record.level);
        record.session = Saturating(record.session, 1);
        record.bikeData ??= new BikeData();
        record.actorData ??= new ActorData();
        record.adsData ??= new AdsData();
        record.tempData ??= new TempData();
        record.bikeData.FixDefaults();
        record.actorData.FixDefaults();
        record.tempData.todayDayOfYear = Time.Now.DayOfYear;

        current = record;
        isLoaded = true;
        return true;
    }

    /// <summary>Stamps <see cref="lastActiveTime"/>, writes the record under "user_data" and flushes the store. Does nothing before a load.</summary>
    public static void Save()
    {
        if (current == null || !isLoaded) return;
        current.lastActiveTime = FormatStamp(Time.UtcNow);
        // Fields this version does not know (a newer one wrote them) go back as they were.
        Prefs.SetString(PrefsKey, JsonRecord.KeepUnknownFields(JsonRecord.ToJson(current), loadedText));
        Prefs.Save();
    }

    /// <summary>The record's text as loaded, for the fields this version does not know.</summary>
    private static string? loadedText;

    /// <summary>Adds to a counter without wrapping past int.MaxValue.</summary>
    public static int Saturating(int value, int add) => value > int.MaxValue - add ? int.MaxValue : value + add;

    /// <summary>Brings values no play could produce back into range, saying each in the log.</summary>
    internal void Validate()
    {
        void AtLeast(ref int field, int min, string name)
        {
            if (field >= min) return;
            Debug.LogWarning($"Saved progress: '{name}' was {field}; set to {min}");
            field = min;
        }
        AtLeast(ref cash, 0, nameof(cash));
        AtLeast(ref diamond, 0, nameof(diamond));
        AtLeast(ref nitro, 0, nameof(nitro));
        AtLeast(ref level, 1, nameof(level));
        AtLeast(ref levelTrack, 1, nameof(levelTrack));
        AtLeast(ref levelRamp, 1, nameof(levelRamp));
        AtLeast(ref session, 0, nameof(session));
        AtLeast(ref dayActive, 0, nameof(dayActive));
        bikeData ??= new BikeData();
        actorData ??= new ActorData();
        TrimSelection(bikeData.selectedBikeIds, BikeData.maxSelectedBikeCount, "bikeData.selectedBikeIds");
        TrimSelection(actorData.selectedActorIds, ActorData.maxSelectedActorCount, "actorData.selectedActorIds");
    }

    private static void TrimSelection(List<string>? list, int max, string name)
    {
        if (list == null || list.Count <= max) return;
        Debug.LogWarning($"Saved progress: '{name}' held {list.Count} entries; kept the first {max}");
        list.RemoveRange(max, list.Count - max);
    }

    public static string FormatStamp(DateTime utc) => utc.ToString("G", CultureInfo.InvariantCulture);

    public static bool TryParseStamp(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}

/// <summary>Rewarded ads watched toward unlocking one item.</summary>
public class RewardedAdCounter
{
    public string id = "";
    public int count;
}

public class AdsData
{
    public int interstitialImpression;
    public int rewardedImpression;
    public List<RewardedAdCounter> rewardedAdCounters = new();

    public int GetRewardedAdsCount(string id)
    {
        foreach (var c in rewardedAdCounters)
            if (c.id == id) return c.count;
        return 0;
    }

    public void AddRewardedAdsCount(string id, int count)
    {
        foreach (var c in rewardedAdCounters)
            if (c.id == id) { c.count += count; return; }
        rewardedAdCounters.Add(new RewardedAdCounter { id = id, count = count });
    }
}

/// <summary>Colours of one bike.</summary>
public class BikeCustomizeData
{
    public string id = "";
    public Color bodyColor = Color.white;
    public Color rimColor = Color.white;
    public Color smokeColor = Color.white;

    public BikeCustomizeData Clone() => new() { id = id, bodyColor = bodyColor, rimColor = rimColor, smokeColor = smokeColor };
}

public class BikeData
{
    public const int defaultSelectedBikeCount = 4;
    public const int maxSelectedBikeCount = 4;
    public static readonly IReadOnlyList<string> defaultBikeIds = new[] { "bike_1", "bike_2", "bike_3", "bike_4" };

    /// <summary>Catalogue index of the bike last shown in the garage.</summary>
    public int currentBikeShownIndex;
    /// <summary>Chosen bikes, most recent first, at most 4.</summary>
    public List<string> selectedBikeIds = new();
    /// <summary>Owned bikes in unlock order.</summary>
    public List<string> bikeIds = new();
    public List<BikeCustomizeData> bikeCustomizeDatas = new();

    public void UnlockBike(string? id, bool selectNow)
    {
        if (string.IsNullOrEmpty(id) || bikeIds.Contains(id)) return;
        bikeIds.Add(id);
        if (selectNow) SelectBike(id);
    }

    public bool IsBikeUnlocked(string id) => bikeIds.Contains(id);

    public bool IsBikeSelected(string id) => selectedBikeIds.Contains(id);

    /// <summary>Puts the bike first (a second copy if already selected) and drops the oldest beyond the limit.</summary>
    public void SelectBike(string id)
    {
        selectedBikeIds.Insert(0, id);
        while (selectedBikeIds.Count > maxSelectedBikeCount) selectedBikeIds.RemoveAt(selectedBikeIds.Count - 1);
    }

    /// <summary>The colours of a bike, created white when the record has none.</summary>
    public BikeCustomizeData GetCustomizeData(string id)
    {
        foreach (var d in bikeCustomizeDatas)
            if (d.id == id) return d;
        var created = new BikeCustomizeData { id = id };
        bikeCustomizeDatas.Add(created);
        return created;
    }

    public bool IsCustomizeDataAvailable(string id)
    {
        foreach (var d in bikeCustomizeDatas)
            if (d.id == id) return true;
        return false;
    }

    public void AddCustomizeData(BikeCustomizeData data) => bikeCustomizeDatas.Add(data);

    internal void FixDefaults()
    {
        selectedBikeIds ??= new();
        bikeIds ??= new();
        bikeCustomizeDatas ??= new();
        if (selectedBikeIds.Count < defaultSelectedBikeCount) selectedBikeIds.AddRange(defaultBikeIds);
        if (bikeIds.Count < defaultSelectedBikeCount) bikeIds.AddRange(defaultBikeIds);
    }
}

public class ActorData
{
    public const int defaultSelectedActorCount = 4;
    public const int maxSelectedActorCount = 4;
    public static readonly IReadOnlyList<string> defaultActorIds = new[] { "tps_spiderman", "tps_chimp", "tps_peggy", "tps_jkaros" };

    /// <summary>Every rider id of the game, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> allActorIds = new[]
    {
        "tps_peggy", "tps_chimp", "tps_spiderman", "tps_spider_red", "tps_jkaros", "tps_badman", "tps_tigerine", "tps_ultra", "tps_dummy",
    };

    public int currentActorShownIndex;
    public List<string> selectedActorIds = new();
    public List<string> actorIds = new();

    public bool IsActorUnlocked(string id) => actorIds.Contains(id);

    public bool IsActorSelected(string id) => selectedActorIds.Contains(id);

    public void SelectActor(string id)
    {
        selectedActorIds.Insert(0, id);
        while (selectedActorIds.Count > maxSelectedActorCount) selectedActorIds.RemoveAt(selectedActorIds.Count - 1);
    }

    /// <summary>Adds a rider to the owned list (ignores empty and owned ids), selecting it when asked.</summary>
    public void UnlockActor(string? id, bool selectNow)
    {
        if (string.IsNullOrEmpty(id) || actorIds.Contains(id)) return;
        actorIds.Add(id);
        if (selectNow) SelectActor(id);
    }

    internal void FixDefaults()
    {
        selectedActorIds ??= new();
        actorIds ??= new();
        if (selectedActorIds.Count < defaultSelectedActorCount) selectedActorIds.AddRange(defaultActorIds);
        if (actorIds.Count < defaultSelectedActorCount) actorIds.AddRange(defaultActorIds);
    }
}

public class TempData
{
    public int musicGarageIndex;
    public int musicTrackIndex;
    public bool forceBackHomeFromFirstSession;
    /// <summary>Index (0..6) of the last daily reward received; −1 before the first.</summary>
    public int receiveRewardIndex = -1;
    /// <summary>Local day of the year on which the last daily reward was received.</summary>
    public int dailyRewardLastDay = -1;
    public bool logEvent_FirstSessionPlayHomeClicked;
    public bool logEvent_FirstSessionMapClicked;
    public bool logEvent_FirstSessionPlayGarageClicked;
    public bool showPopupRampModeUnlock;
    public bool showPopupFlyModeUnlock;
    public int startLevelCount;
    /// <summary>Levels won, lifetime.</summary>
    public int finishLevelCount;
    /// <summary>Local day of the year, set on every load.</summary>
    [NonSerializedField] public int todayDayOfYear;

    /// <summary>
    /// A reward is due on a later day than the last one, seven at most. Only days of the year are
    /// stored, so a last day far after today (more than half a year) means the year has turned.
    /// </summary>
    public bool IsDailyRewardAvailable() =>
        (dailyRewardLastDay < todayDayOfYear || dailyRewardLastDay - todayDayOfYear > 183) && receiveRewardIndex < 6;

    public void OnReceiveDailyReward()
    {
        receiveRewardIndex += 1;
        dailyRewardLastDay = todayDayOfYear;
    }
}
