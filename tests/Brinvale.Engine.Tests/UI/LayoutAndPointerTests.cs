/*
 * Checks where UI elements land on screen and which of them receives touches, the mouse, keys and
 * gamepad buttons. Each test makes a host, builds a small canvas tree with the helpers of
 * UITestKit, and steps the host before giving input. Input goes into Input.Scripted and reaches
 * the UI on the next host step, so a press and its release need a step each. Results are read from
 * counters raised by listeners, from the state of the controls, or from world corners, which are
 * in screen pixels. The later tests follow the keyboard focus of KeyboardShortcuts from one
 * control to the next.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using static Brinvale.Engine.Tests.UI.UITestKit;

namespace Brinvale.Engine.Tests.UI;

/// <summary>
/// Coordinates in the tests are screen pixels with y upwards. At the reference size of 1920×1080
/// one canvas unit is one pixel and the middle is (960, 540); at other sizes canvas units are
/// multiplied by the canvas scale first.
/// </summary>
public class LayoutAndPointerTests
{

    // A 200×100 box pinned 20 units from the top-right corner, at three window shapes.
    // Expected screen rectangles are worked out by hand from the canvas scale.
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1.0f)]       // reference size: scale 1
    [InlineData(1280, 720, 0.5f, 2f / 3f)]     // same shape, smaller: 2/3
    [InlineData(2560, 1080, 0f, 4f / 3f)]      // wide window matched on width: 4/3
    [InlineData(2560, 1080, 1f, 1.0f)]         // wide window matched on height: 1
    [InlineData(1024, 768, -1f, 1024f / 1920)] // 4:3 window, expand: the whole reference width fits
    [InlineData(2560, 1080, -1f, 1.0f)]        // wide window, expand: the whole reference height fits
    [InlineData(1024, 768, -2f, 768f / 1080)]  // 4:3 window, shrink: the reference height fills it
    public void Anchored_box_hit_test_follows_canvas_scale(int w, int h, float match, float expectedScale)
    {
        using var host = Host();
        Canvas.SetScreenSize(w, h);
        var canvas = Canvas.Create();
        // Negative values in the match column are no match factor but pick a scale mode: −1 is
        // Expand and any other is Shrink. For 1024×768 the two ratios are 0.533 and 0.711; Expand
        // takes the smaller and Shrink the larger.
        if (match >= 0) canvas.matchWidthOrHeight = match;
        else canvas.scaleMode = match == -1 ? CanvasScaleMode.Expand : CanvasScaleMode.Shrink;
        var box = Element("box", canvas, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100));
        var button = MakeButton(box);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        Assert.Equal(expectedScale, canvas.scaleFactor, 4);
        float k = expectedScale;
        // The 20 unit margin and the size both scale with the canvas, but the corner they hang
        // from is the window's own. At 1280×720 this gives x 1133.3..1266.7 and y 640..706.7.
        float right = w - 20 * k, top = h - 20 * k, left = right - 200 * k, bottom = top - 100 * k;
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, as long as the box is not
        // turned.
        Assert.Equal(left, corners[0].X, 2); Assert.Equal(bottom, corners[0].Y, 2);
        Assert.Equal(right, corners[2].X, 2); Assert.Equal(top, corners[2].Y, 2);

        Assert.True(box.Contains(new(left + 1, bottom + 1)));
        Assert.True(box.Contains(new(right - 1, top - 1)));
        Assert.False(box.Contains(new(left - 2, bottom + 10)));
        Assert.False(box.Contains(new(right - 10, top + 2)));

        // The same points through real pointer events: a tap just inside clicks, just outside does not.
        Tap(host, new(right - 2, top - 2));
        Assert.Equal(1, clicks);
        Tap(host, new(right - 2, top + 3));
        Tap(host, new(left - 3, bottom + 3));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Stretched_parent_with_scaled_rotated_child(int w, int h)
    {
        using var host = Host();
        Canvas.SetScreenSize(w, h);
        var canvas = Canvas.Create();
        // Read straight after creation, with no step between, so the canvas must already have its
        // scale for the w×h set above.
        float k = canvas.scaleFactor;
        // A bar across the bottom with 100-unit side margins, 200 high.
        var bar = Element("bar", canvas, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(-200, 200));
        // A child 300×40 in its centre, turned 90° and scaled 0.5: on screen it is 20 wide and 150 tall.
        var child = Centered("child", bar, Vector2.Zero, new(300, 40));
        child.localAngle = 90;
        child.localScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();

        var barRect = UISystemBounds(bar);
        Assert.Equal(100 * k, barRect.xMin, 2);
        Assert.Equal(w - 100 * k, barRect.xMax, 2);
        Assert.Equal(200 * k, barRect.yMax, 2);

        var c = UISystemBounds(child);
        Assert.Equal(20 * k, c.width, 2);
        Assert.Equal(150 * k, c.height, 2);
        Assert.Equal(w / 2f, c.center.X, 2);
        // The bar is 200 units high and starts at 0, so its centre, and the child's, is 100 units
        // up.
        Assert.Equal(100 * k, c.center.Y, 2);
        var centre = new Vector2(w / 2f, 100 * k);
        // Half the turned child is 75 units tall and 10 wide, so 70 units up is inside and 70
        // units sideways is well outside. A hit test that ignored the rotation would give the
        // opposite answers.
        Assert.True(child.Contains(centre + new Vector2(0, 70 * k)));   // along the turned long side
        Assert.False(child.Contains(centre + new Vector2(70 * k, 0)));  // the unturned long side is not inside
    }

    /// <summary>
    /// Takes the smallest and largest of all four corners because rotation moves them round: after
    /// a quarter turn corner 0 is no longer the bottom left, and reading corners 0 and 2 as minimum
    /// and maximum would give a negative side.
    /// </summary>
    private static Rect UISystemBounds(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// What ButtonUnderOverlay hands back to its test. It is a class so that the click listener and
    /// the test share one counter; the null! fields are filled in before the object is returned.
    /// </summary>
    private sealed class Scene3
    {
        public Canvas canvas = null!;
        public Button button = null!;
        public CanvasGroup overlayGroup = null!;
        public int clicks;
    }

    /// <summary>
    /// Builds a 300×120 button and then a half-transparent panel over the whole canvas. The order
    /// matters: the overlay is the later sibling, so it lies on top and takes the pointer first.
    /// </summary>
    private static Scene3 ButtonUnderOverlay()
    {
        var s = new Scene3();
        s.canvas = Canvas.Create();
        s.button = MakeButton(Centered("button", s.canvas, Vector2.Zero, new(300, 120)));
        s.button.onClick.AddListener(() => s.clicks++);
        // A full-screen popup drawn after the button, its background an image in a canvas group.
        var overlay = Element("overlay", s.canvas, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        Panel(overlay, new Color(0, 0, 0, 0.5f));
        s.overlayGroup = overlay.gameObject.AddComponent<CanvasGroup>();
        return s;
    }

    [Fact]
    public void Canvas_group_blocks_pointer_until_told_not_to()
    {
        using var host = Host();
        var s = ButtonUnderOverlay();
        var centre = new Vector2(960, 540);
        host.Step();

        Input.Scripted!.TouchDown(0, centre);
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI(0));
        // The overlay counts as UI and stops the touch, so the button beneath never goes down, and
        // the release afterwards cannot click it.
        Assert.False(s.button.isPressed);
        Input.Scripted!.TouchUp(0);
        host.Step();
        Assert.Equal(0, s.clicks);

        // Fading out popups stop blocking: the tap reaches the button beneath.
        s.overlayGroup.blocksRaycasts = false;
        Tap(host, centre);
        Assert.Equal(1, s.clicks);

        // Still over UI (the button), but nowhere else.
        Input.Scripted!.TouchDown(3, new Vector2(30, 30));
        Input.Scripted!.TouchDown(4, centre);
        host.Step();
        Assert.False(EventSystem.IsPointerOverUI(3));
        Assert.True(EventSystem.IsPointerOverUI(4));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var outer = Centered("outer", canvas, Vector2.Zero, new(800, 600));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Centered("inner", outer, Vector2.Zero, new(400, 300));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var img = Panel(Centered("img", inner, Vector2.Zero, new(100, 100)));
        var plain = Panel(Centered("plain", outer, new(300, 0), new(100, 100)));
        host.Step();
        // 0.5 × 0.5, one factor for each group above the image; plain sits only under the outer
        // group and keeps 0.5.
        Assert.Equal(0.25f, img.inheritedAlpha, 4);
        Assert.Equal(0.5f, plain.inheritedAlpha, 4);
        // The value held by the graphic and the one UIGroups works out for the object have to
        // agree, here and after the change below.
        Assert.Equal(0.25f, UIGroups.Alpha(img.gameObject), 4);

        innerGroup.ignoreParentGroups = true;
        host.Step();
        // The inner group now cuts off the outer one, so only its own 0.5 remains.
        Assert.Equal(0.5f, img.inheritedAlpha, 4);
        Assert.Equal(0.5f, UIGroups.Alpha(img.gameObject), 4);
    }

    [Fact]
    public void Group_that_is_not_interactable_swallows_taps_on_its_buttons()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var panel = Centered("panel", canvas, Vector2.Zero, new(800, 600));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = MakeButton(Centered("button", panel, Vector2.Zero, new(300, 120)));
        int clicks = 0, downs = 0;
        button.onClick.AddListener(() => clicks++);
        button.onDown.AddListener(() => downs++);
        host.Step();

        group.interactable = false;
        Tap(host, new(960, 540));
        // Not even onDown fires, so a disabled group stops the press itself and not just the click
        // at its end.
        Assert.Equal((0, 0), (clicks, downs));
        Assert.False(button.IsInteractable());

        group.interactable = true;
        Tap(host, new(960, 540));
        Assert.Equal((1, 1), (clicks, downs));
    }

    [Fact]
    public void Higher_sorting_order_canvas_gets_the_pointer_first()
    {
        using var host = Host();
        var top = Canvas.Create("top", sortingOrder: 10);
        var bottom = Canvas.Create("bottom", sortingOrder: 0); // made later, still underneath
        var a = MakeButton(Centered("a", top, Vector2.Zero, new(200, 200)));
        var b = MakeButton(Centered("b", bottom, Vector2.Zero, new(400, 400)));
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        host.Step();
        Tap(host, new(960, 540));
        // x = 1110 is outside a, which ends at 1060, but inside b, which reaches 1160. The first
        // tap must go to a alone and this one to b, hence one click each.
        Tap(host, new(960 + 150, 540));
        Assert.Equal((1, 1), (ca, cb));
    }

    [Fact]
    public void Child_order_decides_which_overlapping_button_is_on_top()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var a = MakeButton(Centered("a", canvas, Vector2.Zero, new(300, 300)));
        var b = MakeButton(Centered("b", canvas, new(100, 0), new(300, 300)));
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        host.Step();
        // a covers x 810..1110 and b 910..1210, so 1000 is in both.
        Tap(host, new(1000, 540)); // both cover it: the later sibling wins
        a.transform.SetAsLastSibling();
        host.Step();
        Tap(host, new(1000, 540));
        Assert.Equal((1, 1), (ca, cb));
    }

    // Stretching with margins (left, bottom, right, top) inside a 400×300 parent centred on the screen.
    [Theory]
    [InlineData(0, 0, 0, 0, 760, 390, 1160, 690)]
    [InlineData(10, 20, 30, 40, 770, 410, 1130, 650)]
    public void Stretch_keeps_margins_from_the_parent(float l, float b, float r, float t, float x0, float y0, float x1, float y1)
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var parent = Centered("parent", canvas, Vector2.Zero, new(400, 300));
        // The child starts with an offset and a size of its own, which Stretch has to replace:
        // whatever was left of them would shift the corners below.
        var child = Centered("child", parent, new(55, 66), new(10, 10)).Stretch(l, b, r, t);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal((x0, y0, x1, y1), (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        Assert.Equal(new Vector2(l, b), child.offsetMin);
        // offsetMax is measured from the parent's top-right corner, so margins going inwards are
        // negative: right 30 and top 40 give (−30, −40).
        Assert.Equal(new Vector2(-r, -t), child.offsetMax);
    }

    [Fact]
    public void Click_needs_release_over_the_button_and_press_scale_comes_back()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var rt = Centered("button", canvas, Vector2.Zero, new(300, 120));
        var button = MakeButton(rt);
        button.pressScale = 0.9f;
        int clicks = 0, ups = 0;
        button.onClick.AddListener(() => clicks++);
        button.onUp.AddListener(() => ups++);
        host.Step();

        var s = Input.Scripted!;
        s.TouchDown(0, new(960, 540));
        // Twenty frames give the press animation time to settle at 0.9 before the scale is read;
        // the release below gets as long to return to 1.
        host.Step(20);
        Assert.True(button.isPressed);
        Assert.Equal(0.9f, rt.localScale.X, 3);
        // Slide off and lift: no click, but the button lets go.
        s.TouchDown(0, new(960, 900));
        host.Step();
        s.TouchUp(0);
        host.Step(20);
        // onUp tells that the press is over, wherever the finger is; onClick also needs the
        // release to be on the button.
        Assert.Equal((0, 1), (clicks, ups));
        Assert.Equal(1f, rt.localScale.X, 3);

        Tap(host, new(1000, 560));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Mouse_hover_lights_the_button_under_it_only()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var a = MakeButton(Centered("a", canvas, new(-300, 0), new(200, 100)));
        var b = MakeButton(Centered("b", canvas, new(300, 0), new(200, 100)));
        var s = Input.Scripted!;
        s.MoveMouse(new(660, 540));
        host.Step(2);
        Assert.True(a.isHovered);
        Assert.False(b.isHovered);
        // Hover brightens by a tint above 1, and leaving must bring back plain white, as checked
        // further down.
        Assert.True(a.GetComponent<Image>()!.stateTint.r > 1f);
        s.MoveMouse(new(1260, 540));
        host.Step(2);
        Assert.False(a.isHovered);
        Assert.True(b.isHovered);
        Assert.Equal(Color.white, a.GetComponent<Image>()!.stateTint);
        s.MoveMouse(new(960, 540)); // between them
        host.Step();
        Assert.False(b.isHovered);
    }

    [Fact]
    public void Escape_and_enter_go_to_the_topmost_screen()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var menu = Centered("menu", canvas, Vector2.Zero, new(600, 400));
        var menuKeys = menu.gameObject.AddComponent<KeyboardShortcuts>();
        var play = MakeButton(Centered("play", menu, Vector2.Zero, new(200, 80)));
        menuKeys.mainButton = play;
        int backs = 0, plays = 0, popupBacks = 0;
        menuKeys.onBack.AddListener(() => backs++);
        play.onClick.AddListener(() => plays++);
        host.Step();

        var s = Input.Scripted!;
        // One frame with the key down and one with it up, so that the next press counts as a new
        // one.
        s.Press(KeyCode.Return); host.Step(); s.Release(KeyCode.Return); host.Step();
        s.Press(KeyCode.Escape); host.Step(); s.Release(KeyCode.Escape); host.Step();
        Assert.Equal((1, 1), (plays, backs));

        // A popup over the menu takes the keys while it is up.
        var popup = Centered("popup", canvas, Vector2.Zero, new(300, 200));
        var popupKeys = popup.gameObject.AddComponent<KeyboardShortcuts>();
        popupKeys.onBack.AddListener(() => popupBacks++);
        host.Step();
        s.Press(KeyCode.Escape); host.Step(); s.Release(KeyCode.Escape); host.Step();
        s.Press(KeyCode.Return); host.Step(); s.Release(KeyCode.Return); host.Step(); // popup has no main button
        // The popup has no main button, yet Enter does not fall through to the menu: plays is
        // still 1. The topmost screen takes the keys even when it has no use for them.
        Assert.Equal((1, 1, 1), (plays, backs, popupBacks));

        // Hiding the popup is enough to give the keys back to the menu; nothing has to be
        // unregistered by hand.
        popup.gameObject.SetActive(false);
        s.Press(KeyCode.Escape); host.Step(); s.Release(KeyCode.Escape); host.Step();
        Assert.Equal(2, backs);
    }

    /// <summary>
    /// Walks one focus through a grid and a slider by keyboard and then by gamepad. Each move
    /// starts where the previous one ended, so a step put in or taken out changes what the later
    /// assertions expect.
    /// </summary>
    [Fact]
    public void Arrows_tab_and_the_gamepad_move_a_focus_that_enter_and_a_press()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var screen = Centered("screen", canvas, Vector2.Zero, new(1200, 800));
        var keys = screen.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        // A 2×2 grid of buttons and a slider under them.
        var names = new[] { "tl", "tr", "bl", "br" };
        var pos = new Vector2[] { new(-200, 100), new(200, 100), new(-200, -100), new(200, -100) };
        var clicks = new Dictionary<string, int>();
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each listener keeps its own name. A lambda that
            // used i would see 4 by the time a button is clicked.
            string n = names[i];
            clicks[n] = 0;
            buttons[i] = MakeButton(Centered(n, screen, pos[i], new(200, 80)));
            buttons[i].onClick.AddListener(() => clicks[n]++);
        }
        var slider = UIFactory.Slider("volume", screen, new(300, 30), Color.gray, Color.green, Color.white);
        slider.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -300);
        // The main button is the last of the four, so the first focus shown cannot come from build
        // order.
        keys.mainButton = buttons[3];
        host.Step();
        var s = Input.Scripted!;
        // A full press and release, each seen by a frame. Without the release step a repeated key
        // would not be a new press.
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }
        void Pad(GamepadButton b) { s.SetGamepadButton(b, true); host.Step(); s.SetGamepadButton(b, false); host.Step(); }

        Assert.Null(keys.focusedControl);
        Key(KeyCode.UpArrow);                      // the first arrow shows the focus on the main button
        Assert.Same(buttons[3], keys.focusedControl);
        Key(KeyCode.UpArrow);
        Assert.Same(buttons[1], keys.focusedControl);
        Key(KeyCode.LeftArrow);
        Assert.Same(buttons[0], keys.focusedControl);
        Key(KeyCode.LeftArrow);                    // nothing further left: it stays
        Assert.Same(buttons[0], keys.focusedControl);
        Key(KeyCode.Return);
        Assert.Equal(1, clicks["tl"]);
        // Tab goes by order and not by direction: from the first button to the second.
        Key(KeyCode.Tab);
        Assert.Same(buttons[1], keys.focusedControl);

        // The pad is switched on before any of its buttons are used.
        s.SetGamepad(true);
        Pad(GamepadButton.DpadDown);
        Assert.Same(buttons[3], keys.focusedControl);
        Pad(GamepadButton.South);                  // A presses
        Assert.Equal(1, clicks["br"]);
        Pad(GamepadButton.DpadDown);
        Assert.Same(slider, keys.focusedControl);
        float v = slider.normalizedValue;
        Pad(GamepadButton.DpadLeft);               // left and right change a focused slider
        // One press moves the slider by 0.05 of its range. Math.Max covers a slider that starts
        // nearer to zero than that, where the value stops at 0.
        Assert.Equal(Math.Max(0f, v - 0.05f), slider.normalizedValue, 3);
        int backs = 0;
        keys.onBack.AddListener(() => backs++);
        Pad(GamepadButton.East);                   // B is back
        Assert.Equal(1, backs);

        // A screen that does not navigate keeps the arrows for itself (riding) and ignores the pad.
        keys.navigate = false;
        // The old focus is cleared first, so the null check below shows that the arrow did not
        // bring up a new one.
        keys.ClearFocus();
        Key(KeyCode.UpArrow);
        Pad(GamepadButton.East);
        Assert.Null(keys.focusedControl);
        Assert.Equal(1, backs);
    }
    [Fact]
    public void Once_keys_are_in_use_a_screen_that_comes_up_shows_its_focus_on_the_main_button()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var s = Input.Scripted!;
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }
        // Builds a full-size screen over the earlier ones. Its main button is made after the back
        // button, so a focus found on it comes from mainButton and not from being first. All main
        // buttons share the presses counter.
        int presses = 0;
        (KeyboardShortcuts keys, Button main) Screen(string name, bool navigate)
        {
            var root = Centered(name, canvas, Vector2.Zero, new(1200, 800));
            var k = root.gameObject.AddComponent<KeyboardShortcuts>();
            k.navigate = navigate;
            MakeButton(Centered(name + " back", root, new(-300, 0), new(200, 80)));
            var b = MakeButton(Centered(name + " main", root, new(300, 0), new(200, 80)));
            b.onClick.AddListener(() => presses++);
            k.mainButton = b;
            return (k, b);
        }

        var first = Screen("first", navigate: true);
        host.Step(3);
        Assert.Null(first.keys.focusedControl);     // nobody has touched a key yet: no ring
        Key(KeyCode.Return);                        // Enter takes the main button all the same
        Assert.Equal(1, presses);

        // The Enter above counts as using the keys, so this screen shows its focus after one step,
        // with no arrow pressed.
        var second = Screen("second", navigate: true);
        host.Step();
        Assert.Same(second.main, second.keys.focusedControl); // the ring is there before any arrow
        Key(KeyCode.Return);
        Assert.Equal(2, presses);

        var riding = Screen("riding", navigate: false);
        host.Step();
        Assert.Null(riding.keys.focusedControl);    // a screen that keeps the arrows for riding shows none

        riding.keys.gameObject.SetActive(false);
        // Screens span x 360..1560 and y 140..940, so (5, 5) hits no button and only tells the UI
        // that the pointer is in use again.
        Tap(host, new(5, 5));                       // a click puts the ring away
        Assert.Null(second.keys.focusedControl);
        var third = Screen("third", navigate: true);
        host.Step(3);
        // Navigation is on here, as in the second screen; what differs is that the last input was
        // a click.
        Assert.Null(third.keys.focusedControl);
    }
    [Fact]
    public void Down_from_a_wide_button_lands_on_the_row_right_under_it()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var screen = Centered("menu", canvas, Vector2.Zero, new(1200, 800));
        var keys = screen.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        // A wide PLAY, a row of two under it, and a small button further down straight under PLAY's centre.
        var play = MakeButton(Centered("play", screen, new(0, 200), new(400, 100)));
        var garage = MakeButton(Centered("garage", screen, new(-100, 50), new(180, 80)));
        var paint = MakeButton(Centered("paint", screen, new(110, 50), new(180, 80)));
        var shop = MakeButton(Centered("shop", screen, new(0, -100), new(120, 80)));
        keys.mainButton = play;
        host.Step();
        var s = Input.Scripted!;
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }

        Key(KeyCode.DownArrow);                     // the first arrow shows the focus on PLAY
        Assert.Same(play, keys.focusedControl);
        // A walk in which each key starts from the control reached before it. From the shop, Up
        // picks garage because its centre is 100 to the side and paint's is 110.
        foreach (var (key, expected) in new[] { (KeyCode.DownArrow, garage), (KeyCode.RightArrow, paint), (KeyCode.DownArrow, shop), (KeyCode.UpArrow, garage), (KeyCode.UpArrow, play) })
        {
            Key(key);
            Assert.Same(expected, keys.focusedControl);
        }
    }
    // The home menu's shape: a wide PLAY centred over a row of two equal buttons, in a column left of centre.
    // Both are equally near, so the first of the row must win whatever order they were built in and at any
    // window size; across the row, Left and Right go to the next one in line.
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1366, 768, true)]
    public void Down_from_a_button_centred_over_a_row_takes_the_first_of_the_row(int w, int h, bool rightBuiltFirst)
    {
        using var host = Host();
        Canvas.SetScreenSize(w, h);
        var canvas = Canvas.Create();
        // Anchored to the middle of the left edge, so the column keeps its distance from that
        // edge. At scale 1 its centre is at x = 400 and it spans 50..750.
        var column = Element("column", canvas, new(0, 0.5f), new(0, 0.5f), new(0.5f), new(400, 0), new(700, 1080));
        var keys = column.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        var play = MakeButton(Centered("play", column, new(0, 170), new(560, 130)));
        Button garage, paint;
        // Garage and paint sit 142 to either side of PLAY's centre, an exact tie. Swapping the
        // build order shows that position settles it, and window sizes with a fractional scale,
        // such as 1366×768, bring rounding that must not tip it either.
        if (rightBuiltFirst)
        {
            paint = MakeButton(Centered("paint", column, new(142, 20), new(276, 104)));
            garage = MakeButton(Centered("garage", column, new(-142, 20), new(276, 104)));
        }
        else
        {
            garage = MakeButton(Centered("garage", column, new(-142, 20), new(276, 104)));
            paint = MakeButton(Centered("paint", column, new(142, 20), new(276, 104)));
        }
        var daily = MakeButton(Centered("daily", column, new(-186, -104), new(180, 96)));
        var shop = MakeButton(Centered("shop", column, new(0, -104), new(180, 96)));
        keys.mainButton = play;
        host.Step();
        var s = Input.Scripted!;
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }

        Key(KeyCode.DownArrow);                     // the first arrow shows the focus on PLAY
        Assert.Same(play, keys.focusedControl);
        // Down from garage at −142 reaches daily at −186, 44 to the side, and not the shop, which
        // is 142 away. Up from the shop at 0 meets the same tie as PLAY does from above, and
        // garage wins again.
        foreach (var (key, expected) in new[] { (KeyCode.DownArrow, garage), (KeyCode.RightArrow, paint), (KeyCode.UpArrow, play),
                     (KeyCode.DownArrow, garage), (KeyCode.DownArrow, daily), (KeyCode.RightArrow, shop), (KeyCode.UpArrow, garage) })
        {
            Key(key);
            Assert.Same(expected, keys.focusedControl);
        }
    }
    [Fact]
    public void Enter_on_a_focused_slider_never_presses_the_main_button()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var popup = Centered("settings", canvas, Vector2.Zero, new(800, 600));
        var keys = popup.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        var slider = UIFactory.Slider("music", popup, new(300, 30), Color.gray, Color.green, Color.white);
        slider.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 100);
        var close = MakeButton(Centered("close", popup, new(0, -200), new(200, 80)));
        int closes = 0;
        close.onClick.AddListener(() => closes++);
        keys.mainButton = close;
        host.Step();
        var s = Input.Scripted!;
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }
        void Pad(GamepadButton b) { s.SetGamepadButton(b, true); host.Step(); s.SetGamepadButton(b, false); host.Step(); }

        Key(KeyCode.UpArrow);                       // focus shows on CLOSE
        Key(KeyCode.UpArrow);
        Assert.Same(slider, keys.focusedControl);
        float v = slider.normalizedValue;
        // A slider has nothing to press. Enter and the pad's South button must stop there, since
        // passing them on to the main button would close the popup while a value is being set.
        Key(KeyCode.Return);
        s.SetGamepad(true);
        Pad(GamepadButton.South);
        Assert.Equal(0, closes);
        Assert.Same(slider, keys.focusedControl);
        // The press leaves the slider alone too: the value is compared without tolerance.
        Assert.Equal(v, slider.normalizedValue);
        Key(KeyCode.DownArrow);                     // back on CLOSE, Enter takes it as before
        Key(KeyCode.Return);
        Assert.Equal(1, closes);
    }
    [Fact]
    public void A_screen_that_takes_the_arrows_gets_them_and_tab_still_moves_the_focus()
    {
        using var host = Host();
        var canvas = Canvas.Create();
        var screen = Centered("picker", canvas, Vector2.Zero, new(1200, 800));
        var keys = screen.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        var paint = MakeButton(Centered("paint", screen, new(-150, -300), new(200, 80)));
        var back = MakeButton(Centered("back", screen, new(150, -300), new(200, 80)));
        keys.mainButton = paint;
        var steps = new List<(int, int)>();
        // The return value says whether the screen took the arrow. Here (0, 1) and (0, −1) are
        // taken and stop there, while a sideways step returns false and goes on to move the focus.
        keys.onArrow = (x, y) => { steps.Add((x, y)); return x == 0; }; // takes up and down only
        host.Step();
        var s = Input.Scripted!;
        void Key(KeyCode k) { s.Press(k); host.Step(); s.Release(k); host.Step(); }

        Key(KeyCode.UpArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal(new[] { (0, 1), (0, -1) }, steps);
        Assert.Same(paint, keys.focusedControl);    // taken: the ring stays where it started
        Key(KeyCode.RightArrow);                    // refused: the focus moves as usual
        Assert.Same(back, keys.focusedControl);
        // Back is the last button, so Tab wraps round to the first one.
        Key(KeyCode.Tab);
        Assert.Same(paint, keys.focusedControl);
        // Two arrows taken and one refused: a refused arrow is still offered to the screen first.
        Assert.Equal(3, steps.Count);               // Tab never reaches the screen
    }
}
