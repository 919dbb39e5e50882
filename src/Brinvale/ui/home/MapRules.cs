namespace Brinvale.UI.Home;

/// <summary>The state of one level card.</summary>
public readonly record struct LevelCardState(bool locked, bool unlockable);

/// <summary>Which cards of the level map are open, over the save record's reached levels.</summary>
public static class MapRules
{
    public const int CareerLevels = 30;
    public const int GtLevels = 10;

    public static int Reached(UserData d, BrinvaleMode mode) => mode == BrinvaleMode.Track ? d.levelTrack : d.levelRamp;

    /// <summary>Card i (0-based) is open below the reached level; the first closed one can be opened by an ad.</summary>
    public static LevelCardState Card(UserData d, BrinvaleMode mode, int i)
    {
        int reached = Reached(d, mode);
        return new LevelCardState(i >= reached, i == reached);
    }

    /// <summary>The GT mode opens once career and GT progress together reach the tuned level.</summary>
    public static bool IsGtLocked(UserData d, int levelToUnlockGTMode) => d.levelTrack + d.levelRamp - 1 < levelToUnlockGTMode;

    /// <summary>Levels completed of a mode, for the mode card's "n/total".</summary>
    public static int Completed(int reached, int total) => Math.Clamp(reached - 1, 0, total);

    /// <summary>The card the strip centres on: the next level to play (the career strip wraps, the GT strip stops at its last card).</summary>
    public static int FocusCard(UserData d, BrinvaleMode mode, int cardCount)
    {
        if (cardCount <= 0) return 0;
        int i = Reached(d, mode) - 1;
        return mode == BrinvaleMode.Track ? ((i % cardCount) + cardCount) % cardCount : Math.Clamp(i, 0, cardCount - 1);
    }

    /// <summary>A rewarded ad opens the first closed card of the mode.</summary>
    public static void UnlockNextByAd(UserData d, BrinvaleMode mode)
    {
        if (mode == BrinvaleMode.Track) d.levelTrack += 1;
        else d.levelRamp += 1;
    }
}
