using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale;

/// <summary>Tells the player, once each, when their progress could not be read or will not be saved.</summary>
public static class SaveNotices
{
    public const string SharedFolderText = "Brinvale is already running: progress in this window is not saved.";
    public const string SaveFailedText = "Progress could not be saved. The game will try again.";

    /// <summary>Call once the save record is loaded.</summary>
    public static void Start()
    {
        if (Prefs.SavingDisabledReason != null) Show(SharedFolderText);
        else if (Prefs.LoadProblem != null) Show(Prefs.LoadProblem);
        Prefs.SaveFailed -= OnSaveFailed; // the engine may have been reset since the last start
        Prefs.SaveFailed += OnSaveFailed;
    }

    private static void OnSaveFailed(string reason) => Show(SaveFailedText);

    private static void Show(string text)
    {
        if (Application.isHeadless) { Debug.LogWarning(text); return; }
        Toast.Show(text);
    }
}
