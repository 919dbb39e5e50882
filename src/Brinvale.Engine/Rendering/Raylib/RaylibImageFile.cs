using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brinvale.Engine.Rendering;

/// <summary>Decodes image files (PNG and the other formats raylib reads) on the CPU; no window needed.</summary>
internal static unsafe class RaylibImageFile
{
    /// <summary>RGBA8 bytes with the top row first, as the file stores them; false when the file cannot be decoded.</summary>
    public static bool TryRead(string path, out int width, out int height, out byte[] rgbaTopDown)
    {
        width = height = 0;
        rgbaTopDown = Array.Empty<byte>();
        var img = RL.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return false;
            width = img.Width;
            height = img.Height;
            rgbaTopDown = new Span<byte>(img.Data, width * height * 4).ToArray();
            return true;
        }
        finally { RL.UnloadImage(img); }
    }
}
