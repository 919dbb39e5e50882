/*
 * Checks the volume channels of AudioMaster at three levels: the decibel value written to the
 * mixer, the volume and enabled state kept per group, and the samples that come out at the end.
 * Each test builds a HeadlessHost before it asks for the instance, because the instance belongs to
 * the running engine and a new host yields a fresh one. Db reads a mixer parameter back by name,
 * so the tests compare what the mixer holds with what AudioMaster reports.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Audio;

public class AudioMasterTests
{
    /// <summary>
    /// Asserts that the parameter exists before returning it, so a misspelled name fails here and
    /// is not mistaken for a level of 0 dB.
    /// </summary>
    private static float Db(AudioMaster m, string parameter)
    {
        Assert.True(m.audioMixer.GetFloat(parameter, out float v));
        return v;
    }

    /// <summary>
    /// The expected levels follow 80 * (volume - 1): 0.7 gives 80 * -0.3 = -24 dB. Volumes outside
    /// 0..1 end at the nearest limit, so 1.5 gives 0 dB and -0.2 gives -80 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0.7f, -24f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]   // clamped into 0..1
    [InlineData(-0.2f, -80f)]
    public void VolumeIsLinearInDecibels(float volume, float db)
    {
        using var host = new HeadlessHost();
        var m = AudioMaster.GetInstance();
        m.SetVolume(AudioGroup.Music, volume); // Music stays enabled: 0 still means -80 dB
        Assert.Equal(db, Db(m, "MusicVolume"), 3);
    }

    [Fact]
    public void ChannelsSitOnTheMixerTree()
    {
        using var host = new HeadlessHost();
        var m = AudioMaster.GetInstance();
        Assert.True(AudioMaster.isInstanceReady);
        Assert.Same(m, AudioMaster.GetInstance());
        var expected = new (AudioGroup group, string path, string parameter)[]
        {
            (AudioGroup.Master, "Master", "MasterVolume"),
            (AudioGroup.Music, "Master/Music", "MusicVolume"),
            (AudioGroup.Effect, "Master/Effect", "EffectVolume"),
            (AudioGroup.Car, "Master/Effect/Car", "CarVolume"),
            (AudioGroup.Environment, "Master/Effect/Environment", "EnvironmentVolume"),
            (AudioGroup.UI, "Master/UI", "UIVolume"),
        };
        foreach (var (group, path, parameter) in expected)
        {
            // The enum value doubles as the array index, so reordering the groups without the
            // array breaks this lookup.
            var v = m.audioGroupVolumes[(int)group];
            Assert.Equal(parameter, v.name);
            Assert.Equal(path, m.GetAudioMixerGroup(group)!.path);
            Assert.Equal(1f, m.GetVolume(group));
            Assert.True(m.IsEnabled(group));
            Assert.Equal(0f, Db(m, parameter)); // authored level, untouched until the first change
        }
    }

    [Fact]
    public void DisabledChannelIgnoresVolumeChangesUntilReEnabled()
    {
        using var host = new HeadlessHost();
        var m = AudioMaster.GetInstance();
        m.SetEnabled(AudioGroup.Effect, false);
        Assert.Equal(-80f, Db(m, "EffectVolume"));
        // The new volume is remembered while the mixer stays at -80 dB; enabling the channel then
        // applies it, 80 * (0.7 - 1) = -24 dB.
        m.SetVolume(AudioGroup.Effect, 0.7f);
        Assert.Equal(-80f, Db(m, "EffectVolume"));
        Assert.Equal(0.7f, m.GetVolume(AudioGroup.Effect));
        Assert.False(m.IsEnabled(AudioGroup.Effect));
        m.SetEnabled(AudioGroup.Effect, true);
        Assert.Equal(-24f, Db(m, "EffectVolume"), 3);
        Assert.Equal(0f, Db(m, "MusicVolume")); // the others are untouched
    }

    [Fact]
    public void MutingEffectSilencesBikesAndTheirSurroundingsButNotMusic()
    {
        using var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        // A constant signal makes the sum independent of playback position: any captured sample
        // shows the gains directly.
        var dc = AudioClip.FromSamples("dc", Enumerable.Repeat(0.2f, 48000).ToArray(), 1, 48000);
        AudioSource Make(AudioGroup g)
        {
            var s = new GameObject(g.ToString()).AddComponent<AudioSource>();
            s.clip = dc;
            s.loop = true;
            AudioUtility.SetAudioGroup(s, g);
            s.Play();
            return s;
        }
        Make(AudioGroup.Car);
        Make(AudioGroup.Environment);
        Make(AudioGroup.Music);
        host.Step(2);
        // Three sources at 0.2 add up to 0.6. Car and Environment sit below Effect in the mixer
        // tree, so switching off Effect removes both.
        Assert.Equal(0.6f, capture.samples[^1], 3);
        AudioMaster.GetInstance().SetEnabled(AudioGroup.Effect, false);
        host.Step(2);
        Assert.Equal(0.2f, capture.samples[^1], 3); // only the music is left
        AudioMaster.GetInstance().SetEnabled(AudioGroup.Effect, true);
        AudioMaster.GetInstance().SetVolume(AudioGroup.Music, 0.5f); // -40 dB
        host.Step(2);
        // -40 dB is a factor of 0.01, so the music adds 0.002 to the 0.4 of the two restored
        // sources.
        Assert.Equal(0.4f + 0.2f * 0.01f, capture.samples[^1], 3);
    }

    [Fact]
    public void TheInstanceIsFreshInANewEngine()
    {
        // The braces dispose the first host before the second one starts.
        using (var host = new HeadlessHost())
            AudioMaster.GetInstance().SetVolume(AudioGroup.Music, 0.2f);
        using var host2 = new HeadlessHost();
        Assert.Equal(1f, AudioMaster.GetInstance().GetVolume(AudioGroup.Music));
    }
}
