/*
 * Turns lists of points into textured strips that face the camera. LineRenderer keeps points set
 * by the caller, while TrailRenderer records its object's path in LateUpdate and drops points as
 * they age. When an item is drawn, each hands a world-space list to Ribbon.Draw, which builds two
 * vertices per point in shared static buffers and passes them to the render context. Those buffers
 * are overwritten by the next draw, so nothing in them may be kept between calls. Both renderers
 * take their bounds from Ribbon.BoundsOf and fall back to one shared default material.
 */
namespace Brinvale.Engine.Rendering;

/// <summary>Camera-facing ribbons through a list of points (shared by lines and trails).</summary>
internal static class Ribbon
{
    // Shared by every line and trail, sized for long ones up front (growing mid-ride allocates).
    private static PackedVertex[] vertices = new PackedVertex[2048];
    /// <summary>
    /// Six indices per segment, so this holds 512 segments, while the vertex buffer holds 1024
    /// points; Draw grows each on its own.
    /// </summary>
    private static ushort[] indices = new ushort[3072];
    private static Material? defaultMaterial;

    /// <summary>
    /// Created on first use and then shared, so changing it alters each line and trail that has no
    /// material of its own.
    /// </summary>
    internal static Material DefaultMaterial =>
        defaultMaterial ??= new Material(Shader.Find("Particles/Alpha Blended")!, "default line") { mainTexture = Texture2D.whiteTexture };

    /// <summary>
    /// Draws points[0..count) as a strip facing the camera; width and colour are lerped from
    /// start (point 0) to end (the last point). Up to 32 767 points.
    /// </summary>
    internal static void Draw(RenderContext ctx, Vector3[] points, int count, bool loop, float startWidth, float endWidth,
        Color startColor, Color endColor, Material mat, MaterialPropertyBlock? block)
    {
        // Indices are 16-bit. A loop of 32767 points repeats its first one, giving 32768 pairs or
        // 65536 vertices, and the last index, 65535, just fits.
        count = Math.Min(count, 32767);
        if (count < 2) return;
        // A loop visits point 0 again at the end to close the strip, with the end width and colour
        // there.
        int n = loop ? count + 1 : count;
        // Old contents need no copying, since the vertices in use are rewritten on each call; at
        // least doubling keeps reallocations rare.
        if (vertices.Length < n * 2) vertices = new PackedVertex[Math.Max(n * 2, vertices.Length * 2)];
        if (indices.Length < (n - 1) * 6) indices = new ushort[Math.Max((n - 1) * 6, indices.Length * 2)];
        var eye = ctx.cameraPosition;
        float length = 0;
        for (int i = 0; i < n; i++)
        {
            var p = points[i % count];
            // The direction at a point runs from its previous to its next neighbour, which smooths
            // corners. A loop wraps round; an open strip clamps, so its ends use their single
            // segment.
            var prev = points[loop ? (i - 1 + count) % count : Math.Max(i - 1, 0)];
            var next = points[loop ? (i + 1) % count : Math.Min(i + 1, count - 1)];
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            // Perpendicular to both the strip and the view ray, which turns the flat side to the
            // camera. The product vanishes when the strip points straight at the eye, and
            // normalizing it would give NaN, hence the fixed axis.
            var side = Vector3.Cross(tangent, eye - p);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            float t = i / (float)(n - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            uint c = PackedVertex.Pack(Color.LerpUnclamped(startColor, endColor, t));
            if (i > 0) length += Vector3.Distance(p, points[(i - 1) % count]);
            var normal = Vector3.Normalize(eye - p);
            // uv.x is the distance travelled so far, so a texture tiles by world length; uv2.x
            // runs from 0 to 1 over the whole strip.
            vertices[i * 2] = new PackedVertex { position = p - side * half, normal = normal, uv = new(length, 0), uv2 = new(t, 0), color = c };
            vertices[i * 2 + 1] = new PackedVertex { position = p + side * half, normal = normal, uv = new(length, 1), uv2 = new(t, 1), color = c };
        }
        for (int i = 0; i < n - 1; i++)
        {
            // Two triangles join pair i to pair i + 1: segment 1 starts at vertex 2 and gives 2,
            // 4, 3 and 3, 4, 5.
            int v = i * 2, o = i * 6;
            indices[o] = (ushort)v; indices[o + 1] = (ushort)(v + 2); indices[o + 2] = (ushort)(v + 1);
            indices[o + 3] = (ushort)(v + 1); indices[o + 4] = (ushort)(v + 2); indices[o + 5] = (ushort)(v + 3);
        }
        var identity = Matrix4x4.Identity;
        ctx.DrawDynamic(vertices.AsSpan(0, n * 2), indices.AsSpan(0, (n - 1) * 6), mat, block, in identity);
    }

    /// <summary>
    /// Grows the box by the full width on each side, though the strip reaches only half that from
    /// its points. An empty list gives the default box.
    /// </summary>
    internal static Bounds BoundsOf(Vector3[] points, int count, float width)
    {
        if (count == 0) return default;
        var mn = points[0]; var mx = points[0];
        for (int i = 1; i < count; i++) { mn = Vector3.Min(mn, points[i]); mx = Vector3.Max(mx, points[i]); }
        return Bounds.FromMinMax(mn - new Vector3(width), mx + new Vector3(width));
    }
}

/// <summary>A line through points, drawn as a camera-facing strip (guides, cables, debug paths).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];
    private Vector3[] world = new Vector3[2];
    private int count = 2;

    public LineRenderer() { shadowCastingMode = ShadowCastingMode.Off; receiveShadows = false; }

    /// <summary>Points are world positions (true) or in this object's space (false).</summary>
    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    public int positionCount
    {
        get => count;
        set
        {
            count = Math.Max(0, value);
            // Arrays only grow, and both get the same length. Stored points survive the resize;
            // world can start empty because WorldPoints refills it.
            if (points.Length < count) { Array.Resize(ref points, count); world = new Vector3[count]; }
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(Vector3[] ps)
    {
        positionCount = ps.Length;
        Array.Copy(ps, points, ps.Length);
    }

    private Vector3[] WorldPoints()
    {
        // Returns the live array, not a copy, so callers must only read it, and only the first
        // count entries.
        if (useWorldSpace) return points;
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < count; i++) world[i] = Vector3.Transform(points[i], m);
        return world;
    }

    public override Bounds bounds => Ribbon.BoundsOf(WorldPoints(), count, MathF.Max(startWidth, endWidth) * widthMultiplier);

    internal override int ItemCount => count >= 2 ? 1 : 0;

    internal override Material? ItemMaterial(int item) => sharedMaterial ?? Ribbon.DefaultMaterial;

    internal override void DrawItem(RenderContext ctx, int item) =>
        Ribbon.Draw(ctx, WorldPoints(), count, loop, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor,
            sharedMaterial ?? Ribbon.DefaultMaterial, BlockAt(0));
}

/// <summary>A fading strip left behind a moving object (nitro flames, sparks): points live for <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = new Vector3[64];
    private float[] births = new float[64];
    /// <summary>
    /// One longer than points, leaving room for the object's current position ahead of the stored
    /// ones.
    /// </summary>
    private Vector3[] ordered = new Vector3[65];
    private int count;

    public TrailRenderer() { shadowCastingMode = ShadowCastingMode.Off; receiveShadows = false; }

    /// <summary>Seconds a point stays.</summary>
    public float time { get; set; } = 1f;
    public float minVertexDistance { get; set; } = 0.1f;
    /// <summary>Width and colour at the object (start) and at the oldest point (end).</summary>
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>While false no new points are added (the trail fades away).</summary>
    public bool emitting { get; set; } = true;

    public int positionCount => count;

    public void Clear() => count = 0;

    /// <summary>
    /// Ageing comes before the emitting check, so a trail that has stopped still fades. Births rise
    /// along the list, so expired points form a prefix: with time 1 at now 5, births 3.8, 4.0 and
    /// 4.5 lose just the first.
    /// </summary>
    protected internal override void LateUpdate()
    {
        float now = Time.time;
        // Drop points that outlived the trail (oldest first in the list).
        int drop = 0;
        while (drop < count && now - births[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(points, drop, points, 0, count - drop);
            Array.Copy(births, drop, births, 0, count - drop);
            count -= drop;
        }
        if (!emitting) return;
        var p = transform.position;
        // Compares squares to avoid a root. With a minimum distance of 0 the test never holds, so
        // even a resting object adds a point per update.
        if (count > 0 && Vector3.DistanceSquared(points[count - 1], p) < minVertexDistance * minVertexDistance) return;
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref births, count * 2);
            ordered = new Vector3[count * 2 + 1];
        }
        points[count] = p;
        births[count] = now;
        count++;
    }

    public override Bounds bounds
    {
        get
        {
            var b = Ribbon.BoundsOf(points, count, MathF.Max(startWidth, endWidth) * widthMultiplier);
            // Starts an empty trail's box at the object instead of stretching it from the default
            // box.
            if (count == 0) b = new Bounds(transform.position, Vector3.Zero);
            b.Encapsulate(transform.position);
            return b;
        }
    }

    /// <summary>
    /// The object's own position counts as a point while emitting, so one stored point is then
    /// enough to draw.
    /// </summary>
    internal override int ItemCount => count + (emitting ? 1 : 0) >= 2 ? 1 : 0;

    internal override Material? ItemMaterial(int item) => sharedMaterial ?? Ribbon.DefaultMaterial;

    internal override void DrawItem(RenderContext ctx, int item)
    {
        // Newest first: the strip starts at the object itself.
        int n = 0;
        if (emitting) ordered[n++] = transform.position;
        for (int i = count - 1; i >= 0; i--) ordered[n++] = points[i];
        Ribbon.Draw(ctx, ordered, n, false, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor,
            sharedMaterial ?? Ribbon.DefaultMaterial, BlockAt(0));
    }
}
