using System.Collections;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>
/// The level pictures of the map: each level rendered by the game itself from its first intro camera, the
/// first time its card is shown, and kept in the data folder (levels/NAME_frame_KEY.png) so later runs read it back.
/// KEY comes from the level file's bytes and <see cref="PictureVersion"/>: a changed level (or a change in how
/// levels are drawn) finds no picture under its new key and is drawn again; the old picture is then removed.
/// A card first shows the painted placeholder; the picture replaces it a frame or so later. Without a
/// window nothing can be drawn, and the placeholder stays.
/// </summary>
public static class LevelFrameIcons
{
    public const int Width = 320, Height = 180;

    /// <summary>Raise when scenery, materials or the picture's framing change how a level looks, so every cached picture is drawn again.</summary>
    public const int PictureVersion = 5;

    private static readonly Dictionary<string, Sprite> sprites = new();
    private static readonly Queue<string> pending = new();
    private static Runner? runner;

    // A fresh engine (tests) starts with no pictures in memory.
    static LevelFrameIcons() { GameLoop.EngineReset += () => { sprites.Clear(); pending.Clear(); runner = null; }; }

    private static string Folder => Path.Combine(Application.persistentDataPath, "levels");

    /// <summary>The cache key of a level file: a hash of its bytes and the picture version; null when the file cannot be read.</summary>
    public static string? KeyOf(string levelPath)
    {
        try
        {
            var bytes = File.ReadAllBytes(levelPath);
            var hash = System.Security.Cryptography.SHA256.HashData(bytes);
            return $"v{PictureVersion}-{Convert.ToHexString(hash, 0, 8).ToLowerInvariant()}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Where the picture of a level's current file is kept (null for a name that is no level file).</summary>
    public static string? CachePath(string level)
    {
        var file = LevelLoader.PathForName(level);
        var key = file == null ? null : KeyOf(file);
        return key == null ? null : CachePath(level, key);
    }

    public static string CachePath(string level, string key) => Path.Combine(Folder, $"{level}_frame_{key}.png");

    /// <summary>Whether the level's current file has its picture in the cache (otherwise its card draws it).</summary>
    public static bool IsCached(string level) => CachePath(level) is string path && File.Exists(path);

    /// <summary>The picture of a level: read from the cache, or the placeholder now and the rendered picture soon.</summary>
    public static Sprite For(string level, Sprite placeholder)
    {
        if (sprites.TryGetValue(level, out var s)) return s;
        s = new Sprite("level picture " + level, Width, Height);
        sprites[level] = s;
        if (LevelLoader.IsValidName(level) && ReadCache(level, s)) return s;
        Copy(placeholder, s);
        // Nothing can be drawn without a window (headless runs and tests keep the placeholder).
        if (!LevelLoader.IsValidName(level) || Application.isHeadless) return s;
        pending.Enqueue(level);
        if (runner == null)
        {
            var go = new GameObject("LevelFrameIcons");
            EngineObject.DontDestroyOnLoad(go);
            runner = go.AddComponent<Runner>();
        }
        return s;
    }

    private static bool ReadCache(string level, Sprite into)
    {
        var path = CachePath(level);
        if (path == null || !File.Exists(path)) return false;
        if (ImageFile.TryRead(path, out int w, out int h, out var rgba) && w == Width && h == Height)
        {
            into.SetPixels(rgba, topDown: true);
            return true;
        }
        Debug.LogWarning($"level picture {path}: unreadable or wrong size, drawn again");
        return false;
    }

    /// <summary>Removes the level's pictures other than <paramref name="keep"/>: older keys and the raw and unkeyed files of earlier versions.</summary>
    public static void RemoveStale(string level, string keep)
    {
        if (!Directory.Exists(Folder)) return;
        var old = Directory.EnumerateFiles(Folder, level + "_frame*.png")
            .Append(Path.Combine(Folder, level + ".rgba"))
            .Where(f => !string.Equals(f, keep, StringComparison.Ordinal) && File.Exists(f));
        foreach (var f in old.ToList())
        {
            // Another level's name may start with this one's: only this level's own files go.
            var name = Path.GetFileNameWithoutExtension(f);
            if (name != level && name != level + "_frame" && !name.StartsWith(level + "_frame_v", StringComparison.Ordinal)) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"level picture {f} not removed ({e.Message})"); }
        }
    }

    private static void Copy(Sprite from, Sprite to)
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = from.GetPixel(x * from.width / Width, y * from.height / Height);
                int i = (y * Width + x) * 4;
                rgba[i] = (byte)(c.r * 255); rgba[i + 1] = (byte)(c.g * 255); rgba[i + 2] = (byte)(c.b * 255); rgba[i + 3] = (byte)(c.a * 255);
            }
        to.SetPixels(rgba, topDown: false);
    }

    /// <summary>Draws one waiting level a frame, away from whatever the scene shows.</summary>
    private sealed class Runner : Behaviour
    {
        protected internal override void Start() => StartCoroutine(DrawAll());

        private IEnumerator DrawAll()
        {
            yield return null; // let the scene draw its first frame
            while (pending.Count > 0)
            {
                var level = pending.Dequeue();
                Draw(level);
                yield return null;
            }
            runner = null;
            Destroy(gameObject);
        }
    }

    /// <summary>Far below the scene, so nothing of it shows and the level's own fog and sky are all there is.</summary>
    private static readonly Vector3 Away = new(0, -30000, 0);

    private static void Draw(string level)
    {
        var loaded = LevelLoader.LoadByName(level);
        if (!loaded.ok) { Debug.LogWarning("level picture: " + loaded.error); return; }
        var file = loaded.level!;
        var fog = (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor, RenderSettings.fogDensity, RenderSettings.ambientLight, RenderSettings.skybox, RenderSettings.sun);
        var root = LevelBuilder.Build(file);
        root.transform.position = Away;
        var track = root.GetComponent<TrackLevel>();
        var camGo = new GameObject("LevelPictureCamera");
        var rt = new RenderTexture(Width, Height, 24);
        try
        {
            if (track != null) EnvironmentKit.Apply(file.sky, file.sun, track.skyboxMaterial, track.directionLight);
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 60f;
            cam.farClipPlane = 1500f;
            cam.enabled = false;
            Vector3 from, at;
            if (file.intro.Count > 0) { from = file.intro[0].position; at = file.intro[0].lookAt; }
            else { at = file.start.pose.position; from = at + new Vector3(-40, 30, -40); }
            camGo.transform.SetPositionAndRotation(from + Away, MathUtil.LookRotation(at - from, Vector3.UnitY));
            cam.targetTexture = rt;
            cam.Render();
            var tex = new Texture2D(Width, Height, "level picture");
            var active = RenderTexture.active;
            RenderTexture.active = rt;
            bool read = tex.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
            RenderTexture.active = active;
            if (!read) return; // no window: the placeholder stays
            sprites[level].SetPixels(tex.RawData, topDown: false);
            var path = CachePath(level);
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, tex.EncodeToPNG());
            File.Move(tmp, path, overwrite: true);
            RemoveStale(level, path);
            Debug.Log($"level picture {level}: drawn, kept as {Path.GetFileName(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"level picture of {level} not kept ({e.Message})");
        }
        finally
        {
            rt.Release();
            EngineObject.Destroy(camGo);
            EngineObject.Destroy(root);
            (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor, RenderSettings.fogDensity, RenderSettings.ambientLight, RenderSettings.skybox, RenderSettings.sun) = fog;
        }
    }
}
