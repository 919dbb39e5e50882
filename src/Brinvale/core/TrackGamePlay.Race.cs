using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale;

// The race start and the placing rule.
public partial class TrackGamePlay
{
    /// <summary>"GO": the throttle is the player's; bikes nobody rides leave the track.</summary>
    public void StartRace()
    {
        if (mbcUIController != null) mbcUIController.enableGas = true;
        var inUse = new HashSet<MotorBikeController>();
        foreach (var bot in botDriversTPSController) if (bot.motorbike != null) inUse.Add(bot.motorbike);
        if (currentBikeController != null) inUse.Add(currentBikeController);
        foreach (var bike in bikeControllers) if (bike != null && !inUse.Contains(bike)) bike.gameObject.SetActive(false);
        OnRaceStarted();
    }

    /// <summary>The race part lets the computer riders go.</summary>
    partial void OnRaceStarted();

    void OnActorFinish(ILevelCharacter actor)
    {
        if (actorFinished.Contains(actor)) return;
        actorFinished.Add(actor);
    }

    void OnPlayerFinish()
    {
        if (win || fail || currentTPSController == null) return;
        if (!actorFinished.Contains(currentTPSController)) actorFinished.Add(currentTPSController);
        int place = actorFinished.IndexOf(currentTPSController) + 1;
        if (winPlace < place)
        {
            resetRemainingCount = 0;
            OnLoseEvent?.Invoke();
        }
        else OnWinEvent?.Invoke();
    }
}
