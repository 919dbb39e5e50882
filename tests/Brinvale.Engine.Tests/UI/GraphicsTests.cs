/*
 * Checks what the UI draws: image meshes, painted sprites and text layout. The image tests place
 * one image in the middle of a 1920×1080 canvas with ImageAt, pass it to Build for a fresh screen
 * mesh, and compare bounds, area or single vertices with numbers worked out by hand. Screen y
 * grows upwards, so a box's lower edge has the smaller y. The sprite test reads pixels and needs
 * no host, while the text test reads measurements from the Text component after changing its
 * properties.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using static Brinvale.Engine.Tests.UI.UITestKit;

namespace Brinvale.Engine.Tests.UI;

public class GraphicsTests
{

    /// <summary>
    /// Makes a new canvas on every call and centres the image on it, so a box of size w×h spans 960
    /// ± w/2 and 540 ± h/2. The sprite may be null, and the fill tests rely on such an image still
    /// giving a mesh.
    /// </summary>
    private static Image ImageAt(Vector2 size, Sprite? sprite = null)
    {
        var canvas = Canvas.Create(); // 1920×1080: one unit per pixel, centre (960, 540)
        var img = Panel(Centered("img", canvas, Vector2.Zero, size));
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Builds into a new mesh each time, so a second call after changing the image shows only the
    /// new geometry.
    /// </summary>
    private static UIMesh Build(Image img)
    {
        var m = new UIMesh();
        UISystem.BuildScreenMesh(img, m);
        return m;
    }

    // Fill from each side: which part of a 400×200 box (x 760..1160, y 440..640) stays.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 760, 440, 860, 640)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 1060, 440, 1160, 640)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 760, 440, 1160, 540)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 760, 540, 1160, 640)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 960, 540, 1160, 640)] // clockwise from the top: the top-right quarter
    public void Fill_keeps_the_right_part(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var host = Host();
        var img = ImageAt(new(400, 200));
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var m = Build(img);
        var b = m.Bounds();
        Assert.Equal(x0, b.xMin, 2); Assert.Equal(y0, b.yMin, 2);
        Assert.Equal(x1, b.xMax, 2); Assert.Equal(y1, b.yMax, 2);
        // Bounds alone would accept a mesh with holes or overlaps, so the area must match as well:
        // the first case keeps 100 × 200 = 20000.
        Assert.Equal((x1 - x0) * (y1 - y0), m.Area(), 0);
    }

    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.625f, true)]
    [InlineData(0.875f, false)]
    [InlineData(1f, true)]
    public void Radial_fill_covers_its_share_of_a_square(float amount, bool clockwise)
    {
        using var host = Host();
        var img = ImageAt(new(200, 200), Sprites.Ring());
        img.fillMethod = FillMethod.Radial360;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var m = Build(img);
        // The amounts are whole eighths of a turn. In a square, each eighth from the centre is a
        // triangle of 100 × 100 / 2 = 5000, so area is proportional to angle. That would not hold
        // for other amounts or for an oblong box.
        Assert.Equal(40000 * amount, m.Area(), 0);
        // Texture coordinates follow positions, so the ring is cut, not squeezed.
        foreach (var v in m.Vertices)
        {
            // The square spans x 860..1060 and y 440..640, so a vertex at the top centre (960,
            // 640) must carry uv (0.5, 1).
            Assert.Equal((v.position.X - 860) / 200, v.uv.X, 3);
            Assert.Equal((v.position.Y - 440) / 200, v.uv.Y, 3);
        }
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.9f, false)]
    [InlineData(0.3f, true)]
    public void Radial_fill_ends_at_the_swept_angle(float amount, bool clockwise)
    {
        using var host = Host();
        var img = ImageAt(new(300, 200));
        img.fillMethod = FillMethod.Radial360;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var m = Build(img);
        // Relies on the mesh's last vertex being the point where the sweep stops. A change in the
        // order of the vertices breaks this test even if the picture stays the same.
        var end = m.Vertices[m.vertexCount - 1].position - new Vector2(960, 540);
        float a = amount * MathF.PI * 2 * (clockwise ? 1 : -1);
        // The angle starts at the top, so sine gives x and cosine gives y. For 0.9 clockwise it is
        // 324°, direction (−0.588, 0.809), which meets the top edge of the 300×200 box;
        // counter-clockwise mirrors x.
        var expected = new Vector2(MathF.Sin(a), MathF.Cos(a));
        Assert.Equal(expected.X, Vector2.Normalize(end).X, 3);
        Assert.Equal(expected.Y, Vector2.Normalize(end).Y, 3);
        // The end lies on the box outline.
        Assert.True(MathF.Abs(MathF.Abs(end.X) - 150) < 0.01f || MathF.Abs(MathF.Abs(end.Y) - 100) < 0.01f);
    }

    [Fact]
    public void Counter_clockwise_quarter_is_the_top_left()
    {
        using var host = Host();
        var img = ImageAt(new(200, 200));
        img.fillMethod = FillMethod.Radial360;
        img.fillClockwise = false;
        img.fillAmount = 0.25f;
        var b = Build(img).Bounds();
        Assert.Equal(Rect.MinMaxRect(860, 540, 960, 640), b);
    }

    [Fact]
    public void Sliced_sprite_keeps_its_corners_and_shrinks_them_in_small_boxes()
    {
        using var host = Host();
        var sprite = Sprites.RoundedRect(20);
        float corner = sprite.border.X / sprite.pixelsPerUnit;
        Assert.InRange(corner, 20f, 21f);

        var wide = ImageAt(new(600, 100), sprite);
        var m = Build(wide);
        // Nine pieces, each of two triangles with their own three vertices: 54 in all.
        Assert.Equal(9 * 6, m.vertexCount);
        // The first quad is the bottom-left corner: its size does not stretch with the box.
        var cornerQuad = Rect.MinMaxRect(m.Vertices[0].position.X, m.Vertices[0].position.Y, m.Vertices[2].position.X, m.Vertices[2].position.Y);
        Assert.Equal(corner, cornerQuad.width, 3);
        Assert.Equal(corner, cornerQuad.height, 3);
        Assert.Equal(60000, m.Area(), 0);

        wide.rectTransform.sizeDelta = new Vector2(30, 30); // smaller than two corners
        m = Build(wide);
        // 30 × 30. Two corners of more than 20 do not fit in 30, so at full size they would
        // overlap and give a larger area.
        Assert.Equal(900, m.Area(), 0);
        Assert.Equal(30, m.Bounds().width, 3);

        wide.type = ImageType.Simple;
        Assert.Equal(6, Build(wide).vertexCount);
    }

    [Fact]
    public void Preserve_aspect_fits_and_centres()
    {
        using var host = Host();
        var img = ImageAt(new(400, 200), Sprites.Coin);
        img.preserveAspect = true;
        // The square coin fits the 200 height and leaves 100 empty on either side of the 400 box.
        Assert.Equal(Rect.MinMaxRect(860, 440, 1060, 640), Build(img).Bounds());
        // Hit testing stays on the rectangle, the element's footprint.
        host.Step();
        // x = 770 lies in that empty strip, inside the box but left of the drawn coin at 860.
        Assert.NotNull(EventSystem.Raycast(new Vector2(770, 540)));
    }

    [Fact]
    public void Painted_sprites_have_their_shapes()
    {
        var circle = Sprites.Circle;
        Assert.Equal(255, (int)MathF.Round(circle.GetPixel(64, 64).a * 255));
        Assert.Equal(0f, circle.GetPixel(2, 2).a);
        int soft = 0; // anti-aliased rim
        for (int y = 0; y < 128; y++) for (int x = 0; x < 128; x++) { float a = circle.GetPixel(x, y).a; if (a > 0.05f && a < 0.95f) soft++; }
        // The rim is some 400 pixels round, so the range takes a soft edge a few pixels wide and
        // refuses both a hard edge, which counts 0, and a broad blur.
        Assert.InRange(soft, 100, 2000);

        var ring = Sprites.Ring(0.2f);
        Assert.Equal(0f, ring.GetPixel(64, 64).a);
        Assert.Equal(1f, ring.GetPixel(64 + 57, 64).a, 2);

        var coin = Sprites.Coin;
        var c = coin.GetPixel(40, 40);
        Assert.Equal(1f, c.a, 2);
        Assert.True(c.r > 0.8f && c.b < 0.5f, $"coin is gold, got {c}");

        var lk = Sprites.Lock;
        Assert.Equal(0f, lk.GetPixel(64, 46).a, 2);     // keyhole
        Assert.Equal(1f, lk.GetPixel(36, 30).a, 2);     // body
        Assert.Equal(0f, lk.GetPixel(64, 76).a, 2);     // inside the shackle
        Assert.Equal(1f, lk.GetPixel(64, 100).a, 2);    // top of the shackle

        var right = Sprites.Arrow(ArrowDirection.Right);
        var left = Sprites.Arrow(ArrowDirection.Left);
        // The sprite is 128 wide, so column 100 mirrors to 127 − 100 = 27.
        Assert.Equal(right.GetPixel(100, 64).a, left.GetPixel(27, 64).a, 2); // mirrored
        Assert.True(right.GetPixel(100, 64).a > 0.5f && right.GetPixel(27, 64).a < 0.5f);
        Assert.Same(Sprites.RoundedRect(20), Sprites.RoundedRect(20)); // painted once
    }

    [Fact]
    public void Text_wraps_aligns_and_shrinks_to_fit()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var t = Centered("label", canvas, Vector2.Zero, new(300, 200)).gameObject.AddComponent<Text>();
        t.fontSize = 40;
        t.text = "Ride fast and land clean on every ramp";
        Assert.Equal(1, t.lineCount);
        Assert.True(t.textSize.X > 300);

        t.wrap = true;
        Assert.True(t.lineCount >= 3, $"{t.lineCount} lines");
        Assert.True(t.textSize.X <= 300.01f);
        // Glyph bounds are relative to the middle of the 300×200 box, so its sides are at ±150 and
        // its top at 100.
        Assert.True(t.GlyphBounds().xMax <= 150.01f && t.GlyphBounds().xMin >= -150.01f);

        t.alignment = TextAnchor.UpperRight;
        Assert.InRange(t.GlyphBounds().yMax, 100f - 0.3f * 40, 100f); // first line at the top edge
        Assert.InRange(t.GlyphBounds().xMax, 140f, 150.01f);

        // Shrink to the largest size that fits one line of 300 units.
        t.wrap = false;
        t.autoSize = true;
        t.text = "LEVEL COMPLETE";
        t.fontSize = 100;
        int size = t.resolvedFontSize;
        Assert.InRange(size, t.minSize, 99);
        Assert.True(UIFonts.MeasureLine(t.text, size, false) <= 300.01f);
        // This size fits and the next one up does not, which together prove it is the largest.
        Assert.True(UIFonts.MeasureLine(t.text, size + 1, false) > 300f);

        // Text that already fits keeps its size.
        t.text = "GO";
        Assert.Equal(100, t.resolvedFontSize);
    }
}
