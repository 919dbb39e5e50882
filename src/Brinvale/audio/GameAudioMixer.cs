using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// The game's mixer asset: Master with Music, Effect (holding Car and Environment) and UI, each
/// group's volume exposed under its own parameter. Car and Environment sit under Effect, so
/// lowering Effect lowers bikes and surroundings too.
/// </summary>
public static class GameAudioMixer
{
    /// <summary>(path, exposed parameter) in <see cref="AudioGroup"/> order.</summary>
    public static readonly (string path, string parameter)[] Channels =
    {
        ("Master", "MasterVolume"),
        ("Master/Music", "MusicVolume"),
        ("Master/Effect", "EffectVolume"),
        ("Master/Effect/Car", "CarVolume"),
        ("Master/Effect/Environment", "EnvironmentVolume"),
        ("Master/UI", "UIVolume"),
    };

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("GameMixer", "Master");
        var music = mixer.CreateGroup("Music");
        var effect = mixer.CreateGroup("Effect");
        var car = mixer.CreateGroup("Car", effect);
        var environment = mixer.CreateGroup("Environment", effect);
        var ui = mixer.CreateGroup("UI");
        mixer.ExposeVolume(mixer.master, "MasterVolume");
        mixer.ExposeVolume(music, "MusicVolume");
        mixer.ExposeVolume(effect, "EffectVolume");
        mixer.ExposeVolume(car, "CarVolume");
        mixer.ExposeVolume(environment, "EnvironmentVolume");
        mixer.ExposeVolume(ui, "UIVolume");
        return mixer;
    }
}
