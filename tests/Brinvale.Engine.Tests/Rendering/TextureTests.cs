/*
 * Tests the pixel path from Texture2D through PNG and back, the tiling of generated noise, the
 * reuse and ageing of pooled render textures, and the geometry of trails and lines. The PNG tests
 * share one convention: row 0 of a texture is its bottom row while the PNG stores the top row
 * first, so writing and reading each have to turn the rows over. The pool, trail and line tests
 * create a HeadlessHost and step it where the result depends on frames or time passing.
 */
using System.IO.Compression;
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_png_written_by_the_game_reads_back_into_a_texture_and_a_sprite_pixel_for_pixel()
    {
        var t = new Texture2D(5, 3);
        // Red grows with x and green with y, each from 0 to 1, so a swapped axis or a picture
        // turned upside down changes the data. Alpha alternates between 1 and 0.25 to catch a save
        // that alters the colour of half-transparent pixels.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) t.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.5f, (x + y) % 2 == 0 ? 1f : 0.25f));
        var path = Path.Combine(TestData.FreshDataDir(), "pics", "p.png");
        PngWriter.Save(t, path);

        var back = ImageFile.LoadTexture(path);
        Assert.NotNull(back);
        Assert.Equal((5, 3), (back!.width, back.height));
        Assert.Equal(t.RawData, back.RawData);
        var sprite = ImageFile.LoadSprite(path)!;
        // Both keep row 0 at the bottom.
        Assert.Equal(t.GetPixel(4, 0), sprite.GetPixel(4, 0));
        Assert.Equal(t.GetPixel(0, 2), sprite.GetPixel(0, 2));
    }

    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("empty.png", "")]
    [InlineData("garbage.png", "not a picture at all")]
    [InlineData("truncated.png", "\x89PNG\r\n\x1a\n")]
    public void A_missing_or_damaged_image_file_gives_null(string name, string? content)
    {
        var path = Path.Combine(TestData.FreshDataDir(), name);
        // Null content leaves the path without a file while an empty string makes one of zero
        // length, so absent and empty are separate cases. Both loaders have to return null; an
        // exception would fail the test.
        if (content != null) File.WriteAllText(path, content);
        Assert.Null(ImageFile.LoadTexture(path));
        Assert.Null(ImageFile.LoadSprite(path));
    }

    [Fact]
    public void Png_holds_the_pixels_top_row_first()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);   // bottom-left in texture terms
        t.SetPixel(2, 1, Color.blue);  // top-right
        var png = t.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The signature takes 8 bytes and the chunk's length and type 4 each, so the width fills
        // bytes 16 to 19 and the height 20 to 23.
        Assert.Equal(3, png[19]); // IHDR width (big-endian, low byte)
        Assert.Equal(2, png[23]);
        // IDAT straight after IHDR (8 signature + 25 IHDR chunk).
        int len = (png[33] << 24) | (png[34] << 16) | (png[35] << 8) | png[36];
        // The chunk's length is at 33 to 36 and its type at 37 to 40, so the data starts at 41.
        // Only this chunk is unpacked, so the size check below also requires the whole picture to
        // be in one IDAT.
        using var z = new ZLibStream(new MemoryStream(png, 41, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // A row is one filter byte and three RGBA pixels, 13 bytes, so two rows make 26. Comparing
        // the bytes directly with colours relies on the rows being stored unfiltered.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        // First file row = the texture's top row: blue at its right end.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rows[(1 + 8)..(1 + 12)]);
        // Second file row = the bottom row: red at its left end.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows[(13 + 1)..(13 + 5)]);
    }

    [Theory]
    [InlineData(64, 4)]
    [InlineData(32, 2)]
    public void Noise_tiles_without_a_seam(int size, int freq)
    {
        var t = Texture2D.Noise(size, freq, Color.black, Color.white, seed: 5);
        // The step across the wrap is no bigger than steps inside the picture.
        float maxInside = 0, maxWrap = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 1; x < size; x++) maxInside = MathF.Max(maxInside, MathF.Abs(t.GetPixel(x, y).r - t.GetPixel(x - 1, y).r));
            maxWrap = MathF.Max(maxWrap, MathF.Abs(t.GetPixel(0, y).r - t.GetPixel(size - 1, y).r));
        }
        // The allowance scales with the picture's own steepness: if the largest step inside is
        // 0.1, the step from the last column back to the first may reach 0.16.
        Assert.True(maxWrap <= maxInside * 1.5f + 0.01f, $"seam {maxWrap} vs inside {maxInside}");
    }

    [Fact]
    public void Temporary_textures_are_reused_by_size()
    {
        using var host = new HeadlessHost();
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        // b is still out, so a is the one to hand back when the same size is asked for again.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 32));
    }

    [Fact]
    public void Temporaries_left_unused_for_a_few_seconds_are_freed()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>(); // the render system runs each frame
        var old = RenderTexture.GetTemporary(640, 360);
        var kept = RenderTexture.GetTemporary(320, 180);
        RenderTexture.ReleaseTemporary(old);
        RenderTexture.ReleaseTemporary(kept);
        // Taking and returning the small texture renews its last use, while the large one only
        // ages. The step belongs inside the loop because ageing needs frames to run, and the 200
        // frames have to outlast the pool's idle limit.
        for (int i = 0; i < 200; i++)
        {
            // One size keeps being used (as after a window resize), the other is not asked for again.
            RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(320, 180));
            host.Step();
        }
        Assert.Equal(1, RenderTexture.PoolCount);
        // A count of 1 does not tell which texture was freed, so the survivor's identity is
        // checked too.
        Assert.Same(kept, RenderTexture.GetTemporary(320, 180));
    }
}

public class LineAndTrailTests
{
    [Fact]
    public void Trail_keeps_points_for_its_time_and_spaced_by_the_minimum_distance()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("trail");
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 1f;
        tr.minVertexDistance = 0.5f;
        for (int i = 0; i < 5; i++) { go.transform.position = new Vector3(i * 0.2f, 0, 0); host.Step(); } // 0.8 m in 0.2 m steps
        // Distance is measured from the last kept point, not from the last frame: 0.2 and 0.4 fall
        // short of 0.5, 0.6 passes, and 0.8 is only 0.2 beyond that. Just 0.5 s has gone by, so
        // neither point has expired.
        Assert.Equal(2, tr.positionCount); // at 0 and at 0.6
        for (int i = 0; i < 20; i++) { go.transform.position += new Vector3(1, 0, 0); host.Step(); }
        // At 0.1 s a step, a lifetime of 1 s holds about 10 points; the range allows for rounding
        // at the moment of expiry.
        Assert.InRange(tr.positionCount, 9, 11); // one a step, each living a second
        tr.emitting = false;
        host.StepSeconds(1.2f);
        Assert.Equal(0, tr.positionCount);
    }

    [Fact]
    public void Line_in_local_space_moves_with_its_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("line");
        go.transform.position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 4) });
        line.startWidth = line.endWidth = 0.2f;
        // Until useWorldSpace is turned off the points count as world positions, so the object's
        // 10 m offset has no effect. Afterwards the same points go through the transform: x
        // becomes 0 + 10 and z stays at the midpoint of 0 and 4. The bounds must follow without a
        // step.
        Assert.Equal(0f, line.bounds.center.X, 3);
        line.useWorldSpace = false;
        Assert.Equal(10f, line.bounds.center.X, 3);
        Assert.Equal(2f, line.bounds.center.Z, 3);
    }
}
