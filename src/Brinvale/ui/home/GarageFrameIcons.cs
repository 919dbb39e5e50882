using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>
/// The garage cards' pictures from the capture tool's files (data folder, named index_name.png beside the
/// catalogue's frame icon path), cut to the card's shape. A card without a file keeps its painted picture.
/// Files are read once per change on disk, not on every home visit.
/// </summary>
public static class GarageFrameIcons
{
    /// <summary>Width over height of a card picture.</summary>
    public const float CardAspect = 230f / 144f;

    private static readonly Dictionary<string, (DateTime stamp, Sprite? sprite)> cache = new();

    static GarageFrameIcons() { GameLoop.EngineReset += cache.Clear; }

    /// <summary>Where the capture tool writes the picture of catalogue entry <paramref name="index"/>.</summary>
    public static string PathOf(string folder, int index, string name) =>
        Path.Combine(Application.persistentDataPath, folder, $"{index}_{name}.png");

    /// <summary>The captured picture of a garage entry, or null when none was captured (or it cannot be read).</summary>
    public static Sprite? For(GarageItem item)
    {
        if (string.IsNullOrEmpty(item.frameIcon)) return null;
        var folder = Path.GetDirectoryName(item.frameIcon) ?? "";
        return Load(PathOf(folder, item.index, Path.GetFileName(item.frameIcon)));
    }

    private static Sprite? Load(string path)
    {
        DateTime stamp;
        try { stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (cache.TryGetValue(path, out var c) && c.stamp == stamp) return c.sprite;
        Sprite? sprite = null;
        if (stamp != DateTime.MinValue && ImageFile.TryRead(path, out int w, out int h, out var rgba))
            sprite = Crop(Path.GetFileNameWithoutExtension(path), w, h, rgba, CardAspect);
        else if (stamp != DateTime.MinValue) Debug.LogWarning($"garage picture {path} unreadable; the painted one stays");
        cache[path] = (stamp, sprite);
        return sprite;
    }

    /// <summary>The middle of the picture at the given aspect (captures are square, cards wide).</summary>
    internal static Sprite Crop(string name, int w, int h, byte[] rgbaTopDown, float aspect)
    {
        int cw = w, ch = h;
        if ((float)w / h > aspect) cw = Math.Max(1, (int)MathF.Round(h * aspect));
        else ch = Math.Max(1, (int)MathF.Round(w / aspect));
        int x0 = (w - cw) / 2, y0 = (h - ch) / 2;
        var rows = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++) Buffer.BlockCopy(rgbaTopDown, ((y0 + y) * w + x0) * 4, rows, y * cw * 4, cw * 4);
        var s = new Sprite("garage picture " + name, cw, ch);
        s.SetPixels(rows, topDown: true);
        return s;
    }
}
