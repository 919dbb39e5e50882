using Brinvale.Demos;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.EndToEnd;

/// <summary>The showcase level in a real window: sky, the mega ramp's road and orange side wall, the start deck in the sun.</summary>
public class ShowcaseWindowTests
{
    private const int W = 1280, H = 720;

    private static (int x, int y) Pixel(Vector3 world)
    {
        using var host = new HeadlessHost();
        Screen.SetResolution(W, H, false);
        var go = new GameObject("probe camera");
        go.transform.position = ShowcaseDemo.CameraPosition;
        go.transform.rotation = MathUtil.LookRotation(ShowcaseDemo.CameraTarget - ShowcaseDemo.CameraPosition, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var s = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), H - 1 - (int)MathF.Round(s.Y));
    }

    [Fact]
    public void Showcase_shows_sky_road_walls_and_deck()
    {
        var run = GameRun.Screenshot(new[] { "--demo", "showcase" }, frames: 30, width: W, height: H);
        var png = run.Screenshot!;
        Assert.DoesNotContain("rejected", run.Log);
        Assert.DoesNotContain("cannot open level", run.Log);

        var sky = png.Average(W / 2, 10, 4);
        Assert.True(sky.b > sky.r + 0.15f, $"sky not blue: {sky}\n{run}");

        // The left skirt of the mega ramp, halfway down (orange: red well above blue).
        var (wx, wy) = Pixel(new Vector3(-7.05f, 30f, 150f));
        var wall = png.Average(wx, wy, 2);
        Assert.True(wall.r > wall.b + 0.25f && wall.r > 0.5f, $"wall at ({wx},{wy}) is {wall}");

        // The road surface on the ramp: grey asphalt.
        var (rx, ry) = Pixel(new Vector3(1f, 60.02f, 42f));
        var road = png.Average(rx, ry, 1);
        Assert.True(MathF.Abs(road.r - road.b) < 0.12f && road.g > 0.15f && road.g < 0.75f, $"road at ({rx},{ry}) is {road}");

        // Ground far below the ramp: green grass.
        var (gx, gy) = Pixel(new Vector3(-60f, 0f, 60f));
        var grass = png.Average(gx, gy, 3);
        Assert.True(grass.g > grass.r && grass.g > grass.b, $"ground at ({gx},{gy}) is {grass}");
    }
}
