/*
 * Checks that sound is connected to the rest of the game: a button press reaches the interface
 * sound handler, and saved preferences reach the mixer and are written back on pause. Both tests
 * go through the public entry points, Press in one and the start-up and pause calls in the other,
 * and then look at the far end of the chain.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.Tests.Audio;

public class AudioWiringTests
{
    [Fact]
    public void ClickingAButtonPlaysTheInterfaceClick()
    {
        using var host = new HeadlessHost();
        // Nothing here passes the handler to the button; the click effect has to find it by
        // itself.
        var handler = new GameObject("ui audio").AddComponent<OneShotUIAudioHandler>();
        var go = new GameObject("play");
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonClickSoundEffect>();
        button.Press();
        button.Press();
        Assert.Equal(2, handler.audioSource!.oneShotsPlaying);
        Assert.True(handler.audioSource.isPlaying);

        host.StepSeconds(0.2f);
        button.interactable = false; // a dead button makes no sound
        button.Press();
        Assert.Equal(0, handler.audioSource.oneShotsPlaying);
    }

    [Fact]
    public void SaveHandlerVolumesAreTheMusicAndEffectChannels()
    {
        TestData.FreshDataDir();
        // The store is static and outlives the host, so the finally block puts it back for later
        // tests.
        var previous = VolumeStore.Current;
        try
        {
            using var host = new HeadlessHost();
            GameStartup.RegisterContent();
            // Preferences must be in place before CreateBootstrap, which brings them into the
            // channels.
            Prefs.SetFloat("music", 0.25f);
            Prefs.SetFloat("effect", 0.5f);
            Prefs.Save();
            GameStartup.CreateBootstrap();
            var m = AudioMaster.GetInstance();
            Assert.Equal(0.25f, m.GetVolume(AudioGroup.Music));
            Assert.True(m.audioMixer.GetFloat("MusicVolume", out float music));
            Assert.Equal(-60f, music, 3); // applied to the mixer at start-up
            Assert.Equal(0.5f, m.GetVolume(AudioGroup.Effect));

            m.SetVolume(AudioGroup.Effect, 0.8f);
            m.SetEnabled(AudioGroup.Music, false); // the switch is not saved, the volume is
            Application.NotifyPause(true);
            // The test never writes 0.8 to Prefs itself, so finding it after the reload shows that
            // the pause stored it. The default of -1 would expose a missing key.
            Prefs.Reload();
            Assert.Equal(0.25f, Prefs.GetFloat("music", -1f));
            Assert.Equal(0.8f, Prefs.GetFloat("effect", -1f));
        }
        finally
        {
            VolumeStore.Current = previous;
        }
    }
}
