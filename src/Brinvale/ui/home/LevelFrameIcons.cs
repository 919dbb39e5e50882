using System.Collections;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>
/// The level pictures of the map: each level rendered by the game itself from its first intro camera, the
/// first time its card is shown, and kept in the data folder (levels/NAME_frame.png) so later runs read it back.
/// A card first shows the painted placeholder; the picture replaces it a frame or so later. Without a
/// window nothing can be drawn, and the placeholder stays.
/// </summary>
public static class LevelFrameIcons
{
    public const int Width = 320, Height = 180;

    private static readonly Dictionary<string, Sprite> sprites = new();
    private static readonly Queue<string> pending = new();
    private static Runner? runner;

    // A fresh engine (tests) starts with no pictures in memory.
    static LevelFrameIcons() { GameLoop.EngineReset += () => { sprites.Clear(); pending.Clear(); runner = null; }; }

    public static string CachePath(string level) => Path.Combine(Application.persistentDataPath, "levels", level + "_frame.png");

    /// <summary>Raw pixel cache of earlier versions, still read when no picture file exists yet.</summary>
    private static string LegacyCachePath(string level) => Path.Combine(Application.persistentDataPath, "levels", level + ".rgba");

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
        if (File.Exists(path))
        {
            if (ImageFile.TryRead(path, out int w, out int h, out var rgba) && w == Width && h == Height)
            {
                into.SetPixels(rgba, topDown: true);
                return true;
            }
            Debug.LogWarning($"level picture {path}: unreadable or wrong size, drawn again");
            return false;
        }
        try
        {
            var legacy = LegacyCachePath(level);
            if (!File.Exists(legacy)) return false;
            var bytes = File.ReadAllBytes(legacy);
            if (bytes.Length != Width * Height * 4) return false;
            into.SetPixels(bytes, topDown: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"level picture of {level} unreadable ({e.Message}); drawn again");
            return false;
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
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, tex.EncodeToPNG());
            File.Move(tmp, path, overwrite: true);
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
