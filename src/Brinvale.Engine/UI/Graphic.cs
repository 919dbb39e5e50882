namespace Brinvale.Engine.UI;

/// <summary>One corner of a UI triangle: position (local units while building, window pixels when drawn), texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public UIVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// Triangles of one graphic, all on one texture (a <see cref="Sprite"/>, a font face, or none for
/// plain colour). The buffer is reused from frame to frame, so building it does not allocate.
/// </summary>
public sealed class UIMesh
{
    internal UIVertex[] vertices = new UIVertex[64];
    internal int count;

    /// <summary>A <see cref="Sprite"/>, a font face from the backend, or null (white).</summary>
    public object? texture;

    public int vertexCount => count;

    public ReadOnlySpan<UIVertex> Vertices => new(vertices, 0, count);

    public void Clear() { count = 0; texture = null; }

    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c)
    {
        if (count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[count++] = a;
        vertices[count++] = b;
        vertices[count++] = c;
    }

    /// <summary>An axis-aligned quad (in local units) with a texture rectangle.</summary>
    public void AddQuad(Rect r, Rect uv, Color color)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var bl = new UIVertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.xMin, uv.yMin), color);
        var tl = new UIVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.xMin, uv.yMax), color);
        var tr = new UIVertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.xMax, uv.yMax), color);
        var br = new UIVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMin), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }

    /// <summary>Bounding box of the vertices (for tests and clipping).</summary>
    public Rect Bounds()
    {
        if (count == 0) return default;
        Vector2 min = vertices[0].position, max = min;
        for (int i = 1; i < count; i++)
        {
            min = Vector2.Min(min, vertices[i].position);
            max = Vector2.Max(max, vertices[i].position);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Total area covered by the triangles (overlaps counted twice).</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < count; i += 3)
        {
            var p = vertices[i].position; var q = vertices[i + 1].position; var r = vertices[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }
}

/// <summary>Something a canvas draws and the pointer can hit: images and texts.</summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;
    private RectTransform? rt;

    // Filled in by the layout pass for this frame.
    internal float frameAlpha = 1f;
    internal bool frameBlocks = true;
    internal bool frameVisible;
    internal Rect frameClip;
    internal bool frameClipped;
    internal Canvas? frameCanvas;

    /// <summary>Multiplied into the colour when drawn: buttons darken their face while pressed or disabled.</summary>
    internal Color stateTint = Color.white;

    public Color color
    {
        get => colorValue;
        set { if (colorValue != value) { colorValue = value; SetDirty(); } }
    }

    /// <summary>Whether the pointer can hit this graphic (and so be stopped by it).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic was drawn on in the last layout pass.</summary>
    public Canvas? canvas => frameCanvas;

    /// <summary>Alpha this frame after the canvas groups above it.</summary>
    public float inheritedAlpha => frameAlpha;

    protected internal override void Awake() { _ = rectTransform; }

    /// <summary>Marks cached geometry (text layout) as stale.</summary>
    protected virtual void SetDirty() { }

    /// <summary>Fills <paramref name="mesh"/> in this element's local space (pivot origin, canvas units).</summary>
    protected internal abstract void PopulateMesh(UIMesh mesh);

    /// <summary>Whether a window point hits this graphic; the rectangle by default.</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint) => rectTransform.ContainsCached(screenPoint);
}
