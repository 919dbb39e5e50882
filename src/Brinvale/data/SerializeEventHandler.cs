using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// Owns saving: loads <see cref="UserData"/> and the two volumes at creation, and writes them when
/// the app is paused (on the desktop: the window loses focus) and when it quits.
/// </summary>
public class SerializeEventHandler : Behaviour
{
    /// <summary>Development switch: every bike and rider owned and all career levels open.</summary>
    public bool unlockAll;

    /// <summary>Set on every save.</summary>
    public bool saveData = true;

    /// <summary>Keep this object across scene loads.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The live record, for inspection.</summary>
    public UserData? userData;

    protected internal override void Awake()
    {
        foreach (var other in FindObjectsOfType<SerializeEventHandler>(includeInactive: true))
        {
            if (ReferenceEquals(other, this) || other.IsDestroyPending) continue;
            Debug.Log("Duplicate Singleton: Destroy " + name);
            DestroyImmediate(gameObject);
            return;
        }
        UserData.Load(false);
        userData = UserData.current;
        if (unlockAll) UnlockAll(userData!);
        var volumes = VolumeStore.Current;
        volumes.SetVolume(VolumeStore.MusicKey, Prefs.GetFloat(VolumeStore.MusicKey, 1f));
        volumes.SetVolume(VolumeStore.EffectKey, Prefs.GetFloat(VolumeStore.EffectKey, 1f));
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    /// <summary>Applies <see cref="unlockAll"/> to a record (also for a handler whose switch is set after creation).</summary>
    public static void UnlockAll(UserData data)
    {
        data.bikeData.bikeIds = Enumerable.Range(1, 13).Select(i => $"bike_{i}").ToList();
        data.actorData.actorIds = ActorData.allActorIds.ToList();
        data.levelTrack = 31;
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAll();
    }

    protected internal override void OnApplicationQuit() => SaveAll();

    private void SaveAll()
    {
        saveData = true;
        var volumes = VolumeStore.Current;
        Prefs.SetFloat(VolumeStore.MusicKey, volumes.GetVolume(VolumeStore.MusicKey));
        Prefs.SetFloat(VolumeStore.EffectKey, volumes.GetVolume(VolumeStore.EffectKey));
        UserData.Save();
        Prefs.Save();
    }
}
