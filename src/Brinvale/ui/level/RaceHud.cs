using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Vehicle;

namespace Brinvale.UI.Level;

/// <summary>One computer rider on the progress bar.</summary>
public sealed class BotProgress
{
    public RectTransform? arrow;
    public MotorBikeController? bike;
    public float progress;
}

/// <summary>
/// The race progress bar: the player's arrow and fill and one arrow per computer rider, placed by how
/// far along the race line each bike is. Arrows never go back and move at most 0.0013 of the bar per sixtieth
/// of a second (a slow frame steps further, so the bar keeps up with the bike at any frame rate).
/// </summary>
public sealed class ProgressionTrackUIController : Behaviour
{
    public RectTransform? track;
    public RectTransform? playerArrow;
    public Image? playerFill;
    public readonly List<RectTransform> botArrows = new();
    public float arrowHeight = 15f;
    public MotorBikeController? playerBike;
    public float playerProgress;
    public readonly List<BotProgress> bots = new();
    public float progressRange;
    public int botNumber;

    /// <summary>Largest step of an arrow in a sixtieth of a second, in shares of the bar.</summary>
    public const float MaxStep = 0.0013f;

    public void Show() => gameObject.SetActive(true);

    public void Hide()
    {
        gameObject.SetActive(false);
        Reset();
    }

    public bool IsActive() => gameObject.activeSelf;

    protected internal override void OnEnable()
    {
        if (track != null) progressRange = track.rect.width;
    }

    /// <summary>The next free arrow follows this computer bike.</summary>
    public void AddBot(MotorBikeController bike)
    {
        if (botNumber >= botArrows.Count) return;
        var arrow = botArrows[botNumber++];
        arrow.gameObject.SetActive(true);
        arrow.anchoredPosition = new Vector2(0f, arrowHeight);
        bots.Add(new BotProgress { arrow = arrow, bike = bike, progress = 0f });
    }

    /// <summary>Back at the start (a respawn at the spawn point).</summary>
    public void ResetPlayer()
    {
        playerProgress = 0f;
        Place(playerArrow, 0f);
        if (playerFill != null) playerFill.fillAmount = 0f;
    }

    /// <summary>At once where the bike is (a respawn at a checkpoint).</summary>
    public void GetNewProgress()
    {
        playerProgress = playerBike != null ? playerBike.GetProgress() : 0f;
        Place(playerArrow, playerProgress);
        if (playerFill != null) playerFill.fillAmount = playerProgress;
    }

    public void Reset()
    {
        playerProgress = 0f;
        bots.Clear();
        botNumber = 0;
        foreach (var a in botArrows) a.gameObject.SetActive(false);
        Place(playerArrow, 0f);
        if (playerFill != null) playerFill.fillAmount = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (playerBike == null) return;
        if (track != null) progressRange = track.rect.width;
        playerProgress = Follow(playerProgress, playerBike.GetProgress());
        Place(playerArrow, playerProgress);
        if (playerFill != null) playerFill.fillAmount = playerProgress;
        foreach (var b in bots)
        {
            if (b.bike == null) continue;
            b.progress = Follow(b.progress, b.bike.GetProgress());
            Place(b.arrow, b.progress);
        }
    }

    static float Follow(float shown, float actual) => Follow(shown, actual, Time.deltaTime);

    internal static float Follow(float shown, float actual, float dt) =>
        MathF.Max(shown, Mathf.MoveTowards(shown, actual, MaxStep * MathF.Max(dt, 0f) * 60f));

    void Place(RectTransform? arrow, float progress)
    {
        if (arrow != null) arrow.anchoredPosition = new Vector2(progress * progressRange, arrowHeight);
    }
}

/// <summary>A rider who crossed the finish, as the leaderboard lists it.</summary>
public sealed class FinishedActor
{
    public string name = "";
    public int cashPrize;
    public float multiplier;
}

/// <summary>One row of the leaderboard.</summary>
public sealed class PlacementBoard
{
    public RectTransform? boardTransform;
    public Text? actorName;
    public Text? cashPrizeText;
    public Text? multiplierText;
    /// <summary>Where the row rests off screen.</summary>
    public Vector2 originalAnchor;
}

/// <summary>
/// Riders in finishing order with their cash prizes. Rows are recorded as riders finish and slide in
/// one after another once the player has finished (<see cref="Show"/>); later finishers slide in as they come.
/// </summary>
public sealed class LeaderBoardUIController : SingletonComponent<LeaderBoardUIController>
{
    public readonly List<FinishedActor> finishedActor = new();
    public readonly List<PlacementBoard> placementBoard = new();
    public bool showing;
    public Vector2 boardAnchorPos = new(-10f, -150f);
    public float waitBetween2Pos = 0.35f;
    public int playerPos = -1;
    public string playerName = "Me";
    public Tween? currentTween;

    /// <summary>Vertical distance between rows.</summary>
    public const float RowSpacing = 85f;
    static readonly Color PlayerColor = new(0.35f, 1f, 0.4f, 1f);

    Coroutine? reveal;
    int revealed;

    public LeaderBoardUIController() => dontDestroyOnLoad = false;

    public void AddActor(string actorName, int cashPrize, float multiplier)
    {
        finishedActor.Add(new FinishedActor { name = actorName, cashPrize = cashPrize, multiplier = multiplier });
        // While the board is up the row comes in now; otherwise the reveal brings it.
        if (showing && reveal == null) RevealUpTo(finishedActor.Count);
    }

    public void AddPlayer(int cashPrize, float multiplier)
    {
        finishedActor.Add(new FinishedActor { name = playerName, cashPrize = cashPrize, multiplier = multiplier });
        playerPos = finishedActor.Count - 1;
    }

    public void Show()
    {
        gameObject.SetActive(true);
        showing = true;
        if (reveal != null) StopCoroutine(reveal);
        reveal = StartCoroutine(Reveal());
    }

    public void Hide()
    {
        showing = false;
        if (reveal != null) { StopCoroutine(reveal); reveal = null; }
        currentTween?.Kill();
        currentTween = null;
        finishedActor.Clear();
        playerPos = -1;
        revealed = 0;
        foreach (var row in placementBoard)
        {
            if (row.boardTransform == null) continue;
            Tween.Kill(row.boardTransform);
            row.boardTransform.anchoredPosition = row.originalAnchor;
            row.boardTransform.gameObject.SetActive(false);
            if (row.actorName != null) row.actorName.text = "";
        }
    }

    /// <summary>How many rows are on the board (slid in or sliding).</summary>
    public int revealedCount => revealed;

    IEnumerator Reveal()
    {
        while (revealed < finishedActor.Count)
        {
            RevealRow(revealed);
            yield return new WaitForSeconds(waitBetween2Pos);
        }
        reveal = null;
    }

    void RevealUpTo(int count)
    {
        while (revealed < count) RevealRow(revealed);
    }

    void RevealRow(int i)
    {
        revealed = i + 1;
        if (i >= placementBoard.Count) return;
        var row = placementBoard[i];
        var entry = finishedActor[i];
        if (row.boardTransform == null) return;
        row.boardTransform.gameObject.SetActive(true);
        if (row.actorName != null)
        {
            row.actorName.text = entry.name;
            row.actorName.color = i == playerPos ? PlayerColor : Color.white;
        }
        if (row.cashPrizeText != null) row.cashPrizeText.text = entry.cashPrize.ToString();
        if (row.multiplierText != null) row.multiplierText.text = "x " + entry.multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        currentTween = row.boardTransform.TweenAnchoredPosition(boardAnchorPos - new Vector2(0f, RowSpacing * i), 1f)
            .SetEase(Ease.OutCubic).SetTarget(row.boardTransform);
    }
}

/// <summary>
/// A name and flag over a computer rider. Drawn on the interface canvas at the point above the rider
/// the camera sees, so it always faces the screen; hidden behind the camera and far away.
/// </summary>
public sealed class NameLabel : Behaviour
{
    public RectTransform? container;
    public Text? nameText;
    public Image? flagImage;
    public Canvas? canvas;
    public Transform? cameraTransform;
    public Transform? target;
    public bool enabling;
    /// <summary>Height of the label above the rider's feet, metres.</summary>
    public float height = 1.7f;
    public float maxDistance = 120f;
    /// <summary>Canvas units under the top edge kept for the speed panel and the race bar: labels fade out there.</summary>
    public float hudTopBand = 250f;
    /// <summary>Fades the box near the top band (optional).</summary>
    public CanvasGroup? group;

    Camera? camera;

    public void SetCamera(Camera? cam)
    {
        camera = cam;
        cameraTransform = cam?.transform;
    }

    public void Set(string name, Sprite? flag)
    {
        if (nameText != null) nameText.text = name;
        if (flagImage != null)
        {
            flagImage.sprite = flag;
            flagImage.enabled = flag != null;
        }
    }

    public void SetVisible(bool flag)
    {
        enabling = flag;
        if (!flag && container != null) container.gameObject.SetActive(false);
    }

    // Labels of riders side by side land on the same spot: all of them are laid out together once a frame,
    // the nearest rider's label stays on him and each farther one that would overlap is lifted above it.
    static readonly List<NameLabel> live = new();
    static int laidOutFrame = -1;
    /// <summary>Canvas units over which a label fades out under the top band.</summary>
    public const float FadeWidth = 40f;
    /// <summary>Canvas units between stacked labels.</summary>
    public const float StackGap = 4f;

    bool shown;
    float depth, scale;
    Vector2 position;

    protected internal override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected internal override void OnDisable() => live.Remove(this);
    protected internal override void OnDestroy() => live.Remove(this);

    protected internal override void LateUpdate()
    {
        if (!live.Contains(this)) live.Add(this);
        if (Time.frameCount == laidOutFrame) return;
        laidOutFrame = Time.frameCount;
        LayOutAll();
    }

    static readonly List<NameLabel> order = new();
    static readonly List<Rect> placed = new();

    static void LayOutAll()
    {
        order.Clear();
        foreach (var l in live)
            if (l.Project()) order.Add(l);
        order.Sort((a, b) => a.depth.CompareTo(b.depth));
        placed.Clear();
        foreach (var l in order)
        {
            var size = l.container!.sizeDelta * l.scale;
            var r = new Rect(l.position.X - size.X * 0.5f, l.position.Y, size.X, size.Y);
            var up = Stack(r, up: true);
            // Lifted into the top band a label would fade out: put it under the others instead.
            float limit = Screen.height / l.canvas!.scaleFactor - l.hudTopBand - FadeWidth;
            r = up.yMax <= limit || up.y == r.y ? up : Stack(r, up: false);
            placed.Add(r);
            l.position = new Vector2(l.position.X, r.y);
            l.Place();
        }
    }

    // Moves r up (or down) until clear of every label already placed; each move clears one, at most one per label.
    static Rect Stack(Rect r, bool up)
    {
        for (int pass = 0; pass <= placed.Count; pass++)
        {
            bool moved = false;
            foreach (var p in placed)
                if (r.Overlaps(p)) { r.y = up ? p.yMax + StackGap : p.yMin - StackGap - r.height; moved = true; }
            if (!moved) break;
        }
        return r;
    }

    /// <summary>Where the label would stand this frame, before any stacking; false when it is hidden.</summary>
    bool Project()
    {
        var box = container;
        if (box == null) return false;
        var cam = camera ?? Camera.main;
        bool show = enabling && target != null && cam != null && canvas != null;
        Vector3 s = default;
        if (show)
        {
            s = cam!.WorldToScreenPoint(target!.position + Vector3.UnitY * height);
            show = s.Z > 0.5f && s.Z < maxDistance;
        }
        if (box.gameObject.activeSelf != show) box.gameObject.SetActive(show);
        shown = show;
        if (!show) return false;
        // Window pixels from the bottom-left to canvas units from the bottom-left corner.
        float k = canvas!.scaleFactor;
        position = new Vector2(s.X / k, s.Y / k);
        depth = s.Z;
        scale = Mathf.Lerp(1f, 0.55f, Mathf.InverseLerp(8f, maxDistance, s.Z));
        return true;
    }

    void Place()
    {
        var box = container!;
        box.anchoredPosition = position;
        box.localScale = new Vector3(scale, scale, 1f);
        // Riders far ahead sit near the top of the view, under the speed panel and the race bar: fade them out there.
        if (group != null)
        {
            float k = canvas!.scaleFactor;
            float top = position.Y + box.sizeDelta.Y * scale, limit = Screen.height / k - hudTopBand;
            group.alpha = Mathf.Clamp01((limit - top) / FadeWidth);
        }
    }

    /// <summary>The label's box on the label canvas (canvas units from the bottom-left), as laid out this frame.</summary>
    public Rect screenRect
    {
        get
        {
            var box = container!;
            var size = box.sizeDelta * scale;
            return new Rect(box.anchoredPosition.X - size.X * 0.5f, box.anchoredPosition.Y, size.X, size.Y);
        }
    }

    public bool isShown => shown;
}

/// <summary>Flags for the computer riders' name labels, painted as simple stripes.</summary>
public static class RiderFlags
{
    static List<Sprite>? all;

    /// <summary>Three-band flags, vertical and horizontal.</summary>
    public static IReadOnlyList<Sprite> All => all ??= Build();

    static List<Sprite> Build()
    {
        (string name, bool vertical, Color a, Color b, Color c)[] defs =
        [
            ("blue white red", true, C("#2A4FA8"), C("#F4F4F4"), C("#D8323C")),
            ("green white red", true, C("#1F9A4B"), C("#F4F4F4"), C("#D8323C")),
            ("black red gold", false, C("#1A1A1A"), C("#D8323C"), C("#F2C230")),
            ("white blue red", false, C("#F4F4F4"), C("#2A4FA8"), C("#D8323C")),
            ("red white red", false, C("#D8323C"), C("#F4F4F4"), C("#D8323C")),
            ("green white orange", true, C("#1F9A4B"), C("#F4F4F4"), C("#F08A24")),
            ("blue yellow", false, C("#2A6FD8"), C("#2A6FD8"), C("#F5D432")),
            ("orange white green", false, C("#F08A24"), C("#F4F4F4"), C("#1F9A4B")),
        ];
        var list = new List<Sprite>();
        foreach (var d in defs)
        {
            var s = new Sprite("flag " + d.name, 48, 32);
            for (int y = 0; y < 32; y++)
            for (int x = 0; x < 48; x++)
            {
                int band = d.vertical ? x * 3 / 48 : (31 - y) * 3 / 32;
                s.SetPixel(x, y, band == 0 ? d.a : band == 1 ? d.b : d.c);
            }
            s.Apply();
            list.Add(s);
        }
        return list;
    }

    static Color C(string hex) => Color.FromHex(hex);
}
