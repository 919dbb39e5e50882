namespace Brinvale.Engine.UI;

/// <summary>
/// Keyboard use of a screen: Escape raises <see cref="onBack"/>, Enter presses the focused button or
/// else <see cref="mainButton"/>. With <see cref="navigate"/>, arrows, Tab and the d-pad or left stick
/// move a visible focus between the screen's buttons and sliders, gamepad A is Enter and B is Escape;
/// left and right change a focused slider. When several screens are up, the one with the highest
/// <see cref="priority"/> answers (ties: the one shown last). Screens whose canvas groups are not
/// interactable do not answer. Once the player has used a key or the pad, a navigating screen that
/// comes up shows its focus on the main button at once, so the ring says what Enter takes; a click
/// hides it again until the next key.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public readonly UIEvent onBack = new();
    public Button? mainButton;
    public int priority;
    /// <summary>
    /// Arrows, Tab and the gamepad move a focus between this screen's controls (off by default, so a
    /// screen over a ride does not take the riding keys).
    /// </summary>
    public bool navigate;
    /// <summary>Where the focus starts (else the main button, else the first control).</summary>
    public Behaviour? defaultFocus;
    /// <summary>Raised when the focus moves to a control (screens scroll their strips to it).</summary>
    public readonly UIEvent<Behaviour> onFocusChanged = new();
    public Color focusColor = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>
    /// A screen that uses the arrows itself (a colour square): given the step (x, y; y up), true when it took it.
    /// Tab still moves the focus.
    /// </summary>
    public Func<int, int, bool>? onArrow;

    private int stamp;
    private static int stampCounter;
    private Behaviour? focused;
    private Image? ring;

    /// <summary>The control with the focus, or null (before the first arrow key).</summary>
    public Behaviour? focusedControl => focused != null && focused.IsAlive ? focused : null;

    protected internal override void OnEnable()
    {
        stamp = ++stampCounter;
        var list = UISystem.Ensure().shortcuts;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        UISystem.current?.shortcuts.Remove(this);
        ClearFocus();
    }

    internal void Back() => onBack.Invoke();

    /// <summary>Puts the ring on the main button when nothing usable has the focus (keys in use).</summary>
    internal void ShowStartFocus()
    {
        if (!navigate) return;
        var cur = focusedControl;
        if (cur != null && Usable(cur)) return;
        var b = mainButton;
        if (b != null && Usable(b)) Focus(b);
    }

    internal void Submit()
    {
        var cur = focusedControl;
        if (cur is Button f && Usable(f)) { f.Press(); return; }
        // A slider changes with the arrows as it goes: Enter on it is "done", never the screen's main button.
        if (cur is Slider sl && Usable(sl)) return;
        var b = mainButton;
        if (b != null && b.isActiveAndEnabled && b.IsInteractable()) b.Press();
    }

    /// <summary>Gives the focus to a control (shown with a ring).</summary>
    public void Focus(Behaviour? control)
    {
        if (control == null || !control.IsAlive) { ClearFocus(); return; }
        focused = control;
        var rt = control.GetComponent<RectTransform>();
        if (rt == null) return;
        if (ring == null || !ring.IsAlive)
        {
            ring = UIFactory.Image("Focus Ring", rt, Vector2.Zero, Sprites.RoundedFrame(22, 6), focusColor, raycastTarget: false);
        }
        ring.transform.SetParent(rt.transform, false);
        ring.rectTransform.Stretch(-10, -10, -10, -10);
        ring.transform.SetAsLastSibling();
        ring.gameObject.SetActive(true);
        onFocusChanged.Invoke(control);
    }

    public void ClearFocus()
    {
        focused = null;
        if (ring != null && ring.IsAlive) ring.gameObject.SetActive(false);
    }

    /// <summary>Moves the focus: (dx, dy) a screen direction (y up), or Tab order when <paramref name="tab"/> is ±1.</summary>
    internal void Move(int dx, int dy, int tab)
    {
        if (!navigate) return;
        if (tab == 0 && onArrow != null && onArrow(dx, dy)) return;
        var all = Controls();
        if (all.Count == 0) return;
        var cur = focusedControl;
        if (cur == null || !all.Contains(cur))
        {
            Focus(Start(all));
            return;
        }
        if (cur is Slider s && dx != 0 && tab == 0)
        {
            s.normalizedValue = Mathf.Clamp01(s.normalizedValue + dx * 0.05f);
            return;
        }
        if (tab != 0)
        {
            int i = all.IndexOf(cur);
            Focus(all[((i + tab) % all.Count + all.Count) % all.Count]);
            return;
        }
        var from = Center(cur);
        var (fromMin, fromMax) = Extent(cur);
        var dir = new Vector2(dx, dy);
        Behaviour? best = null;
        var bestKey = default(MoveKey);
        foreach (var c in all)
        {
            if (c == cur) continue;
            var d = Center(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var key = new MoveKey(c, d, along, fromMin, fromMax, dx != 0);
            if (best == null || key.Beats(bestKey)) { best = c; bestKey = key; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>
    /// How well a control lies in the way of an arrow move. Controls that overlap the focused one across the
    /// move come first, nearest row first (down from a wide button lands on the row right under it). Two equally
    /// near go to the one overlapping more, then to the first in reading order (left, then top): down from a
    /// wide button centred over two takes the first, not whichever float rounding happens to favour.
    /// </summary>
    private readonly struct MoveKey
    {
        private const float Tie = 2f; // window pixels
        private readonly bool inBeam;
        private readonly float overlap, score, readX, readY;

        public MoveKey(Behaviour c, Vector2 d, float along, Vector2 fromMin, Vector2 fromMax, bool horizontal)
        {
            var (min, max) = Extent(c);
            overlap = horizontal
                ? MathF.Min(max.Y, fromMax.Y) - MathF.Max(min.Y, fromMin.Y)
                : MathF.Min(max.X, fromMax.X) - MathF.Max(min.X, fromMin.X);
            inBeam = overlap > 0f;
            float across = MathF.Abs(horizontal ? d.Y : d.X);
            score = inBeam ? along + across * 0.5f : along + across * 2.5f;
            readX = d.X;
            readY = d.Y;
        }

        public bool Beats(in MoveKey o)
        {
            if (inBeam != o.inBeam) return inBeam;
            if (MathF.Abs(score - o.score) > Tie) return score < o.score;
            if (inBeam && MathF.Abs(overlap - o.overlap) > Tie) return overlap > o.overlap;
            if (MathF.Abs(readX - o.readX) > Tie) return readX < o.readX;
            return readY > o.readY;
        }
    }

    private Behaviour Start(List<Behaviour> all)
    {
        if (defaultFocus != null && all.Contains(defaultFocus)) return defaultFocus;
        if (mainButton != null && all.Contains(mainButton)) return mainButton;
        return all[0];
    }

    private static Vector2 Center(Behaviour c) => c.GetComponent<RectTransform>()?.screenCenter ?? Vector2.Zero;

    /// <summary>The control's box in window pixels (unrotated), lower corner first.</summary>
    private static (Vector2 min, Vector2 max) Extent(Behaviour c)
    {
        var rt = c.GetComponent<RectTransform>();
        if (rt == null) return (Vector2.Zero, Vector2.Zero);
        var r = rt.rect;
        var a = rt.LocalToScreen(new Vector2(r.xMin, r.yMin));
        var b = rt.LocalToScreen(new Vector2(r.xMax, r.yMax));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Usable(Behaviour c)
    {
        if (!c.IsAlive || !c.isActiveAndEnabled) return false;
        bool on = c switch { Button b => b.IsInteractable(), Slider s => s.IsInteractable(), _ => false };
        return on && UIGroups.Alpha(c.gameObject) > 0.05f;
    }

    /// <summary>The screen's usable buttons and sliders in hierarchy order.</summary>
    public List<Behaviour> Controls()
    {
        var list = new List<Behaviour>();
        foreach (var c in gameObject.GetComponentsInChildren<Behaviour>(false))
            if ((c is Button || c is Slider) && Usable(c)) list.Add(c);
        return list;
    }

    internal static KeyboardShortcuts? Top(List<KeyboardShortcuts> all)
    {
        KeyboardShortcuts? best = null;
        foreach (var k in all)
        {
            if (!k.isActiveAndEnabled || !UIGroups.Interactable(k.gameObject)) continue;
            if (best == null || k.priority > best.priority || (k.priority == best.priority && k.stamp > best.stamp)) best = k;
        }
        return best;
    }
}

/// <summary>Canvas-group rules looked up on demand.</summary>
public static class UIGroups
{
    /// <summary>Whether every canvas group above (and on) the object lets it be used.</summary>
    public static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Alpha after all canvas groups above (and on) the object.</summary>
    public static float Alpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}
