using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale;

// What the level session calls on its screens. The in-level interface implements these; each
// callback slot is filled by the session and replaces any earlier one.

public interface ILevelScreen
{
    void Show();
    void Hide();
    bool IsActive();
}

/// <summary>The rider choice: a strip over the riders in the start line.</summary>
public interface IRiderChoiceScreen : ILevelScreen
{
    void SetIndex(int index, int count);
    Action<int>? OnChoose { get; set; }
    Action<int>? OnSelectChange { get; set; }
    Action? OnBackHome { get; set; }
}

/// <summary>The play screen over walking and riding: pause, respawn button and count, checkpoint notice.</summary>
public interface IPlayScreen : ILevelScreen
{
    void SetResetRemainingCount(int count);
    void SetBackButtonEnabled(bool flag);
    void ShowCheckPointNotification();
    Action? OnPause { get; set; }
    Action? OnReplay { get; set; }
}

public interface IPauseScreen : ILevelScreen
{
    Action? OnContinue { get; set; }
    Action? OnBackHome { get; set; }
}

public interface IFailScreen : ILevelScreen
{
    Action? OnBackHome { get; set; }
    Action? OnReplay { get; set; }
}

public interface IWastedScreen : ILevelScreen
{
    /// <summary>Whether the wasted notice leads to a respawn (true) or to the next rider.</summary>
    void SetMode(bool respawn);
}

public interface ICompleteScreen : ILevelScreen
{
    void Show(int rewardCash, int rewardDiamond, bool isLastChance);
    Action? OnReplay { get; set; }
    Action? OnBackHome { get; set; }
    Action? OnNextLevel { get; set; }
    Action? OnNextCharacter { get; set; }
    /// <summary>The tripled-reward advertisement was watched.</summary>
    Action? OnTripleReward { get; set; }
}

/// <summary>Grey-scale "wasted" look of a loss.</summary>
public interface IWastedEffect
{
    bool enabled { get; set; }
    float grayScaleBlending { get; set; }
}

/// <summary>How the session leaves or reloads the level: through the loading overlay once it exists.</summary>
public interface ILevelTransitions
{
    /// <summary>Covers the screen (with the placement's advertisement), runs <paramref name="action"/> behind it.</summary>
    void PlayLevelTransition(string placement, Action action);
    /// <summary>Goes to another scene with the placement's advertisement.</summary>
    void PlaySceneTransition(int sceneIndex, string placement);
    /// <summary>The screen is covered by the transition (or its advertisement): nothing of the level can be seen.</summary>
    bool isCovering { get; }
}

/// <summary>Until the loading overlay exists: the action at once, scenes loaded directly.</summary>
public sealed class DirectLevelTransitions : ILevelTransitions
{
    public void PlayLevelTransition(string placement, Action action) => action();
    public void PlaySceneTransition(int sceneIndex, string placement) => SceneManager.LoadScene(sceneIndex);
    public bool isCovering => false;
}

/// <summary>Advertisements as the session needs them: an interstitial whose close action always runs.</summary>
public interface ILevelAds
{
    void ShowInterstitial(string placement, Action onClosed);
    void ShowRewarded(string placement, Action onSuccess, Action? onFailed = null);
}

/// <summary>Through the loading overlay when it is up (it came with the home scene), else straight.</summary>
public sealed class LoadingOverlayTransitions : ILevelTransitions
{
    public void PlayLevelTransition(string placement, Action action)
    {
        var overlay = UI.Home.LoadingUIController.InstanceIfAlive;
        if (overlay != null) overlay.PlayLoadingLevelTransition(action, placement);
        else action();
    }

    public void PlaySceneTransition(int sceneIndex, string placement)
    {
        var overlay = UI.Home.LoadingUIController.InstanceIfAlive;
        if (overlay != null) overlay.PlayLoadingSceneTransition(sceneIndex, placement);
        else SceneManager.LoadScene(sceneIndex);
    }

    // Up until its fade-out has finished; the interstitials show while it is up.
    public bool isCovering => UI.Home.LoadingUIController.InstanceIfAlive is { IsShowing: true };
}

/// <summary>The game's ad facade.</summary>
public sealed class ServiceLevelAds : ILevelAds
{
    public void ShowInterstitial(string placement, Action onClosed) => Services.AdsUtility.ShowInterstitial(placement, onClosed);
    public void ShowRewarded(string placement, Action onSuccess, Action? onFailed = null) => Services.AdsUtility.ShowRewarded(placement, onSuccess, onFailed);
}

/// <summary>No advertisement service: close actions run at once, rewarded ones fail.</summary>
public sealed class NoLevelAds : ILevelAds
{
    public void ShowInterstitial(string placement, Action onClosed) => onClosed();
    public void ShowRewarded(string placement, Action onSuccess, Action? onFailed = null) => onFailed?.Invoke();
}
