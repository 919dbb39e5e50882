/*
 * Finds the button beside it in Awake, passes its clicks to the scene's interface sound handler,
 * and detaches its listener in OnDestroy.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale;

/// <summary>Put on a button: every click plays the interface click of the scene's <see cref="OneShotUIAudioHandler"/>.</summary>
public sealed class ButtonClickSoundEffect : Behaviour
{
    private Button? button;

    protected internal override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
        if (button == null) Debug.LogWarning($"ButtonClickSoundEffect on '{name}' has no button to listen to");
    }

    private void OnClick()
    {
        // The listener stays attached while this component is disabled, so this check is what
        // keeps a disabled one silent.
        if (!isActiveAndEnabled) return;
        var handler = OneShotUIAudioHandler.current;
        if (handler != null) handler.PlayButtonClick();
    }

    protected internal override void OnDestroy()
    {
        if (button != null) button.onClick.RemoveListener(OnClick);
    }
}
