namespace Brinvale.Engine.UI;

/// <summary>
/// A horizontal strip of cards that is dragged sideways and settles with one card centred.
/// The cards are the active children of <see cref="content"/>, placed <see cref="pageWidth"/> apart;
/// a quick flick moves one card even when the drag was short. Buttons on the cards stay
/// clickable: a drag only starts once the finger has moved past the drag threshold. The strip
/// clips what lies outside it when it has a <see cref="RectMask"/>.
/// </summary>
public sealed class ScrollSnap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>Distance between card centres, canvas units.</summary>
    public float pageWidth = 420f;
    /// <summary>Place the cards along the strip (off: they keep their own positions).</summary>
    public bool layoutCards = true;
    /// <summary>Cards away from the centre shrink to this scale.</summary>
    public float sideScale = 0.85f;
    /// <summary>Seconds (real time) the settle takes, roughly.</summary>
    public float snapTime = 0.12f;
    /// <summary>Release speed (units per second) above which a flick moves to the next card.</summary>
    public float flickSpeed = 900f;
    /// <summary>Left and right arrow keys move between cards.</summary>
    public bool keyboardArrows;

    public readonly UIEvent<int> onIndexChanged = new();

    private int index;
    private bool dragging;
    private float velocity, settleVelocity;
    private int dragStartIndex;
    private Vector2 lastLocal;
    private float lastMoveTime;
    // A finger that stopped this long before lifting is not flicking.
    private const float FlickWindow = 0.08f;

    public int currentIndex => index;
    public bool isDragging => dragging;

    public int pageCount
    {
        get
        {
            if (content == null) return 0;
            int n = 0;
            var t = content.transform;
            for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>Moves to a card (clamped), smoothly or at once.</summary>
    public void GoTo(int page, bool animate = true)
    {
        int n = pageCount;
        page = n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
        bool changed = page != index;
        index = page;
        if (!animate && content != null)
        {
            content.anchoredPosition = new Vector2(-index * pageWidth, content.anchoredPosition.Y);
            settleVelocity = 0;
            Arrange();
        }
        if (changed) onIndexChanged.Invoke(index);
    }

    public void Next() => GoTo(index + 1);
    public void Prev() => GoTo(index - 1);

    protected internal override void Start()
    {
        if (content == null) return;
        content.anchorMin = new Vector2(0.5f, 0f);
        content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 0.5f);
        content.sizeDelta = new Vector2(0, 0);
        GoTo(index, animate: false);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!UIGroups.Interactable(gameObject)) return;
        dragging = true;
        dragStartIndex = index;
        velocity = 0;
        lastMoveTime = (float)Time.unscaledTimeAsDouble;
        // From the press point, so the strip catches up with the finger's travel inside the drag threshold.
        ToLocal(e.pressPosition, out lastLocal);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || !ToLocal(e.position, out var local)) return;
        float dx = local.X - lastLocal.X;
        lastLocal = local;
        float x = content.anchoredPosition.X;
        float min = -(pageCount - 1) * pageWidth;
        if (x > 0 || x < min) dx *= 0.35f; // resist past the ends
        content.anchoredPosition = new Vector2(x + dx, content.anchoredPosition.Y);
        float dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        velocity = Mathf.Lerp(velocity, dx / dt, 0.5f);
        lastMoveTime = (float)Time.unscaledTimeAsDouble;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        dragging = false;
        if ((float)Time.unscaledTimeAsDouble - lastMoveTime > FlickWindow) velocity = 0;
        int target = (int)MathF.Round(-content.anchoredPosition.X / pageWidth);
        if (target == dragStartIndex && MathF.Abs(velocity) > flickSpeed) target -= Math.Sign(velocity);
        settleVelocity = 0;
        GoTo(target);
    }

    public void OnScroll(PointerEventData e, float delta)
    {
        if (UIGroups.Interactable(gameObject)) GoTo(index - Math.Sign(delta));
    }

    protected internal override void Update()
    {
        if (content == null) return;
        if (keyboardArrows && !dragging && UIGroups.Interactable(gameObject))
        {
            if (Input.GetKeyDown(KeyCode.RightArrow)) Next();
            else if (Input.GetKeyDown(KeyCode.LeftArrow)) Prev();
        }
        if (!dragging)
        {
            float x = content.anchoredPosition.X, goal = -index * pageWidth;
            if (x != goal)
            {
                x = Mathf.SmoothDamp(x, goal, ref settleVelocity, snapTime, float.PositiveInfinity, Time.unscaledDeltaTime);
                if (MathF.Abs(x - goal) < 0.05f) { x = goal; settleVelocity = 0; }
                content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
            }
        }
        Arrange();
    }

    private void Arrange()
    {
        if (content == null) return;
        var t = content.transform;
        float offset = content.anchoredPosition.X;
        int k = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (layoutCards)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = new Vector2(k * pageWidth, rt.anchoredPosition.Y);
            }
            if (sideScale != 1f)
            {
                float away = Mathf.Clamp01(MathF.Abs(rt.anchoredPosition.X + offset) / pageWidth);
                float s = Mathf.Lerp(1f, sideScale, away);
                var cur = rt.localScale;
                if (cur.X != s || cur.Y != s) rt.localScale = new Vector3(s, s, 1);
            }
            k++;
        }
    }

    private bool ToLocal(Vector2 screen, out Vector2 local)
    {
        var rt = GetComponent<RectTransform>();
        local = default;
        return rt != null && rt.ScreenToLocal(screen, out local);
    }
}
