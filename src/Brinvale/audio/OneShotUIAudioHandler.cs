using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// Plays the two interface sounds (button click, popup shown) as overlapping one-shots. One sits in
/// each scene with menus; the newest becomes <see cref="current"/>. Without a source or clips of its
/// own it adds its own 2D source on the UI channel and uses the game's click and popup sounds.
/// </summary>
public sealed class OneShotUIAudioHandler : Behaviour
{
    private static OneShotUIAudioHandler? currentValue;

    static OneShotUIAudioHandler()
    {
        GameLoop.EngineReset += () => currentValue = null;
    }

    public static OneShotUIAudioHandler? current => currentValue;

    public AudioSource? audioSource;
    public AudioClip? audioClipButtonClick;
    public AudioClip? audioClipPopupShop;

    protected internal override void Awake()
    {
        currentValue = this;
        if (audioSource == null)
        {
            // its own source, never one already here (that may be the scene's music)
            audioSource = gameObject.AddComponent<AudioSource>();
            audioSource.playOnAwake = false;
            audioSource.spatialBlend = 0f;
            audioSource.ignoreListenerPause = true; // menus sound while the game is paused
            AudioUtility.SetAudioGroup(audioSource, AudioGroup.UI);
        }
        audioClipButtonClick ??= GameSounds.Click;
        audioClipPopupShop ??= GameSounds.PopupShow;
    }

    public void PlayButtonClick()
    {
        if (audioSource != null) audioSource.PlayOneShot(audioClipButtonClick);
    }

    public void PlayPopupShow()
    {
        if (audioSource != null) audioSource.PlayOneShot(audioClipPopupShop);
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(currentValue, this)) currentValue = null;
    }
}
