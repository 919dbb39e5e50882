/*
 * Draws the UI's triangle meshes through rlgl and supplies the sprite textures and glyph atlases
 * they sample. A frame runs from Begin, which stores the window height that Put needs for flipping
 * y, through any number of SetClip and Draw calls, to End. Draw picks a texture id from the mesh:
 * a sprite goes through a cache keyed by sprite and checked by version, while a font face already
 * carries its atlas id. Faces come from the font provider, cached by size and weight until
 * disposal. Textures live in the graphics context, so creation requires an open window.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Brinvale.Engine.UI.Raylib;

/// <summary>
/// Draws UI meshes through rlgl in the open window: one texture per mesh (sprites uploaded once,
/// font atlases per size), triangles in window pixels flipped to Raylib's top-left origin.
/// </summary>
internal sealed class RaylibUIBackend : IUIBackend
{
    private readonly Dictionary<Sprite, (Texture2D tex, int version)> sprites = new();
    private readonly RaylibFontProvider fonts = new();
    private int screenH;

    public IFontProvider? Fonts => fonts;

    public static IUIBackend? TryCreate() => Raylib_cs.Raylib.IsWindowReady() ? new RaylibUIBackend() : null;

    public void Begin(int screenWidth, int screenHeight)
    {
        screenH = screenHeight;
        // rlgl queues vertices but applies state at once, so whatever was queued earlier must go
        // out before the state changes below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // flipping y and mirrored scales reverse the winding
    }

    /// <summary>
    /// Flushes first because the scissor acts when the batch is drawn, not when vertices are
    /// queued; without it, earlier meshes would be cut by the new clip.
    /// </summary>
    public void SetClip(bool enabled, Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        if (!enabled) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // GL scissor counts from the bottom-left, as our rectangles do.
        int x = (int)MathF.Floor(r.xMin), y = (int)MathF.Floor(r.yMin);
        // Edges round outward so partly covered pixels stay visible: x from 10.4 to 20.2 gives
        // start 10 and width 11. An inverted rectangle becomes empty rather than negative.
        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
    }

    public void Draw(UIMesh mesh)
    {
        uint tex = mesh.texture switch
        {
            Sprite s => SpriteTexture(s),
            RaylibFontFace f => f.textureId,
            _ => Rlgl.GetTextureIdDefault(),
        };
        var v = mesh.vertices;
        int n = mesh.vertexCount;
        // rlgl keeps a texture only within its own quad batches (starting triangles resets it to the
        // default), so every triangle goes out as a quad with the last corner repeated.
        const int chunk = 3 * 1000;
        // The chunk is a multiple of 3, so no triangle straddles two batches; one or two leftover
        // vertices are ignored.
        for (int start = 0; start + 2 < n; start += chunk)
        {
            int end = Math.Min(n, start + chunk);
            // Reserves four vertices per triangle, since the last corner is repeated: a full chunk
            // of 3000 needs 4000.
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i + 2 < end; i += 3)
            {
                Put(ref v[i]);
                Put(ref v[i + 1]);
                Put(ref v[i + 2]);
                Put(ref v[i + 2]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Put(ref UIVertex q)
    {
        Rlgl.Color4ub(B(q.color.r), B(q.color.g), B(q.color.b), B(q.color.a));
        // Mesh uvs run bottom-up while the uploaded rows run top-down, so v is flipped here along
        // with y.
        Rlgl.TexCoord2f(q.uv.X, 1f - q.uv.Y);
        Rlgl.Vertex2f(q.position.X, screenH - q.position.Y);
    }

    public void End()
    {
        // Must come before the scissor is turned off, or the last clipped meshes would be drawn
        // unclipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Clamps to 0..1 and rounds to nearest: 0.5 gives 128.
    /// </summary>
    private static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    private unsafe uint SpriteTexture(Sprite s)
    {
        if (sprites.TryGetValue(s, out var e) && e.version == s.version) return e.tex.Id;
        // On a cache miss e is default and its id 0, so this only frees the texture of an outdated
        // version before it is replaced.
        if (e.tex.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.tex);
        // Our rows run bottom-up; Raylib images top-down.
        int w = s.width, h = s.height, stride = w * 4;
        var flipped = new byte[s.pixels.Length];
        for (int y = 0; y < h; y++) Array.Copy(s.pixels, y * stride, flipped, (h - 1 - y) * stride, stride);
        Texture2D tex;
        fixed (byte* p = flipped)
        {
            // The image merely borrows the pinned array, so the upload has to happen inside the
            // fixed block.
            var img = new RImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        sprites[s] = (tex, s.version);
        return tex.Id;
    }

    public void Dispose()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) { sprites.Clear(); return; } // the context took the textures with it
        foreach (var e in sprites.Values) Raylib_cs.Raylib.UnloadTexture(e.tex);
        sprites.Clear();
        fonts.Dispose();
    }
}

/// <summary>Faces of the system sans-serif at the pixel sizes asked for, loaded once each.</summary>
internal sealed class RaylibFontProvider : IFontProvider, IDisposable
{
    private readonly Dictionary<int, RaylibFontFace> faces = new();
    private static int[]? codepoints;

    public FontFace GetFace(bool bold, int pixelSize)
    {
        // Doubling the size leaves the low bit for the weight, so keys never collide: 16 regular
        // is 32, 16 bold is 33, 17 regular is 34.
        int key = pixelSize * 2 + (bold ? 1 : 0);
        if (faces.TryGetValue(key, out var f)) return f;
        f = RaylibFontFace.Load(bold, pixelSize, Codepoints());
        faces[key] = f;
        // Testing for equality logs once as the cache grows past 64, not on each later load.
        if (faces.Count == 64) Debug.LogWarning("UI: 64 font sizes loaded; use fewer distinct text sizes");
        return f;
    }

    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605 });
        return codepoints = list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f.Unload();
        faces.Clear();
    }
}

internal sealed class RaylibFontFace : FontFace
{
    private Font font;
    /// <summary>
    /// Set when LoadFontEx returned a usable font; the built-in font belongs to Raylib and is not
    /// unloaded here.
    /// </summary>
    private bool owned;
    private readonly Dictionary<int, GlyphInfo> glyphs = new();
    private GlyphInfo[] latin = new GlyphInfo[256];
    private bool[] hasLatin = new bool[256];
    internal uint textureId;

    private RaylibFontFace(bool bold, int px) : base(bold, px) { }

    public static unsafe RaylibFontFace Load(bool bold, int px, int[] codepoints)
    {
        var f = new RaylibFontFace(bold, px);
        string? path = SystemFonts.Find(bold);
        Font font = default;
        if (path != null)
        {
            font = Raylib_cs.Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) { Debug.LogWarning($"UI: could not load {path}; using the built-in font"); font = default; }
            else f.owned = true;
        }
        if (!f.owned) font = Raylib_cs.Raylib.GetFontDefault();
        f.font = font;
        // Bilinear for the built-in font too: scaled by odd factors, point sampling makes uneven strokes.
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        f.textureId = font.Texture.Id;
        // The built-in font is small; scale its metrics up to the size asked for.
        float k = f.owned ? 1f : (float)px / Math.Max(1, font.BaseSize);
        // With a base size of 10 and 20 pixels asked for, k is 2 and the line height 20.
        f.lineHeight = font.BaseSize * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var rec = font.Recs[i];
            // The atlas rectangles exclude padding, so the quad grows by pad on each side and its
            // offset moves back to match. The uv grows equally but without k, being in atlas
            // pixels. With height 100, Y 10, glyph height 20 and pad 2, v spans 0.68 to 0.92.
            var g = new GlyphInfo
            {
                advance = (gi.AdvanceX != 0 ? gi.AdvanceX : rec.Width) * k,
                offsetX = (gi.OffsetX - pad) * k,
                offsetY = (gi.OffsetY - pad) * k,
                width = (rec.Width + 2 * pad) * k,
                height = (rec.Height + 2 * pad) * k,
                uv = new Rect((rec.X - pad) / tw, 1f - (rec.Y + rec.Height + pad) / th, (rec.Width + 2 * pad) / tw, (rec.Height + 2 * pad) / th),
            };
            if (gi.Value is >= 0 and < 256) { f.latin[gi.Value] = g; f.hasLatin[gi.Value] = true; }
            else f.glyphs[gi.Value] = g;
        }
        return f;
    }

    public override bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        // The unsigned cast turns a negative codepoint into a huge number, so it misses the array
        // and goes to the dictionary.
        if ((uint)codepoint < 256)
        {
            glyph = latin[codepoint];
            return hasLatin[codepoint];
        }
        return glyphs.TryGetValue(codepoint, out glyph);
    }

    public void Unload()
    {
        if (owned) Raylib_cs.Raylib.UnloadFont(font);
        owned = false;
    }
}
