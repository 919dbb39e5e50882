/*
 * Checks two sets of pure rules behind the home screens: colour conversion between RGB and HSV,
 * and which map cards are open for a given progress. The colour cases go through ColorMath in both
 * directions. The map test changes one loaded record step by step, so its assertions depend on the
 * order of the steps before them.
 */
using Brinvale.Engine;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

public class ColorAndMapRulesTests
{
    /// <summary>
    /// Columns are r, g, b, then hue in degrees, saturation and value. Grey 0.5 expects 127/255
    /// because 0.5 * 255 = 127.5 loses its fraction.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> HsvCases => new()
    {
        { 1f, 0f, 0f, 0f, 1f, 1f },
        { 0.5f, 0.5f, 0.5f, 0f, 0f, 127f / 255f },
        { 0f, 0f, 1f, 240f, 1f, 1f },
        { 0f, 1f, 0f, 120f, 1f, 1f },
        { 1f, 0f, 1f, 300f, 1f, 1f },
    };

    [Theory, MemberData(nameof(HsvCases))]
    public void RgbToHsvAndBack(float r, float g, float b, float h, float s, float v)
    {
        var hsv = ColorMath.ConvertRgbToHsv(new Color(r, g, b, 1f));
        Assert.Equal(h, hsv.H, 3);
        Assert.Equal(s, hsv.S, 3);
        Assert.Equal(v, hsv.V, 3);
        var back = ColorMath.ConvertHsvToRgb(hsv.H, hsv.S, hsv.V, 0.5f);
        Assert.Equal(0.5f, back.a);
        // The way back is compared loosely, as whole byte steps lose a little: 127/255 is about
        // 0.498, not 0.5.
        Assert.True(MathF.Abs(back.r - r) < 0.01f && MathF.Abs(back.g - g) < 0.01f && MathF.Abs(back.b - b) < 0.01f, $"{back}");
    }

    [Fact]
    public void MapCardsFollowTheReachedLevels()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.1f);
        UserData.Load(true);
        var d = UserData.current!;
        // New player: card 1 open, card 2 closed and openable by an ad, card 3 closed.
        Assert.Equal(new LevelCardState(false, false), MapRules.Card(d, BrinvaleMode.Track, 0));
        Assert.Equal(new LevelCardState(true, true), MapRules.Card(d, BrinvaleMode.Track, 1));
        Assert.Equal(new LevelCardState(true, false), MapRules.Card(d, BrinvaleMode.Track, 2));
        Assert.Equal(0, MapRules.Completed(d.levelTrack, 30));
        MapRules.UnlockNextByAd(d, BrinvaleMode.Track);
        Assert.Equal(new LevelCardState(false, false), MapRules.Card(d, BrinvaleMode.Track, 1));
        Assert.Equal(new LevelCardState(true, true), MapRules.Card(d, BrinvaleMode.Track, 2));
        Assert.Equal(new LevelCardState(true, true), MapRules.Card(d, BrinvaleMode.Ramp, 1)); // the GT strip has its own counter

        Assert.True(MapRules.IsGtLocked(d, 5));   // 2 + 1 - 1 < 5
        // Now 5 + 1 - 1 = 5, which just meets the required 5.
        d.levelTrack = 5;
        Assert.False(MapRules.IsGtLocked(d, 5));
        d.levelTrack = 31;
        Assert.Equal(0, MapRules.FocusCard(d, BrinvaleMode.Track, 30)); // wraps to the first card
        // The reached level itself is not yet completed, so 31 gives 30, and level 1 above gave 0.
        Assert.Equal(30, MapRules.Completed(d.levelTrack, 30));
        // Level 14 would be card index 13, past the last index 9 of ten cards.
        d.levelRamp = 14;
        Assert.Equal(9, MapRules.FocusCard(d, BrinvaleMode.Ramp, 10)); // stops at the last GT card
    }
}
