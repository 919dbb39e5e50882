/*
 * Builds the settings popup in code and ties its controls to the audio, graphics, window and key
 * binding services. Create lays out the box once and wires the handlers; Show loads the current
 * values before the panel appears. Each handler applies its change at once instead of waiting for
 * a confirm button, and apart from the volume sliders the labels are rewritten by Refresh.
 * Changing a key spans several frames: BeginRebind stores the action in rebinding, and Update
 * polls until a key arrives or Escape cancels.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Services;

namespace Brinvale.UI.Home;

/// <summary>The graphics presets the settings popup offers: the game's Low / Medium / High, applied live and stored.</summary>
public static class GraphicsPresetHook
{
    /// <summary>
    /// The position is the preset's number, so the order must match GraphicsPreset. NextPreset
    /// wraps at this length while set clamps to 2, so a new entry needs both changed.
    /// </summary>
    public static string[] names = { "LOW", "MEDIUM", "HIGH" };
    public static Func<int> get = () => (int)Brinvale.Cameras.GraphicsQuality.Stored();
    /// <summary>
    /// Out-of-range numbers are pulled to the nearest end before the cast: -1 becomes 0 and 5
    /// becomes 2.
    /// </summary>
    public static Action<int> set = i => Brinvale.Cameras.GraphicsQuality.Set((Brinvale.Cameras.GraphicsPreset)Math.Clamp(i, 0, 2));
}

/// <summary>Music and sound volume, graphics preset, fullscreen, riding keys (change and reset), version.</summary>
public sealed class SettingsUIController : AnimatedPanel
{
    public const string FullscreenKey = "window.fullscreen";
    public Slider? musicSlider, soundSlider;
    public Text? textMusicVolume, textSoundVolume, textVersion, textPreset, textFullscreen;
    /// <summary>
    /// Filled by Create with one label per RideAction; Refresh walks it to write the key names.
    /// </summary>
    public readonly Dictionary<RideAction, Text> keyTexts = new();
    /// <summary>The action waiting for its new key, or null.</summary>
    public RideAction? rebinding;
    private KeyboardShortcuts? keys;

    public static SettingsUIController Create(RectTransform canvas)
    {
        var s = HomeStyle.Panel<SettingsUIController>(canvas, "Settings", dim: true);
        // The tallest popup: it stands on the banner's band instead of covering the banner (which would show through).
        const float height = 1060f - BannerView.ReservedBand - 5f;
        // The centre lies half a height above the band plus 5, so the box runs from there up to
        // 1060 however tall the band is.
        var box = HomeStyle.Box(s, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0), new Vector2(0, BannerView.ReservedBand + 5f + height / 2), new Vector2(1500, height), 36, raycast: true);
        HomeStyle.Label(box, "SETTINGS", 60, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(700, 76), bold: true);

        var left = new Vector2(0, 1);
        HomeStyle.Label(box, "MUSIC", 36, left, new Vector2(160, -170), new Vector2(220, 50), align: TextAnchor.MiddleLeft);
        s.musicSlider = UIFactory.Slider("Music", box, new Vector2(380, 34), new Color(0.2f, 0.22f, 0.3f), HomeStyle.Green, Color.white);
        s.musicSlider.GetComponent<RectTransform>()!.At(left, new Vector2(470, -170), new Vector2(380, 34));
        s.textMusicVolume = HomeStyle.Label(box, "", 32, left, new Vector2(760, -170), new Vector2(120, 50));
        HomeStyle.Label(box, "SOUND", 36, left, new Vector2(160, -250), new Vector2(220, 50), align: TextAnchor.MiddleLeft);
        s.soundSlider = UIFactory.Slider("Sound", box, new Vector2(380, 34), new Color(0.2f, 0.22f, 0.3f), HomeStyle.Green, Color.white);
        s.soundSlider.GetComponent<RectTransform>()!.At(left, new Vector2(470, -250), new Vector2(380, 34));
        s.textSoundVolume = HomeStyle.Label(box, "", 32, left, new Vector2(760, -250), new Vector2(120, 50));

        HomeStyle.Label(box, "GRAPHICS", 36, left, new Vector2(160, -340), new Vector2(220, 50), align: TextAnchor.MiddleLeft);
        var preset = HomeStyle.Button(box, "", HomeStyle.Blue, left, new Vector2(470, -340), new Vector2(300, 70), s.NextPreset, 32);
        s.textPreset = UIFactory.LabelOf(preset);
        HomeStyle.Label(box, "FULLSCREEN", 36, left, new Vector2(170, -430), new Vector2(240, 50), align: TextAnchor.MiddleLeft); // wider box, same left edge as the rows above
        var full = HomeStyle.Button(box, "", HomeStyle.Blue, left, new Vector2(470, -430), new Vector2(300, 70), s.ToggleFullscreen, 32);
        s.textFullscreen = UIFactory.LabelOf(full);

        HomeStyle.Label(box, "RIDING KEYS", 36, new Vector2(0, 1), new Vector2(1100, -140), new Vector2(500, 50), bold: true);
        int row = 0;
        foreach (var a in Enum.GetValues<RideAction>())
        {
            var act = a;
            // Rows step down by 62 from -200, so the third one (row 2) lies at -324.
            float y = -200 - row * 62;
            HomeStyle.Label(box, Pretty(a), 30, left, new Vector2(1010, y), new Vector2(240, 50), align: TextAnchor.MiddleLeft);
            var b = HomeStyle.Button(box, "", HomeStyle.Grey, left, new Vector2(1260, y), new Vector2(220, 54), () => s.BeginRebind(act), 30);
            s.keyTexts[a] = UIFactory.LabelOf(b)!;
            row++;
        }
        // The loop has left row at the number of actions, so this button lands below the last key
        // row however many there are.
        HomeStyle.Button(box, "RESET KEYS", HomeStyle.Orange, left, new Vector2(1150, -200 - row * 62 - 6), new Vector2(300, 60), s.ResetKeys, 30);
        s.textVersion = HomeStyle.Label(box, "", 26, new Vector2(0, 0), new Vector2(200, 50), new Vector2(360, 40), align: TextAnchor.MiddleLeft);
        var close = HomeStyle.Button(box, "CLOSE", HomeStyle.Red, new Vector2(0.5f, 0), new Vector2(-300, 70), new Vector2(260, 84), s.Hide, 36);

        // The label is passed along so one handler serves both sliders. Show sets the sliders
        // without notifying, so opening the popup does not come through here.
        s.musicSlider.onValueChanged.AddListener(v => s.OnVolume(AudioGroup.Music, v, s.textMusicVolume));
        s.soundSlider.onValueChanged.AddListener(v => s.OnVolume(AudioGroup.Effect, v, s.textSoundVolume));
        HomeStyle.SlideIn(s, box.rectTransform, new Vector2(0, -1000));
        HomeStyle.AddBlocker(s);
        s.keys = HomeStyle.Keys(s);
        s.keys.mainButton = close;
        s.keys.priority = 5;
        // While an action waits for its key, back must not close the popup, because Escape then
        // means cancelling the wait in Update.
        s.keys.onBack.AddListener(() => { if (s.rebinding == null) close.Press(); });
        return s;
    }

    private static string Pretty(RideAction a) => a switch
    {
        RideAction.RearBrake => "REAR BRAKE",
        _ => a.ToString().ToUpperInvariant(),
    };

    public override void Show()
    {
        var am = AudioMaster.instance;
        // Set silently, otherwise opening the popup would write the volume straight back. With no
        // AudioMaster the slider shows full volume.
        musicSlider?.SetValueWithoutNotify(am?.GetVolume(AudioGroup.Music) ?? 1f);
        soundSlider?.SetValueWithoutNotify(am?.GetVolume(AudioGroup.Effect) ?? 1f);
        // OnVolume did not run for the silent set above, so the percentages have to be written
        // here.
        WriteVolume(textMusicVolume, musicSlider?.normalizedValue ?? 1f);
        WriteVolume(textSoundVolume, soundSlider?.normalizedValue ?? 1f);
        if (textVersion != null) textVersion.text = "Version " + Application.version;
        // Must come before Refresh, which skips the row that is waiting and would leave its prompt
        // standing.
        rebinding = null;
        Refresh();
        base.Show();
    }

    /// <summary>
    /// The cast cuts the fraction off instead of rounding: 0.756 gives 75%, and 100% needs the full
    /// 1.
    /// </summary>
    public static string VolumeText(float v) => (int)(v * 100) + "%";

    private static void WriteVolume(Text? t, float v) { if (t != null) t.text = VolumeText(v); }

    public void OnVolume(AudioGroup group, float v, Text? label)
    {
        WriteVolume(label, v);
        AudioMaster.instance?.SetVolume(group, v);
    }

    public void NextPreset()
    {
        int n = GraphicsPresetHook.names.Length;
        // Wraps round after the last preset: 0, 1, 2, then 0 again. The log and the label read the
        // value back through get, so they show what was really stored.
        GraphicsPresetHook.set((GraphicsPresetHook.get() + 1) % n);
        Debug.Log($"settings: graphics {GraphicsPresetHook.names[GraphicsPresetHook.get()]}");
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Screen.fullScreen = !Screen.fullScreen;
        // Stored as 1 or 0, read from Screen after the switch, and saved at once.
        Prefs.SetInt(FullscreenKey, Screen.fullScreen ? 1 : 0);
        Prefs.Save();
        Refresh();
    }

    public void BeginRebind(RideAction a)
    {
        // No binding changes yet. The old key stays in force until Update catches a new one.
        rebinding = a;
        if (keyTexts.TryGetValue(a, out var t)) t.text = "PRESS A KEY";
    }

    public void ResetKeys()
    {
        RideKeyBindings.ResetAll();
        // Ends a pending wait too, so that Refresh also rewrites that row.
        rebinding = null;
        Debug.Log("settings: riding keys reset");
        Refresh();
    }

    public void Refresh()
    {
        if (textPreset != null) textPreset.text = GraphicsPresetHook.names[GraphicsPresetHook.get()];
        if (textFullscreen != null) textFullscreen.text = Screen.fullScreen ? "ON" : "OFF";
        // The waiting row keeps its prompt. With rebinding null no key equals it, so all rows are
        // written.
        foreach (var kv in keyTexts)
            if (rebinding != kv.Key) kv.Value.text = RideKeyBindings.Name(RideKeyBindings.Get(kv.Key));
    }

    protected internal override void Update()
    {
        if (rebinding is not RideAction a) return;
        // Cancels with the old binding untouched; Refresh puts its name back over the prompt.
        if (Input.GetKeyDown(KeyCode.Escape)) { rebinding = null; Refresh(); return; }
        // Takes the first key in KeyCode order that went down this frame, so of two pressed
        // together the lower code wins. Codes below A are not scanned, and Return is passed over,
        // so neither can be bound.
        for (var k = KeyCode.A; k < KeyCode.Count; k++)
        {
            if (k == KeyCode.Escape || k == KeyCode.Return || !Input.GetKeyDown(k)) continue;
            RideKeyBindings.Set(a, k);
            Debug.Log($"settings: {a} bound to {k}");
            rebinding = null;
            Refresh();
            return;
        }
    }

    public override void Hide()
    {
        // A hidden or blocked panel ignores the call, so a second press cannot ask for another ad.
        if (!gameObject.activeSelf || IsBlocked) return;
        rebinding = null;
        // Hiding is handed over as the callback here, so the panel stays up until ShowInterstitial
        // calls it.
        if (AdRules.ShowExitAds(UserData.current)) HomeServices.ShowInterstitial("exit_home_settings", base.Hide);
        else base.Hide();
    }
}
