namespace Brinvale.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

public enum RenderTextureFormat { ARGB32, Depth, Default = ARGB32 }

/// <summary>Base of every texture: size, sampling and the device's copy.</summary>
public abstract class Texture
{
    public string name { get; set; } = "texture";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Incremented when the pixels change, so the device re-uploads.</summary>
    public int version { get; protected set; }

    internal object? native;
    internal int nativeVersion = -1;

    public Vector4 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height), width, height);

    /// <summary>Frees the device copy now (it is made again if the texture is used).</summary>
    public void Release() => Graphics.device.ReleaseTexture(this);
}

/// <summary>An RGBA8 image in memory, uploaded when used after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes start at 1");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public bool mipmaps { get; set; } = true;

    /// <summary>Raw RGBA bytes, rows bottom to top (row 0 is v = 0).</summary>
    public byte[] RawData => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = B(c.r); pixels[i + 1] = B(c.g); pixels[i + 2] = B(c.b); pixels[i + 3] = B(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Bilinear sample at uv in 0..1 (repeating).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = Mathf.Repeat(u, 1f) * width - 0.5f, y = Mathf.Repeat(v, 1f) * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int W(int a) => ((a % width) + width) % width;
        int H(int a) => ((a % height) + height) % height;
        var c00 = GetPixel(W(x0), H(y0)); var c10 = GetPixel(W(x0 + 1), H(y0));
        var c01 = GetPixel(W(x0), H(y0 + 1)); var c11 = GetPixel(W(x0 + 1), H(y0 + 1));
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, fx), Color.LerpUnclamped(c01, c11, fx), fy);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException("pixel count does not match the texture size");
        for (int i = 0; i < colors.Length; i++) SetPixel(i % width, i / width, colors[i]);
    }

    public Color[] GetPixels()
    {
        var r = new Color[width * height];
        for (int i = 0; i < r.Length; i++) r[i] = GetPixel(i % width, i / width);
        return r;
    }

    /// <summary>Marks the pixels changed; the device uploads them before the next use.</summary>
    public void Apply() => version++;

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Copies a rectangle of <see cref="RenderTexture.active"/> (pixels from its bottom-left) to
    /// (destX, destY) of this texture; call <see cref="Apply"/> afterwards to use it for drawing.
    /// Without a window (or an active texture) the pixels stay as they were; returns whether it read.
    /// </summary>
    public bool ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.active;
        if (rt == null) return false;
        var all = new byte[rt.width * rt.height * 4];
        if (!Graphics.device.ReadPixels(rt, all)) return false;
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= rt.height || dy < 0 || dy >= height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= rt.width || dx < 0 || dx >= width) continue;
                Buffer.BlockCopy(all, (sy * rt.width + sx) * 4, pixels, (dy * width + dx) * 4, 4);
            }
        }
        return true;
    }

    /// <summary>The picture as a PNG file's bytes (RGBA, top row first as image files expect).</summary>
    public byte[] EncodeToPNG() => PngWriter.Encode(pixels, width, height);

    // ---------------------------------------------------------------- procedural builders

    private static Texture2D? white, black, grey, normal;

    public static Texture2D whiteTexture => white ??= Solid(Color.white, "white");
    public static Texture2D blackTexture => black ??= Solid(Color.black, "black");
    public static Texture2D grayTexture => grey ??= Solid(Color.gray, "grey");
    /// <summary>A flat tangent-space normal map.</summary>
    public static Texture2D normalTexture => normal ??= Solid(new Color(0.5f, 0.5f, 1f), "normal");

    public static Texture2D Solid(Color c, string name = "solid")
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>Any picture from a function of uv (0..1, centre of each pixel).</summary>
    public static Texture2D FromFunction(int width, int height, Func<float, float, Color> f, string name = "procedural")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, f((x + 0.5f) / width, (y + 0.5f) / height));
        t.Apply();
        return t;
    }

    /// <summary>Squares of two colours, <paramref name="cells"/> across.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b) =>
        FromFunction(size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b, "checker");

    /// <summary>Stripes along u; <paramref name="duty"/> is the share of colour a.</summary>
    public static Texture2D Stripes(int size, int stripes, Color a, Color b, float duty = 0.5f, bool vertical = false) =>
        FromFunction(size, size, (u, v) => Mathf.Repeat((vertical ? v : u) * stripes, 1f) < duty ? a : b, "stripes");

    /// <summary>A vertical ramp from bottom colour to top colour.</summary>
    public static Texture2D Gradient(int width, int height, Color bottom, Color top) =>
        FromFunction(width, height, (u, v) => Color.LerpUnclamped(bottom, top, v), "gradient");

    /// <summary>Tileable value noise (fractal, <paramref name="octaves"/> layers), mapped from colour a (low) to b (high).</summary>
    public static Texture2D Noise(int size, float frequency, Color a, Color b, int seed = 1, int octaves = 4)
    {
        int cells = Math.Max(1, (int)frequency);
        return FromFunction(size, size, (u, v) =>
        {
            float sum = 0, amp = 0.5f, norm = 0;
            int c = cells;
            for (int o = 0; o < octaves; o++)
            {
                sum += amp * TileNoise(u * c, v * c, c, seed + o * 131);
                norm += amp;
                amp *= 0.5f;
                c *= 2;
            }
            return Color.LerpUnclamped(a, b, sum / norm);
        }, "noise");
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int X(int a) => ((a % period) + period) % period;
        float a00 = Hash(X(x0), X(y0), seed), a10 = Hash(X(x0 + 1), X(y0), seed);
        float a01 = Hash(X(x0), X(y0 + 1), seed), a11 = Hash(X(x0 + 1), X(y0 + 1), seed);
        return Mathf.Lerp(Mathf.Lerp(a00, a10, fx), Mathf.Lerp(a01, a11, fx), fy);
    }

    /// <summary>A soft round spot (white, alpha falling to 0 at the rim): the default particle.</summary>
    public static Texture2D SoftCircle(int size = 64) =>
        FromFunction(size, size, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = Mathf.Clamp01(1f - d);
            return new Color(1, 1, 1, a * a);
        }, "soft circle");
}

/// <summary>Six square faces (+x, −x, +y, −y, +z, −z), for reflections and skies.</summary>
public sealed class Cubemap : Texture
{
    internal readonly byte[][] faces = new byte[6][];

    public Cubemap(int size, string name = "cubemap")
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        width = height = size;
        this.name = name;
        for (int i = 0; i < 6; i++) faces[i] = new byte[size * size * 4];
        wrapMode = TextureWrapMode.Clamp;
    }

    public void SetPixel(int face, int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        var f = faces[face];
        f[i] = B(c.r); f[i + 1] = B(c.g); f[i + 2] = B(c.b); f[i + 3] = B(c.a);
    }

    public Color GetPixel(int face, int x, int y)
    {
        int i = (y * width + x) * 4;
        var f = faces[face];
        return Color.FromBytes(f[i], f[i + 1], f[i + 2], f[i + 3]);
    }

    public void Apply() => version++;

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Fills every texel with a colour for its direction (in the game's frame: x right, y up, z forward).
    /// </summary>
    public static Cubemap FromFunction(int size, Func<Vector3, Color> f, string name = "cubemap")
    {
        var c = new Cubemap(size, name);
        for (int face = 0; face < 6; face++)
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                    c.SetPixel(face, x, y, f(Vector3.Normalize(FaceDirection(face, u, v))));
                }
        c.Apply();
        return c;
    }

    /// <summary>The direction through (u, v) in −1..1 on a face, in the GL cube convention mirrored into our frame.</summary>
    internal static Vector3 FaceDirection(int face, float u, float v)
    {
        // GL cube faces (s, t) with t pointing down the face; rows are stored top to bottom.
        float s = u, t = v;
        Vector3 gl = face switch
        {
            0 => new Vector3(1, -t, -s),
            1 => new Vector3(-1, -t, s),
            2 => new Vector3(s, 1, t),
            3 => new Vector3(s, -1, -t),
            4 => new Vector3(s, -t, 1),
            _ => new Vector3(-s, -t, -1),
        };
        // The renderer looks up cubes with mirrored z.
        return new Vector3(gl.X, gl.Y, -gl.Z);
    }
}

/// <summary>A texture the camera or a blit draws into, with an optional depth buffer.</summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> pool = new();
    private static int poolFrame;
    private bool temporary, inUse;
    private int lastUsed;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        this.format = format;
        wrapMode = TextureWrapMode.Clamp;
        name = "render texture";
    }

    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>The render target active for Graphics calls (null: the window).</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>A texture of that size from the pool (made when none is free). Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (int i = 0; i < pool.Count; i++)
        {
            var p = pool[i];
            if (!p.inUse && p.width == width && p.height == height && p.depth == depth && p.format == format)
            {
                p.inUse = true;
                p.lastUsed = poolFrame;
                return p;
            }
        }
        var rt = new RenderTexture(width, height, depth, format) { temporary = true, inUse = true, name = "temporary", lastUsed = poolFrame };
        pool.Add(rt);
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !rt.temporary) return;
        rt.inUse = false;
    }

    /// <summary>Textures of the pool, free and in use (tests and leak checks).</summary>
    internal static int PoolCount => pool.Count;
    internal static int PoolInUse { get { int n = 0; foreach (var p in pool) if (p.inUse) n++; return n; } }

    /// <summary>Once a frame: frees free temporaries nobody asked for in a while (old sizes after a resize).</summary>
    internal static void EndFrame()
    {
        poolFrame++;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            if (p.inUse || poolFrame - p.lastUsed < 180) continue;
            Graphics.device.ReleaseTexture(p);
            pool.RemoveAt(i);
        }
    }

    internal static void ResetPool()
    {
        foreach (var p in pool) Graphics.device.ReleaseTexture(p);
        pool.Clear();
        active = null;
    }

    public void Create() => Graphics.device.PrepareTexture(this);

    public bool IsCreated() => native != null;
}

/// <summary>Writes RGBA8 pixels (rows bottom to top) as a PNG.</summary>
public static class PngWriter
{
    private static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(byte[] rgbaBottomUp, int width, int height)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = height - 1 - y; // files start at the top
            raw[y * (width * 4 + 1)] = 0;
            Buffer.BlockCopy(rgbaBottomUp, row * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        using var o = new MemoryStream();
        o.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>Writes the texture to a PNG file (folders made as needed).</summary>
    public static void Save(Texture2D tex, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, tex.EncodeToPNG());
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        o.Write(head);
        o.Write(data);
        uint crc = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++) crc = crcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        o.Write(tail);
    }

    private static void BigEndian(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
