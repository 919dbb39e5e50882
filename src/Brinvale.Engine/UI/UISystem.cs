/*
 * Runs the canvases' shared frame. FrameStart lays them out, then turns touches, mouse, wheel and
 * keys into handler calls, and DrawOverlay lays out again and sends the meshes to the backend.
 * Layout is the hinge: it fills drawList back to front and stamps each graphic with its opacity,
 * clip and canvas for the frame. Drawing walks that list forwards, while Raycast walks it
 * backwards so the topmost element wins, so both need a Layout first. Handlers are found by
 * climbing from the hit object through its parents, and exceptions thrown by event handlers are
 * logged so the rest of the frame goes on.
 */
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.UI;

/// <summary>Draws UI meshes in a window. The Raylib one lives in UI/Raylib; headless there is none.</summary>
public interface IUIBackend : IDisposable
{
    /// <summary>
    /// Comes once per drawn frame, before the SetClip and Draw calls; the caller assumes clipping
    /// is off at this point.
    /// </summary>
    void Begin(int screenWidth, int screenHeight);
    /// <summary>Scissor to a window-pixel rectangle (origin bottom-left), or off.</summary>
    void SetClip(bool enabled, Rect screenRect);
    /// <summary>Triangles in window pixels (origin bottom-left, y up).</summary>
    void Draw(UIMesh mesh);
    /// <summary>
    /// Closes the frame opened by Begin; DrawOverlay has switched clipping off again by then.
    /// </summary>
    void End();
    /// <summary>Faces with real glyphs, or null to keep the metrics-only ones.</summary>
    IFontProvider? Fonts { get; }
}

/// <summary>
/// The engine system behind every canvas: each frame it lays out the canvases, sends pointer and
/// keyboard events (at frame start, after input), and draws as an overlay pass after the 3D frame.
/// </summary>
internal sealed class UISystem : EngineSystem, IOverlayPass
{
    /// <summary>
    /// The instance Ensure hands out; Shutdown clears it, but only if it still points at the system
    /// being shut down.
    /// </summary>
    public static UISystem? current;

    /// <summary>Creates the drawing backend on first draw. The window installs its own; headless there is none.</summary>
    public static Func<IUIBackend?> BackendFactory = NoBackend;

    /// <summary>
    /// With a null backend DrawOverlay still lays out but draws nothing, so layout and events work
    /// headless.
    /// </summary>
    internal static IUIBackend? NoBackend() => null;

    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Rebuilt from nothing by each Layout, back to front. Entries can die or be disabled before
    /// the next one, so readers check them again.
    /// </summary>
    private readonly List<Graphic> drawList = new(256);
    /// <summary>
    /// Keyed by finger id. An entry is made on the Began phase and removed by Release, so it
    /// carries press and drag state from frame to frame.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<int> scratchIds = new(8);
    internal readonly List<KeyboardShortcuts> shortcuts = new();
    /// <summary>
    /// One mesh reused for each graphic, so it must be cleared before filling and handed to the
    /// backend before the next graphic is built.
    /// </summary>
    private readonly UIMesh mesh = new();
    private IUIBackend? backend;
    private bool backendTried;
    /// <summary>
    /// With clipRect, the clip last sent to the backend this frame, so that SetClip is called only
    /// on a change.
    /// </summary>
    private bool clipOn;
    private Rect clipRect;

    public override int Order => -900;
    public int OverlayOrder => 100;

    /// <summary>
    /// The static reference alone is not enough: the loop may no longer hold that system. If
    /// GameLoop does not return the same instance, a new one is made and registered both for frame
    /// events and for overlay drawing.
    /// </summary>
    public static UISystem Ensure()
    {
        var sys = current;
        if (sys != null && GameLoop.GetSystem<UISystem>() == sys) return sys;
        sys = new UISystem();
        current = sys;
        GameLoop.AddSystem(sys);
        OverlayPasses.Register(sys);
        return sys;
    }

    /// <summary>
    /// Adding a canvas twice has no effect, which keeps its elements from entering drawList twice.
    /// </summary>
    public void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    public void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal IUIBackend? Backend => backend;

    public override void FrameStart()
    {
        Layout();
        ProcessPointers();
        ProcessHover();
        ProcessScroll();
        ProcessKeys();
    }

    public override void Shutdown()
    {
        // A backend that throws on disposal is only logged, so the references below are still
        // cleared.
        try { backend?.Dispose(); }
        catch (Exception e) { Debug.LogWarning($"UI backend shutdown: {e.Message}"); }
        backend = null;
        // The provider may be the backend's own font source, so it must not outlive the backend.
        UIFonts.provider = null;
        if (current == this) current = null;
    }

    // ------------------------------------------------------------------ layout

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        // Higher sortingOrder goes later in the list and so on top; between equals, the higher
        // enableStamp wins.
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.enableStamp.CompareTo(b.enableStamp);
    }

    private static readonly Comparison<Canvas> canvasOrder = CompareCanvases;

    /// <summary>Computes every element's rectangle and the draw order (which is also the pointer order, reversed).</summary>
    public void Layout()
    {
        // Insertion sort: stable, and the list is short and nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            // The strict comparison leaves equal canvases in place. With orders 0, 5, 3 the last
            // step lifts out 3, shifts 5 right and stops at 0, giving 0, 3, 5.
            while (j >= 0 && canvasOrder(canvases[j], c) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        drawList.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // A nested canvas is not a starting point; its object is reached through its parent's
            // children, so its graphics sort with the root canvas.
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            var rt = canvas.rectTransform;
            canvas.LayoutRoot(rt);
            VisitNode(canvas.gameObject, rt, canvas, 1f, true, false, default);
        }
    }

    /// <summary>
    /// Walks depth first, passing opacity, blocking and clip down by value, so a change made on one
    /// node reaches its descendants but not its siblings. The node's rectangle and matrix must
    /// already be computed.
    /// </summary>
    private void VisitNode(GameObject go, RectTransform rt, Canvas canvas, float alpha, bool blocks, bool clipped, Rect clip)
    {
        // Groups and masks on this node apply to it and its children.
        var comps = go.components;
        // This pass finishes before graphics are stamped, so a group or mask counts for graphics
        // on the same object whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (c is CanvasGroup g)
            {
                // A group that ignores its parents replaces the inherited values; otherwise they
                // combine. Groups of 0.5 inside 0.5 give 0.25, and one non-blocking ancestor turns
                // off blocking for the whole branch.
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
            else if (c is RectMask m && m.isActiveAndEnabled)
            {
                // The clip is an axis-aligned box, so a rotated mask clips to its bounds, not to
                // its tilted outline.
                var box = ScreenBounds(rt);
                clip = clipped ? Intersect(clip, box) : box;
                clipped = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsAlive || !gr.isActiveAndEnabled) continue;
            // Stamped here so that hit testing and drawing use the inherited state without
            // climbing the hierarchy again.
            gr.frameAlpha = alpha;
            gr.frameBlocks = blocks;
            gr.frameClipped = clipped;
            gr.frameClip = clip;
            gr.frameCanvas = canvas;
            drawList.Add(gr);
        }
        var t = go.transform;
        // Children follow their parent and later siblings follow earlier ones, so they draw on top
        // and are hit first. An inactive child, or one without a RectTransform, drops its whole
        // subtree.
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            // Must come before the visit, because masks and grandchildren read the child's
            // cachedRect and localToScreen.
            crt.Compute(rt.cachedRect, rt.localToScreen);
            VisitNode(child, crt, canvas, alpha, blocks, clipped, clip);
        }
    }

    /// <summary>
    /// Transforms all four corners and takes their extremes, since rotation can make any corner the
    /// outermost. A 100 by 100 square turned 45 degrees gives a box about 141 wide.
    /// </summary>
    internal static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.cachedRect;
        var m = rt.localToScreen;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one, not a negative size: spans 0..10 and 20..30
    /// give x0 = 20 and x1 = 10, which is raised to 20, so the width is 0.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ------------------------------------------------------------------ hit testing

    public Graphic? Raycast(Vector2 p)
    {
        // Goes from the top down and returns the first hit. Opacity is not tested here, so a clear
        // image with raycastTarget set can still catch the pointer.
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.raycastTarget || !g.frameBlocks || !g.IsAlive || !g.isActiveAndEnabled) continue;
            if (g.frameClipped && !InClip(g.frameClip, p)) continue;
            if (g.HitTest(p)) return g;
        }
        return null;
    }

    private static bool InClip(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>
    /// Prefers the hit stored by ProcessPointers. A finger released this frame has already left the
    /// dictionary, so its touch is tested afresh; finger 0 falls back to the mouse position.
    /// </summary>
    public bool IsPointerOverUI(int fingerId)
    {
        if (pointers.TryGetValue(fingerId, out var p) && p.seenThisFrame) return p.hovered != null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == fingerId) return Raycast(t.position) != null;
        }
        return fingerId == 0 && Raycast(Input.mousePosition) != null;
    }

    /// <summary>
    /// Null for an unknown finger, and also once Release has removed the entry in the frame the
    /// finger lifts.
    /// </summary>
    public PointerEventData? GetPointer(int fingerId) => pointers.TryGetValue(fingerId, out var p) && p.seenThisFrame ? p : null;

    // ------------------------------------------------------------------ pointer events

    private void ProcessPointers()
    {
        // Clears the marks so that entries still unmarked after the touch loop are fingers that
        // disappeared.
        foreach (var p in pointers.Values) p.seenThisFrame = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (!pointers.TryGetValue(t.fingerId, out var p))
            {
                if (t.phase != TouchPhase.Began) continue; // a finger that went down before the UI existed
                p = new PointerEventData { pointerId = t.fingerId };
                pointers[t.fingerId] = p;
            }
            p.seenThisFrame = true;
            p.delta = t.position - p.position;
            p.position = t.position;
            // Refreshed before the phase is handled, so Release judges a click by what lies under
            // the finger now, not at press time.
            p.hovered = Raycast(t.position);
            switch (t.phase)
            {
                case TouchPhase.Began: Press(p); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(p); break;
                default: Release(p, cancelled: t.phase == TouchPhase.Canceled); break;
            }
        }
        // Fingers that vanished without an end (input reset): let go without clicking.
        scratchIds.Clear();
        foreach (var kv in pointers)
            if (!kv.Value.seenThisFrame && (kv.Value.downTarget != null || kv.Value.dragTarget != null || kv.Value.clickTarget != null))
                scratchIds.Add(kv.Key);
        // Ids are gathered first because Release removes entries from the dictionary being walked.
        foreach (var id in scratchIds) Release(pointers[id], cancelled: true);
    }

    /// <summary>
    /// Starts a gesture by choosing separate receivers for down, click and drag, each the nearest
    /// live handler at or above the hit object. They stay fixed until release, so a button can take
    /// the press while a strip above it in the hierarchy takes the drag.
    /// </summary>
    private void Press(PointerEventData p)
    {
        // Touching or clicking ends keyboard mode and removes the focus from the top screen.
        if (keysInUse)
        {
            keysInUse = false;
            KeyboardShortcuts.Top(shortcuts)?.ClearFocus();
        }
        // The delta set by the caller measures from the entry's earlier position, which is not
        // movement within this press.
        p.delta = Vector2.Zero;
        p.pressPosition = p.position;
        p.pressTime = (float)Time.unscaledTimeAsDouble;
        p.dragging = false;
        // Reset before OnInitializePotentialDrag runs, so that handler can turn the threshold off
        // for this press.
        p.useDragThreshold = true;
        p.downTarget = p.clickTarget = p.dragTarget = null;
        p.eligibleForClick = false;
        if (p.hovered == null) return;
        var start = p.hovered.gameObject;
        p.downTarget = FindHandler<IPointerDownHandler>(start);
        p.clickTarget = FindHandler<IPointerClickHandler>(start);
        p.dragTarget = FindHandler<IDragHandler>(start);
        p.eligibleForClick = p.clickTarget != null;
        if (p.downTarget is IPointerDownHandler d) { try { d.OnPointerDown(p); } catch (Exception e) { Debug.LogException(e); } }
        if (p.dragTarget is IInitializePotentialDragHandler init) { try { init.OnInitializePotentialDrag(p); } catch (Exception e) { Debug.LogException(e); } }
    }

    private void Move(PointerEventData p)
    {
        if (p.dragTarget == null || !Alive(p.dragTarget)) return;
        if (!p.dragging)
        {
            // Measured from the press point, not per frame, so a slow drag still gets there: with
            // a threshold of 10, four moves of 3 pixels in one direction start it on the fourth.
            bool far = (p.position - p.pressPosition).Length() >= dragThresholdPixels;
            if (p.useDragThreshold && !far) return;
            if (!p.useDragThreshold && p.delta == Vector2.Zero) return;
            p.dragging = true;
            // A drag taken by someone else (a scroll strip under a button) cancels the press.
            if (p.downTarget != null && p.downTarget != p.dragTarget)
            {
                if (p.downTarget is IPointerUpHandler up && Alive(p.downTarget)) Up(up, p);
                // Cleared after the early up call so that Release does not send a second one.
                p.downTarget = null;
            }
            // The click survives a drag only when the same component handles both.
            if (p.clickTarget != p.dragTarget) p.eligibleForClick = false;
            if (p.dragTarget is IBeginDragHandler b) { try { b.OnBeginDrag(p); } catch (Exception e) { Debug.LogException(e); } }
        }
        // Also runs in the frame the drag begins, so OnBeginDrag is followed at once by the first
        // OnDrag. A finger held still sends nothing.
        if (p.delta != Vector2.Zero && p.dragTarget is IDragHandler d)
        {
            try { d.OnDrag(p); } // every frame of a drag: no closure
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static float dragThresholdPixels => EventSystem.dragThreshold;

    /// <summary>
    /// Ends a gesture in the order up, click, end drag, then forgets the pointer. A cancelled one
    /// still sends up and end drag, so handlers can reset, but never a click.
    /// </summary>
    private void Release(PointerEventData p, bool cancelled)
    {
        if (p.downTarget is IPointerUpHandler up && Alive(p.downTarget)) Up(up, p);
        // The finger must lift over the click target or one of its descendants, so letting go on a
        // button's caption counts and sliding off does not.
        if (!cancelled && p.eligibleForClick && p.clickTarget is IPointerClickHandler click && Alive(p.clickTarget)
            && p.hovered != null && IsUnder(p.hovered.gameObject, p.clickTarget.gameObject))
        {
            try { click.OnPointerClick(p); } catch (Exception e) { Debug.LogException(e); }
        }
        if (p.dragging && p.dragTarget is IEndDragHandler end && Alive(p.dragTarget)) { try { end.OnEndDrag(p); } catch (Exception e) { Debug.LogException(e); } }
        p.downTarget = p.clickTarget = p.dragTarget = null;
        p.dragging = false;
        p.eligibleForClick = false;
        pointers.Remove(p.pointerId);
    }

    private Component? hoverTarget;
    private readonly PointerEventData hoverEvent = new() { pointerId = 0 };

    /// <summary>Which element the mouse is over, for hover highlights.</summary>
    private void ProcessHover()
    {
        var pos = Input.mousePosition;
        var hit = Raycast(pos);
        var target = hit != null ? FindHandler<IPointerEnterHandler>(hit.gameObject) : null;
        // Enter and exit are sent only when the handler changes; moving between children of one
        // handler sends nothing.
        if (target == hoverTarget) return;
        hoverEvent.position = pos;
        hoverEvent.hovered = hit;
        // Tests only IsAlive, so a component disabled while hovered still gets its exit call.
        if (hoverTarget is IPointerExitHandler exit && hoverTarget.IsAlive)
        {
            try { exit.OnPointerExit(hoverEvent); } catch (Exception e) { Debug.LogException(e); }
        }
        hoverTarget = target;
        if (target is IPointerEnterHandler enter)
        {
            try { enter.OnPointerEnter(hoverEvent); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void ProcessScroll()
    {
        float delta = Input.mouseScrollDelta;
        if (delta == 0) return;
        var hit = Raycast(Input.mousePosition);
        if (hit == null) return;
        if (FindHandler<IScrollHandler>(hit.gameObject) is IScrollHandler s)
        {
            var e = new PointerEventData { pointerId = 0, position = Input.mousePosition, hovered = hit };
            try { s.OnScroll(e, delta); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// Seconds until a held stick may step again; zero or less means it may step now.
    /// </summary>
    private float stickRepeat;
    // Set by a key or pad press, cleared by a click or touch: whether screens show their focus unasked.
    internal bool keysInUse;

    private void ProcessKeys()
    {
        ProcessKeyPresses();
        // Runs each frame in keyboard mode, after the presses, so a screen that has just come to
        // the top gets its starting focus without another key.
        if (keysInUse) KeyboardShortcuts.Top(shortcuts)?.ShowStartFocus();
    }

    private void ProcessKeyPresses()
    {
        bool back = Input.GetKeyDown(KeyCode.Escape);
        bool submit = Input.GetKeyDown(KeyCode.Return);
        // Up is positive dy and right is positive dx. The keyboard chain yields one direction per
        // frame, with horizontal keys checked first.
        int dx = 0, dy = 0, tab = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) dx = -1;
        else if (Input.GetKeyDown(KeyCode.RightArrow)) dx = 1;
        else if (Input.GetKeyDown(KeyCode.UpArrow)) dy = 1;
        else if (Input.GetKeyDown(KeyCode.DownArrow)) dy = -1;
        else if (Input.GetKeyDown(KeyCode.Tab)) tab = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
        bool padBack = false, padSubmit = false;
        if (Input.gamepadConnected)
        {
            padBack = Input.GetGamepadButtonDown(GamepadButton.East);
            padSubmit = Input.GetGamepadButtonDown(GamepadButton.South);
            if (Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dx = -1;
            else if (Input.GetGamepadButtonDown(GamepadButton.DpadRight)) dx = 1;
            else if (Input.GetGamepadButtonDown(GamepadButton.DpadUp)) dy = 1;
            else if (Input.GetGamepadButtonDown(GamepadButton.DpadDown)) dy = -1;
            // The stick steps once when pushed, then repeats while held.
            float sx = Input.GetGamepadAxis(GamepadAxis.LeftX), sy = -Input.GetGamepadAxis(GamepadAxis.LeftY);
            // Returning to the centre clears the wait, so the next push steps at once. Holding
            // steps immediately and then about every 0.3 seconds of unscaled time.
            if (MathF.Abs(sx) < 0.5f && MathF.Abs(sy) < 0.5f) stickRepeat = 0f;
            else
            {
                stickRepeat -= Time.unscaledDeltaTime;
                if (stickRepeat <= 0f && dx == 0 && dy == 0)
                {
                    // Only the stronger axis counts, and a tie goes to vertical: 0.7 right with
                    // 0.6 up moves right, 0.6 with 0.6 moves up.
                    if (MathF.Abs(sx) > MathF.Abs(sy)) dx = sx > 0 ? 1 : -1; else dy = sy > 0 ? 1 : -1;
                    stickRepeat = 0.3f;
                }
            }
        }
        bool moved = dx != 0 || dy != 0 || tab != 0;
        if (!back && !submit && !padBack && !padSubmit && !moved) return;
        keysInUse = true;
        var top = KeyboardShortcuts.Top(shortcuts);
        if (top == null) return;
        try
        {
            // One action per frame, with back before submit before movement. Pad buttons act only
            // if the top screen has navigate set, while Escape and Return work regardless.
            if (back || (padBack && top.navigate)) top.Back();
            else if (submit || (padSubmit && top.navigate)) top.Submit();
            else if (moved) top.Move(dx, dy, tab);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    // Handlers are called directly, not through lambdas: a captured variable would allocate on every call.
    private static void Up(IPointerUpHandler h, PointerEventData p)
    {
        try { h.OnPointerUp(p); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Behaviours must also be active and enabled; other components need only exist.
    /// </summary>
    private static bool Alive(Component c) => c.IsAlive && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// An object counts as being under itself.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Returns the nearest match, taking components in list order on each object. Disabled handlers
    /// are passed over, so the event goes on to an ancestor.
    /// </summary>
    internal static Component? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && Alive(c)) return c;
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ drawing

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        if (!backendTried)
        {
            // Set before the attempt, so a factory that fails or returns null is not called again
            // each frame.
            backendTried = true;
            try { backend = BackendFactory(); }
            catch (Exception e) { Debug.LogWarning($"UI: no drawing backend ({e.Message})"); }
            // Installed before the Layout below, so that it already has the real fonts.
            if (backend?.Fonts != null) UIFonts.provider = backend.Fonts;
        }
        // Repeated because objects may have moved, appeared or gone since the layout at frame
        // start.
        Layout();
        if (backend == null) return;
        backend.Begin(screenWidth, screenHeight);
        clipOn = false;
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            // Fully faded graphics skip mesh building; this has no effect on hit testing.
            if (g.frameAlpha <= 0f || !g.IsAlive) continue;
            mesh.Clear();
            // A graphic that throws is left out for this frame, and the Clear on the next round
            // drops whatever it had half built.
            try { g.PopulateMesh(mesh); }
            catch (Exception e) { Debug.LogException(e); continue; }
            if (mesh.count == 0) continue;
            var m = g.rectTransform.localToScreen;
            var tint = g.stateTint;
            // The state tint and group opacity multiply: 0.8 under a group of 0.5 scales each
            // vertex alpha by 0.4.
            tint.a *= g.frameAlpha;
            var v = mesh.vertices;
            for (int k = 0; k < mesh.count; k++)
            {
                // Moves the vertices in place from the element's own space to window pixels, as
                // Draw expects.
                v[k].position = Vector2.Transform(v[k].position, m);
                v[k].color *= tint;
            }
            // A changed rectangle matters only while clipping is on. Neighbours under the same
            // mask share one SetClip call.
            if (g.frameClipped != clipOn || (clipOn && g.frameClip != clipRect))
            {
                clipOn = g.frameClipped;
                clipRect = g.frameClip;
                backend.SetClip(clipOn, clipRect);
            }
            backend.Draw(mesh);
        }
        if (clipOn) backend.SetClip(false, default);
        backend.End();
    }

    /// <summary>Builds the window-pixel mesh a graphic would draw this frame (tests, tools).</summary>
    internal static void BuildScreenMesh(Graphic g, UIMesh into)
    {
        // Refreshes the element's own transform instead of relying on a Layout. Tint, group
        // opacity and clip are not applied, so only positions match what is drawn.
        into.Clear();
        g.rectTransform.Refresh();
        g.PopulateMesh(into);
        var m = g.rectTransform.localToScreen;
        for (int k = 0; k < into.count; k++) into.vertices[k].position = Vector2.Transform(into.vertices[k].position, m);
    }
}
