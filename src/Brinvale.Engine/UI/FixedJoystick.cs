namespace Brinvale.Engine.UI;

/// <summary>
/// An on-screen stick that stays where it is placed. The finger's offset from the centre of the
/// background, over the background's radius, gives <see cref="Horizontal"/> and <see cref="Vertical"/>
/// in −1..1 (the length never exceeds 1, so a diagonal at the rim gives about 0.71 each). Lifting
/// the finger or <see cref="Reset"/> returns it to the centre.
/// </summary>
public sealed class FixedJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The round base; this object's rectangle when not set.</summary>
    public RectTransform? background;
    /// <summary>The knob, a child of the background anchored at its centre.</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, in background radii.</summary>
    public float handleRange = 1f;
    /// <summary>Offsets shorter than this (0..1) read as zero.</summary>
    public float deadZone;

    private Vector2 input;
    private int fingerId = -1;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;

    /// <summary>The finger holding the stick, or −1.</summary>
    public int activeFinger => fingerId;

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (fingerId >= 0 || !UIGroups.Interactable(gameObject)) return;
        fingerId = e.pointerId;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == fingerId) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == fingerId) Reset();
    }

    /// <summary>Centres the stick and forgets the finger.</summary>
    public void Reset()
    {
        input = Vector2.Zero;
        fingerId = -1;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    protected internal override void OnDisable() => Reset();

    private void Follow(Vector2 screen)
    {
        var bg = background ?? GetComponent<RectTransform>();
        if (bg == null || !bg.ScreenToLocal(screen, out var local)) return;
        var r = bg.rect;
        var radius = r.size * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var d = (local - r.center) / radius;
        float len = d.Length();
        if (len > 1f) d /= len;
        if (len < deadZone) d = Vector2.Zero;
        input = d;
        if (handle != null) handle.anchoredPosition = d * radius * handleRange;
    }
}
