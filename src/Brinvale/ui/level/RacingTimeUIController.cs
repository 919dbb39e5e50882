using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Level;

/// <summary>The race clock with the gold and silver target times; a target fades once the clock passes it.</summary>
public sealed class RacingTimeUIController : Behaviour
{
    public Text? textTime;
    public Text? textTimeGold;
    public Text? textTimeSilver;
    public CanvasGroup? canvasGroupTimeGold;
    public CanvasGroup? canvasGroupTimeSilver;
    public float timeGold = 60f;
    public float timeSilver = 90f;
    public float time;
    public bool isActive;
    /// <summary>The text is rewritten on every n-th frame of the count.</summary>
    public int updateTextRate = 5;
    public int updateTextCount;
    public bool isTimeGoldEnabled = true;
    public bool isTimeSilverEnabled = true;

    /// <summary>Alpha of a target time the clock has passed.</summary>
    public const float PassedAlpha = 0.18f;

    readonly char[] buffer = new char[8];
    // The last text written, kept so an unchanged time writes nothing.
    int shownHundredths = -1;

    public void SetTimeMilestone(float gold, float silver)
    {
        timeGold = gold;
        timeSilver = silver;
        if (textTimeGold != null) textTimeGold.text = Format(gold);
        if (textTimeSilver != null) textTimeSilver.text = Format(silver);
    }

    /// <summary>Stopped at 0 with both targets live and fully visible.</summary>
    public void ResetState()
    {
        isActive = false;
        time = 0f;
        updateTextCount = 0;
        isTimeGoldEnabled = isTimeSilverEnabled = true;
        if (canvasGroupTimeGold != null) { Tween.Kill(canvasGroupTimeGold); canvasGroupTimeGold.alpha = 1f; }
        if (canvasGroupTimeSilver != null) { Tween.Kill(canvasGroupTimeSilver); canvasGroupTimeSilver.alpha = 1f; }
        Refresh();
    }

    // The clock reads the game clock from the moment it was started (less what it had already counted), the
    // same base the race result is taken on; summing frame times drifted from it by several frames.
    double countedFrom;

    public void Count() { countedFrom = Time.timeAsDouble - time; isActive = true; }
    public void Continue() => Count();

    /// <summary>Stops the clock; the text shows the time it stopped at, not the last 5th-frame refresh.</summary>
    public void Pause()
    {
        isActive = false;
        Refresh();
    }

    /// <summary>
    /// Stops the clock at a time measured elsewhere (the player's finish, taken in the physics step that
    /// saw it), so the clock and the result agree to the hundredth. Targets already passed stay faded,
    /// one the frame counting overshot comes back.
    /// </summary>
    public void StopAt(float seconds)
    {
        isActive = false;
        time = MathF.Max(0f, seconds);
        isTimeGoldEnabled = MarkAt(canvasGroupTimeGold, time <= timeGold, isTimeGoldEnabled);
        isTimeSilverEnabled = MarkAt(canvasGroupTimeSilver, time <= timeSilver, isTimeSilverEnabled);
        Refresh();
    }

    static bool MarkAt(CanvasGroup? group, bool live, bool wasLive)
    {
        if (group != null && live != wasLive)
        {
            Tween.Kill(group);
            group.alpha = live ? 1f : PassedAlpha;
        }
        return live;
    }

    public float GetTime() => time;

    /// <summary>1 gold, 2 silver, 3 neither.</summary>
    public int GetMedal() => time > timeSilver ? 3 : time > timeGold ? 2 : 1;

    public float GetRewardPercent() => time > timeSilver ? 0.33333334f : time > timeGold ? 0.6666667f : 1f;

    protected internal override void Update()
    {
        if (!isActive) return;
        time = (float)(Time.timeAsDouble - countedFrom);
        if (updateTextCount++ % Math.Max(1, updateTextRate) == 0) Refresh();
        if (isTimeGoldEnabled && time > timeGold)
        {
            isTimeGoldEnabled = false;
            canvasGroupTimeGold?.TweenAlpha(PassedAlpha, 0.3f).SetTarget(canvasGroupTimeGold);
        }
        if (isTimeSilverEnabled && time > timeSilver)
        {
            isTimeSilverEnabled = false;
            canvasGroupTimeSilver?.TweenAlpha(PassedAlpha, 0.3f).SetTarget(canvasGroupTimeSilver);
        }
    }

    void Refresh()
    {
        if (textTime == null) return;
        int h = Hundredths(time);
        if (h == shownHundredths) return;
        shownHundredths = h;
        Write(time, buffer);
        textTime.SetText(buffer);
    }

    // Whole hundredths (seconds × 100 truncated, a hair of slack so 5.05 s is not 5.04 from float error), at most 99:59:99.
    static int Hundredths(float seconds) => Math.Min((int)MathF.Floor(MathF.Max(seconds, 0f) * 100f + 1e-3f), 99 * 6000 + 5999);

    /// <summary>Minutes, seconds and hundredths, two digits each, every part truncated: 65.437 s is "01:05:43".</summary>
    public static string Format(float seconds) => Format(seconds, new char[8]);

    static string Format(float seconds, char[] b)
    {
        Write(seconds, b);
        return new string(b);
    }

    static void Write(float seconds, char[] b)
    {
        int total = Hundredths(seconds);
        int m = total / 6000, s = total / 100 % 60, c = total % 100;
        b[0] = (char)('0' + m / 10); b[1] = (char)('0' + m % 10); b[2] = ':';
        b[3] = (char)('0' + s / 10); b[4] = (char)('0' + s % 10); b[5] = ':';
        b[6] = (char)('0' + c / 10); b[7] = (char)('0' + c % 10);
    }
}
