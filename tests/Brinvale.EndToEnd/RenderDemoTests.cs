using Brinvale.Demos;
using Xunit.Abstractions;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.EndToEnd;

/// <summary>The render demo in a real window on the virtual screen, judged on its pixels.</summary>
public class RenderDemoTests(ITestOutputHelper output)
{
    private const int W = 1280, H = 720;

    /// <summary>Where a world point of the demo lands in the screenshot (top-left origin).</summary>
    private static (int x, int y) Pixel(Vector3 world)
    {
        using var host = new HeadlessHost();
        Screen.SetResolution(W, H, false);
        var go = new GameObject("probe camera");
        go.transform.position = RenderDemo.CameraPosition;
        go.transform.rotation = MathUtil.LookRotation(RenderDemo.CameraTarget - RenderDemo.CameraPosition, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = RenderDemo.CameraFov;
        var s = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), H - 1 - (int)MathF.Round(s.Y));
    }

    private static float Luma((float r, float g, float b) c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
    private static float Redness((float r, float g, float b) c) => c.r - (c.g + c.b) * 0.5f;
    private static float Distance((float r, float g, float b) a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Fact]
    public void Demo_shows_sky_gradient_shadow_and_fog()
    {
        var run = GameRun.Screenshot(new[] { "--demo", "render" }, frames: 45, width: W, height: H);
        var png = run.Screenshot!;
        Assert.Equal(W, png.Width);
        Assert.Equal(H, png.Height);

        // Sky: deep blue at the top, paler towards the horizon (row medians ignore clouds and towers).
        float Blueness(int row)
        {
            var v = Enumerable.Range(0, W / 8).Select(i => png.GetPixel(i * 8, row)).Select(c => c.b - c.r).OrderBy(x => x).ToArray();
            return v[v.Length / 2];
        }
        float top = Blueness(8), mid = Blueness(H / 6), low = Blueness(H / 3);
        Assert.True(top > 0.3f, $"top of the sky is not blue: {top:F3}\n{run}");
        Assert.True(top > mid + 0.03f && mid > low + 0.03f, $"no gradient down the sky: {top:F3} {mid:F3} {low:F3}");

        // Shadow: the pillar's shadow on the ground is clearly darker than the lit ground beside it.
        var (sx, sy) = Pixel(RenderDemo.ShadowProbe);
        var (lx, ly) = Pixel(RenderDemo.LitProbe);
        float shadow = Luma(png.Average(sx, sy, 3)), lit = Luma(png.Average(lx, ly, 3));
        Assert.True(shadow < lit * 0.75f, $"shadow {shadow:F3} at ({sx},{sy}) vs lit {lit:F3} at ({lx},{ly})");
        Assert.True(lit > 0.45f, $"lit ground too dark: {lit:F3}");

        // Fog: the same red is strong on the near box and nearly gone into the fog on a far tower,
        // which still shows a trace of red against the sky next to it.
        var near = png.Average(Pixel(RenderDemo.NearRedBox - new Vector3(0, 0, 1.5f)).x, Pixel(RenderDemo.NearRedBox - new Vector3(0, 0, 1.5f)).y, 3);
        var (fx, fy) = Pixel(RenderDemo.FarTowers[0]);
        var far = png.Average(fx, fy, 2);
        var skyBeside = png.Average(fx + 60, fy, 2);
        output.WriteLine($"sky {top:F3} {mid:F3} {low:F3}; shadow {shadow:F3} lit {lit:F3}; near {near} far {far} beside {skyBeside}");
        Assert.True(Redness(near) > 0.4f, $"near box not red: {near}");
        Assert.True(Redness(far) < Redness(near) * 0.35f, $"far tower not faded: {far} vs near {near}");
        Assert.True(Distance(far, RenderDemo.FogColor) < Distance(near, RenderDemo.FogColor) * 0.4f, $"far tower not fog-coloured: {far}");
        Assert.True(Redness(far) > Redness(skyBeside) + 0.02f, $"far tower vanished: {far} vs sky {skyBeside}");
    }
}

/// <summary>Real key presses through X reach the game through the window's input backend.</summary>
public class RenderDemoInputTests
{
    [Fact]
    public void G_key_turns_the_frame_grey()
    {
        var dir = GameRun.NewDataDir();
        var shot = Path.Combine(dir, "grey.png");
        using var session = GameSession.Start("--demo", "render", "--frames", "400", "--screenshot", shot, "--data-dir", dir);
        Assert.True(session.WaitForWindow(), "no window\n" + session.Output);
        Thread.Sleep(1500); // let a few frames go by with the window up
        session.MoveMouse(640, 360); // without a window manager the keyboard follows the pointer
        session.Key("g");
        Assert.Equal(0, session.WaitForExit());
        var png = Png.Load(shot);
        // Grey everywhere: the colours of the sky and the red box are gone.
        float maxChroma = 0;
        for (int y = 10; y < png.Height; y += 37)
            for (int x = 10; x < png.Width; x += 41)
            {
                var (r, g, b) = png.GetPixel(x, y);
                maxChroma = MathF.Max(maxChroma, MathF.Max(r, MathF.Max(g, b)) - MathF.Min(r, MathF.Min(g, b)));
            }
        Assert.True(maxChroma < 0.03f, $"the frame still has colour ({maxChroma:F3})\n{session.Output}");
    }
}

/// <summary>Every effect shader compiles on the real GL and the chain still produces a picture.</summary>
public class RenderEffectsTests
{
    [Fact]
    public void All_effects_together_compile_and_draw()
    {
        var run = GameRun.Screenshot(new[] { "--demo", "render" }, frames: 30,
            environment: new Dictionary<string, string> { ["BRINVALE_DEMO_FX"] = "bloom,blur,grey" });
        Assert.DoesNotContain("failed to compile", run.Log + run.Errors + run.Output);
        var png = run.Screenshot!;
        // Grey (last in the chain) over a lit scene: bright, colourless sky at the top, darker ground detail below.
        var sky = png.Average(640, 30, 4);
        Assert.True(sky.r > 0.35f && MathF.Abs(sky.r - sky.b) < 0.03f, $"sky after the chain: {sky}\n{run}");
    }
}

/// <summary>A camera rendered by hand into a texture, read back and written as a PNG (the capture tools' path).</summary>
public class RenderCaptureTests
{
    [Fact]
    public void P_key_writes_an_offscreen_capture_of_the_view()
    {
        var dir = GameRun.NewDataDir();
        using var session = GameSession.Start("--demo", "render", "--frames", "300", "--data-dir", dir);
        Assert.True(session.WaitForWindow(), "no window\n" + session.Output);
        Thread.Sleep(1500);
        session.Key("p");
        Assert.Equal(0, session.WaitForExit());
        var path = Path.Combine(dir, "render-demo-capture.png");
        Assert.True(File.Exists(path), "no capture\n" + session.Output);
        var png = Png.Load(path);
        Assert.Equal((320, 180), (png.Width, png.Height));
        var top = png.Average(160, 4, 2);
        var bottom = png.Average(160, 170, 2);
        Assert.True(top.b > top.r + 0.25f, $"the capture's top is not sky: {top}");   // upright, sky at the top
        Assert.True(bottom.g > bottom.b, $"the capture's bottom is not ground: {bottom}");
    }
}
