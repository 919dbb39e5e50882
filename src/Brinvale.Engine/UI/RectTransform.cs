namespace Brinvale.Engine.UI;

/// <summary>
/// The layout box of a UI element: anchors on the parent's rectangle, a pivot, an anchored
/// position and a size delta, all in canvas units (the reference resolution). Parenting, child
/// order, scale and rotation live on the object's <see cref="Transform"/> (only x/y scale and the
/// rotation about the screen normal are used), so tweens of <c>transform.localScale</c> act on
/// the UI as well. Positions handed in and out (<see cref="Contains"/>, <see cref="GetWorldCorners"/>)
/// are window pixels, origin bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);

    // Written by the layout pass each frame (and by on-demand queries): local → window pixels.
    internal Matrix3x2 localToScreen = Matrix3x2.Identity;
    internal Rect cachedRect;

    /// <summary>Bumped on any change of the layout fields, so cached meshes (text) know to rebuild.</summary>
    public int layoutVersion { get; private set; }

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; layoutVersion++; } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; layoutVersion++; } } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; layoutVersion++; } } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (anchoredPositionValue != value) { anchoredPositionValue = value; layoutVersion++; } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue != value) { sizeDeltaValue = value; layoutVersion++; } } }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise on screen.</summary>
    public float localAngle
    {
        get => ZAngle(transform.localRotation);
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDeltaValue * pivotValue;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDeltaValue * pivotValue;
        }
    }

    /// <summary>The element's rectangle in its own space (the pivot is the origin), canvas units.</summary>
    public Rect rect
    {
        get { Refresh(); return cachedRect; }
    }

    /// <summary>The parent element, or null at a canvas root.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1), a fixed size, an offset from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = ParentRectOrScreen().size;
        var s = sizeDeltaValue;
        if (horizontal) s.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
        else s.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = s;
    }

    /// <summary>
    /// The four corners in window pixels: bottom-left, top-left, top-right, bottom-right
    /// (z is 0). They include the scale and rotation of this element and its parents.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of 4", nameof(corners));
        Refresh();
        var r = cachedRect;
        corners[0] = ToV3(Vector2.Transform(new Vector2(r.xMin, r.yMin), localToScreen));
        corners[1] = ToV3(Vector2.Transform(new Vector2(r.xMin, r.yMax), localToScreen));
        corners[2] = ToV3(Vector2.Transform(new Vector2(r.xMax, r.yMax), localToScreen));
        corners[3] = ToV3(Vector2.Transform(new Vector2(r.xMax, r.yMin), localToScreen));
    }

    /// <summary>Whether a window-pixel point lies inside the drawn rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        Refresh();
        return ContainsCached(screenPoint);
    }

    /// <summary>Window pixels → this element's space (pivot origin, canvas units). False when the element is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Refresh();
        return ScreenToLocalCached(screenPoint, out local);
    }

    /// <summary>This element's space → window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, localToScreen);
    }

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 screenCenter
    {
        get { Refresh(); return Vector2.Transform(cachedRect.center, localToScreen); }
    }

    internal bool ContainsCached(Vector2 screenPoint)
    {
        if (!ScreenToLocalCached(screenPoint, out var p)) return false;
        var r = cachedRect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    internal bool ScreenToLocalCached(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Computes this element's rectangle and matrix from its parent's (used by the layout pass).</summary>
    internal void Compute(in Rect parentRect, in Matrix3x2 parentToScreen)
    {
        Vector2 aMin = parentRect.min + parentRect.size * anchorMinValue;
        Vector2 aMax = parentRect.min + parentRect.size * anchorMaxValue;
        Vector2 size = aMax - aMin + sizeDeltaValue;
        Vector2 pivotPos = aMin + (aMax - aMin) * pivotValue + anchoredPositionValue;
        cachedRect = new Rect(-pivotValue * size, size);
        var t = transform;
        var s = t.localScale;
        float angle = ZAngle(t.localRotation);
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        if (angle != 0) local *= Matrix3x2.CreateRotation(angle * Mathf.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        localToScreen = local * parentToScreen;
    }

    /// <summary>Lays out the chain from the canvas (or the screen) down to this element.</summary>
    internal void Refresh()
    {
        var parent = parentRect;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            canvas.LayoutRoot(this);
            return;
        }
        if (parent != null)
        {
            parent.Refresh();
            Compute(parent.cachedRect, parent.localToScreen);
        }
        else
        {
            var screen = Canvas.screenSize;
            Compute(new Rect(0, 0, screen.X, screen.Y), Matrix3x2.Identity);
        }
    }

    private Rect ParentRectOrScreen()
    {
        var p = parentRect;
        if (p != null) return p.rect;
        var s = Canvas.screenSize;
        return new Rect(0, 0, s.X, s.Y);
    }

    internal static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
    }

    private static Vector3 ToV3(Vector2 v) => new(v.X, v.Y, 0);
}
