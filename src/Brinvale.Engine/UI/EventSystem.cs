namespace Brinvale.Engine.UI;

/// <summary>What a pointer handler learns about one finger (the mouse is finger 0).</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public bool dragging;
    /// <summary>Set false in <see cref="IInitializePotentialDragHandler"/> to get drags from the first movement.</summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    /// <summary>The graphic under the finger this frame, if any.</summary>
    public Graphic? hovered;
    /// <summary>Real time of the press (seconds since start).</summary>
    public float pressTime;

    internal Component? downTarget, clickTarget, dragTarget;
    internal bool seenThisFrame;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The mouse came over the element (desktop hover; touches do not hover).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Mouse wheel over the element; <paramref name="delta"/> is in wheel notches.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, float delta); }

/// <summary>
/// The pointer side of the UI: which finger is over which element. Pointer events are sent at
/// the start of each frame, right after input is read, so Update already sees their effects.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels a finger must move before a drag starts (buttons inside a scroll strip stay clickable).</summary>
    public static float dragThreshold = 10f;

    /// <summary>
    /// True when that finger is over a UI element that blocks the pointer. Finger 0 without a
    /// press answers for the mouse position.
    /// </summary>
    public static bool IsPointerOverUI(int fingerId)
    {
        var sys = UISystem.current;
        if (sys == null) return false;
        return sys.IsPointerOverUI(fingerId);
    }

    /// <summary>The topmost graphic that blocks the pointer at a window point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => UISystem.current?.Raycast(screenPoint);

    /// <summary>The state of a finger that is down on the UI, or null.</summary>
    public static PointerEventData? GetPointer(int fingerId) => UISystem.current?.GetPointer(fingerId);
}
