/*
 * Drives the demonstration screen through scripted touches and keys, and checks what a player
 * would see and hear. Each test creates the host, sets the canvas size, and then calls Open, which
 * builds the screen and waits until it is at rest. Input is only queued by the scripted calls, so
 * a host step must follow each change before its effect is asserted. The results are read from the
 * screen's own fields, the current toast and the audio objects.
 */
using Brinvale.Demos;
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.Tests.UI;

/// <summary>The demonstration screen driven through the pointer and the keyboard, headless.</summary>
public class UiDemoTests : IDisposable
{
    // Engine resets may put the headless screen back to its default; set the size after the host, restore the default after.
    public void Dispose() => Screen.ResetHeadless();

    /// <summary>
    /// Needs a live host and the final canvas size, because the tests take touch points from the
    /// laid-out rectangles. Without the wait those points would belong to a panel that is still
    /// moving.
    /// </summary>
    private static UiDemoScreen Open(HeadlessHost host)
    {
        new UiDemo().Build(LaunchOptions.Parse(new[] { "--demo", "ui" }));
        host.StepSeconds(1.2f); // the panel has slid in
        return EngineObject.FindObjectOfType<UiDemoScreen>()!;
    }

    /// <summary>
    /// Press and release each get their own step, so the key is up again when the method returns
    /// and a later call with the same key counts as a new press.
    /// </summary>
    private static void Key(HeadlessHost host, KeyCode k)
    {
        Input.Scripted!.Press(k); host.Step();
        Input.Scripted!.Release(k); host.Step();
    }

    [Fact]
    public void Play_click_lights_the_lamp_shows_a_toast_and_plays_the_click()
    {
        using var host = new HeadlessHost();
        Canvas.SetScreenSize(1280, 720);
        var screen = Open(host);
        var playRect = screen.play.GetComponent<RectTransform>()!;
        var before = screen.lamp.color;
        var clickSource = EngineObject.FindObjectOfType<OneShotUIAudioHandler>()!.audioSource!;

        Input.Scripted!.TouchDown(0, playRect.screenCenter);
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI(0));
        Input.Scripted!.TouchUp(0);
        host.Step();

        Assert.Equal(1, screen.playClicks);
        Assert.NotEqual(before, screen.lamp.color);
        // A changed colour alone could be any colour; these limits require a mostly green lamp
        // with little red.
        Assert.True(screen.lamp.color.g > 0.8f && screen.lamp.color.r < 0.4f);
        Assert.Equal("Let's ride!", Toast.currentText);
        Assert.True(clickSource.isPlaying);

        // Enter presses it too; Escape slides the panel out and its buttons stop answering.
        Key(host, KeyCode.Return);
        Assert.Equal(2, screen.playClicks);
        Key(host, KeyCode.Escape);
        // The count stays at 2 after the next Enter, which shows that the hidden panel no longer
        // answers, not merely that it has moved.
        host.StepSeconds(0.6f);
        Assert.True(screen.panel.anchoredPosition.X < -700);
        Key(host, KeyCode.Return);
        Assert.Equal(2, screen.playClicks);
        Key(host, KeyCode.Escape);
        host.StepSeconds(0.8f);
        Assert.Equal(40f, screen.panel.anchoredPosition.X, 1);
    }

    [Fact]
    public void Tapping_a_side_card_centres_it_and_a_second_tap_chooses_it()
    {
        using var host = new HeadlessHost();
        Canvas.SetScreenSize(1920, 1080);
        var screen = Open(host);
        var card2 = GameObject.Find("Card 2")!.GetComponent<RectTransform>()!;
        var s = Input.Scripted!;
        s.TouchDown(0, card2.screenCenter); host.Step();
        s.TouchUp(0); host.Step();
        // The index counts from zero, so 1 is "Card 2". The missing toast proves that the first
        // tap only selects.
        Assert.Equal(1, screen.strip.currentIndex);
        Assert.Null(Toast.currentText);
        // The strip needs time to scroll. The card's centre is read again afterwards, since the
        // second tap must land at its new place.
        host.StepSeconds(1f);
        var stripCentre = screen.strip.GetComponent<RectTransform>()!.screenCenter;
        Assert.Equal(stripCentre.X, card2.screenCenter.X, 0);
        s.TouchDown(0, card2.screenCenter); host.Step();
        s.TouchUp(0); host.Step();
        Assert.Equal("Level 2 selected", Toast.currentText);
    }

    [Fact]
    public void Music_slider_drives_the_music_channel()
    {
        using var host = new HeadlessHost();
        Canvas.SetScreenSize(1920, 1080);
        var screen = Open(host);
        var rt = screen.music.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 1 share the left edge, so their mean Y is the middle height; corner 3
        // gives the right edge. A slider from 100 to 500 would be dragged from 105 to 200, a
        // quarter of its width.
        float y = (corners[0].Y + corners[1].Y) / 2;
        var from = new Vector2(corners[0].X + 5, y);
        var to = new Vector2(corners[0].X + (corners[3].X - corners[0].X) * 0.25f, y);
        var s = Input.Scripted!;
        s.TouchDown(0, from); host.Step();
        // A second TouchDown for finger 0 without a TouchUp between them moves the same touch,
        // which makes this a drag.
        s.TouchDown(0, to); host.Step();
        s.TouchUp(0); host.Step();

        Assert.Equal(0.25f, screen.music.value, 2);
        Assert.Equal(0.25f, AudioMaster.GetInstance().GetVolume(AudioGroup.Music), 2);
        Assert.Equal($"{(int)(screen.music.value * 100)}%", screen.musicLabel.text); // the integer part, as the pause screen shows it
    }
}
