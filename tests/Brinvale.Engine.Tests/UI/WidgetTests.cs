using Brinvale.Engine;
using Brinvale.Engine.UI;
using static Brinvale.Engine.Tests.UI.UITestKit;

namespace Brinvale.Engine.Tests.UI;

public class WidgetTests
{

    // The stick: 300 units across, bottom-left of the screen. Offsets are in stick radii.
    [Theory]
    [InlineData(1920, 1080, 3f, 0f, 1f, 0f)]          // far past the right rim: clamped to 1
    [InlineData(1920, 1080, 0f, 1f, 0f, 1f)]          // exactly on the top rim
    [InlineData(1920, 1080, -2f, -2f, -0.7071f, -0.7071f)] // diagonal past the rim: length 1
    [InlineData(1920, 1080, 0.5f, 0f, 0.5f, 0f)]      // half way
    [InlineData(1280, 720, 1f, 0f, 1f, 0f)]           // smaller window: same values
    [InlineData(1280, 720, 0.6f, -0.8f, 0.6f, -0.8f)] // on the rim, off-axis
    public void Joystick_values_at_and_past_the_rim(int w, int h, float ox, float oy, float ex, float ey)
    {
        using var host = Host();
        Canvas.SetScreenSize(w, h);
        var canvas = Canvas.Create();
        var bg = Element("stick", canvas, Vector2.Zero, Vector2.Zero, new(0.5f), new(300, 300), new(300, 300));
        Panel(bg);
        var knob = Centered("knob", bg, Vector2.Zero, new(120, 120));
        Panel(knob);
        var stick = bg.gameObject.AddComponent<FixedJoystick>();
        stick.handle = knob;
        host.Step();

        float k = canvas.scaleFactor;
        var centre = new Vector2(300, 300) * k;
        float radius = 150 * k;
        var s = Input.Scripted!;
        s.TouchDown(2, centre + new Vector2(10, 0) * k);
        host.Step();
        s.TouchDown(2, centre + new Vector2(ox, oy) * radius);
        host.Step();
        Assert.Equal(ex, stick.Horizontal, 3);
        Assert.Equal(ey, stick.Vertical, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);
        Assert.Equal(new Vector2(ex, ey).X * 150, knob.anchoredPosition.X, 1);

        s.TouchUp(2);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void Joystick_reset_drops_the_finger_and_a_second_finger_does_not_steal_it()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var bg = Centered("stick", canvas, Vector2.Zero, new(300, 300));
        Panel(bg);
        var stick = bg.gameObject.AddComponent<FixedJoystick>();
        host.Step();
        var s = Input.Scripted!;
        s.TouchDown(1, new(960 + 150, 540));
        host.Step();
        Assert.Equal(1f, stick.Horizontal, 3);
        s.TouchDown(2, new(960, 540 - 150)); // another finger lands on the stick
        host.Step();
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        stick.Reset();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(-1, stick.activeFinger);
    }

    [Fact]
    public void Slider_follows_the_finger_along_its_axis()
    {
        using var host = Host();
        Canvas.SetScreenSize(1280, 720);
        var canvas = Canvas.Create();
        var rt = Centered("slider", canvas, Vector2.Zero, new(600, 60));
        Panel(rt);
        var fill = Element("fill", rt, Vector2.Zero, new(0, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Element("handle", rt, new(0, 0.5f), new(0, 0.5f), new(0.5f), Vector2.Zero, new(60, 60));
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        host.Step();

        float k = canvas.scaleFactor; // 2/3
        float left = 640 - 300 * k;
        Drag(host, new(left + 150 * k, 360), new(left + 450 * k, 365), steps: 3);
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.25f, seen[0], 3);
        Assert.Equal(0.75f, seen[^1], 3);
        Assert.Equal(0.75f, handle.anchorMin.X, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);

        // Past the end clamps; setting without notify stays quiet.
        Drag(host, new(left + 300 * k, 360), new(left + 2000 * k, 360), steps: 2);
        Assert.Equal(1f, slider.value);
        int count = seen.Count;
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(count, seen.Count);
        Assert.Equal(0.2f, handle.anchorMax.X, 3);
    }

    private static (ScrollSnap strip, List<Button> buttons) Strip(Canvas canvas, int cards)
    {
        var view = Centered("strip", canvas, Vector2.Zero, new(1600, 400));
        Panel(view, new Color(0, 0, 0, 0.2f));
        view.gameObject.AddComponent<RectMask>();
        var content = Centered("content", view, Vector2.Zero, Vector2.Zero);
        var buttons = new List<Button>();
        for (int i = 0; i < cards; i++) buttons.Add(MakeButton(Centered($"card {i}", content, Vector2.Zero, new(360, 300))));
        var strip = view.gameObject.AddComponent<ScrollSnap>();
        strip.content = content;
        strip.pageWidth = 400;
        return (strip, buttons);
    }

    [Fact]
    public void Scroll_strip_snaps_to_cards_and_keeps_taps_as_clicks()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var (strip, buttons) = Strip(canvas, 5);
        int clicks0 = 0, clicks1 = 0;
        buttons[0].onClick.AddListener(() => clicks0++);
        buttons[1].onClick.AddListener(() => clicks1++);
        host.Step(2);

        // A tap on the centred card is a click.
        Tap(host, new(960, 540));
        Assert.Equal(1, clicks0);

        // Card 2 reaches past the strip's right edge (x 1760): the clipped part takes no taps.
        int clicks2 = 0;
        buttons[2].onClick.AddListener(() => clicks2++);
        Tap(host, new(1850, 540));
        Assert.Equal(0, clicks2);
        Assert.False(EventSystem.IsPointerOverUI(0));
        Tap(host, new(1700, 540));
        Assert.Equal(1, clicks2);

        // A slow drag of 300 units to the left (past half a card) settles on card 1, without a click.
        Input.Scripted!.TouchDown(0, new(1100, 540));
        host.Step();
        for (int i = 1; i <= 30; i++) { Input.Scripted!.TouchDown(0, new(1100 - i * 10, 540)); host.Step(); }
        host.Step(10); // hold still so the release is not a flick
        Input.Scripted!.TouchUp(0);
        host.Step(60);
        Assert.Equal(1, strip.currentIndex);
        Assert.Equal(1, clicks0);
        Assert.Equal(-400f, strip.content!.anchoredPosition.X, 1);
        Assert.Equal(1f, buttons[1].transform.localScale.X, 3);
        Assert.Equal(0.85f, buttons[0].transform.localScale.X, 3);

        // A short drag that stops before lifting is no flick: back to the same card.
        Input.Scripted!.TouchDown(0, new(1100, 540));
        host.Step();
        for (int i = 1; i <= 5; i++) { Input.Scripted!.TouchDown(0, new(1100 - i * 25, 540)); host.Step(); }
        host.Step(10);
        Input.Scripted!.TouchUp(0);
        host.Step(60);
        Assert.Equal(1, strip.currentIndex);
        Assert.Equal(-400f, strip.content!.anchoredPosition.X, 1);

        // A short fast flick to the left moves one card on.
        Drag(host, new(1100, 540), new(1000, 540), steps: 2);
        host.Step(60);
        Assert.Equal(2, strip.currentIndex);

        // A long drag past the end stays on the last card; jumps are clamped.
        Drag(host, new(1700, 540), new(100, 540), steps: 8);
        host.Step(60);
        Assert.Equal(4, strip.currentIndex);
        strip.GoTo(-5);
        host.Step(60);
        Assert.Equal(0, strip.currentIndex);
        Assert.Equal(0f, strip.content!.anchoredPosition.X, 1);
        Assert.Equal(0, clicks1);
    }

    [Fact]
    public void Toast_holds_two_seconds_then_fades_even_when_paused()
    {
        using var host = Host(0.1f);
        Time.timeScale = 0f;
        Toast.Show("No internet connection!");
        Assert.Equal("No internet connection!", Toast.currentText);
        host.StepSeconds(1.9f);
        Assert.Equal(1f, Toast.alpha);
        host.StepSeconds(0.3f);
        Assert.True(Toast.isShowing);
        Assert.InRange(Toast.alpha, 0.01f, 0.99f);
        host.StepSeconds(0.3f);
        Assert.False(Toast.isShowing);
        Assert.Null(Toast.currentText);

        // A new message restarts the hold, and the toast never takes the pointer.
        Toast.Show("Welcome Back!");
        host.StepSeconds(1.5f);
        Toast.Show("Welcome Back!");
        host.StepSeconds(1.5f);
        Assert.Equal(1f, Toast.alpha);
        var pill = GameObject.Find("Toast Pill")!.GetComponent<RectTransform>()!;
        Assert.True(pill.Contains(new Vector2(960, 130)));
        Input.Scripted!.TouchDown(0, new(960, 130));
        host.Step();
        Assert.False(EventSystem.IsPointerOverUI(0));
    }
}
