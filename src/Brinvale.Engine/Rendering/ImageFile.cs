using Brinvale.Engine.UI;

namespace Brinvale.Engine.Rendering;

/// <summary>
/// Reads pictures from image files (PNG first of all) into textures and UI sprites. Works without a
/// window. A missing, damaged or unreadable file gives null, so callers keep their painted stand-in.
/// </summary>
public static class ImageFile
{
    /// <summary>The file's pixels, RGBA8, top row first; false when it cannot be read.</summary>
    public static bool TryRead(string path, out int width, out int height, out byte[] rgbaTopDown)
    {
        width = height = 0;
        rgbaTopDown = Array.Empty<byte>();
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            return RaylibImageFile.TryRead(path, out width, out height, out rgbaTopDown);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"image {path}: no image decoder ({e.Message})");
            return false;
        }
    }

    /// <summary>A texture of the file's picture (uploaded when first used), or null.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        if (!TryRead(path, out int w, out int h, out var rgba)) return null;
        var tex = new Texture2D(w, h, Path.GetFileNameWithoutExtension(path));
        // Textures keep their rows bottom-up.
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * stride, tex.RawData, y * stride, stride);
        tex.Apply();
        return tex;
    }

    /// <summary>A UI sprite of the file's picture, or null.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (!TryRead(path, out int w, out int h, out var rgba)) return null;
        var s = new Sprite(Path.GetFileNameWithoutExtension(path), w, h);
        s.SetPixels(rgba, topDown: true);
        return s;
    }
}
