/*
 * Follows the state of audio sources (isPlaying, time and volume) through looping, delays,
 * one-shots, pausing, disabling and destruction. The host's step length is the clock: a test picks
 * a step size and turns step counts into seconds. The one-shot test swaps in a capture backend,
 * because overlapping shots show only in the output samples. Pausing and the current listener are
 * static state on AudioListener, so they act on sources that hold no reference to a listener.
 */
using static Brinvale.Engine.Tests.Audio.AudioTestKit;

namespace Brinvale.Engine.Tests.Audio;

/// <summary>Playback state with no sound device: the silent backend clocks everything by frame time.</summary>
public class AudioSourcePlaybackTests
{
    [Fact]
    public void HeadlessRunsOnTheSilentBackend()
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Source(Sine(440, 0.5f));
        host.Step();
        Assert.Equal("silent", AudioSystem.Current!.Backend.name);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 1f / 60f - 0.001f, 1f / 60f + 0.001f);
    }

    /// <summary>
    /// A frame advances the clip by pitch / 60 s: 31 frames at pitch 1 cover 0.517 s, and 16 frames
    /// at pitch 2 cover 0.533 s, both past the end at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f, 15, true)]   // halfway through
    [InlineData(false, 1f, 0.5f, 31, false)]  // just past the end: stopped and rewound
    [InlineData(false, 2f, 0.5f, 16, false)]  // double pitch ends in half the time
    [InlineData(true, 1f, 0.5f, 90, true)]    // a loop keeps going
    public void ClipsEndOrLoop(bool loop, float pitch, float seconds, int frames, bool playing)
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Source(Sine(440, seconds), play: false);
        s.loop = loop;
        s.pitch = pitch;
        s.Play();
        host.Step(frames);
        Assert.Equal(playing, s.isPlaying);
        if (!playing) Assert.Equal(0f, s.time);
        if (loop) Assert.InRange(s.time, 0f, seconds); // wrapped, 1.5 s of playback in a 0.5 s clip
    }

    [Fact]
    public void PlayDelayedWaitsThenPlays()
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(Sine(440, 1f), play: false);
        s.PlayDelayed(0.3f);
        // A source waiting out its delay already counts as playing, although its time stays at 0
        // until the 0.3 s are over.
        Assert.True(s.isPlaying);
        host.Step(5); // 0.25 s
        Assert.Equal(0f, s.time);
        host.Step(4); // 0.45 s
        Assert.InRange(s.time, 0.149f, 0.151f);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        using var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        // The main clip is assigned but not started, so whatever sounds below comes from the
        // one-shots.
        var s = Source(Constant(0.25f, 0.2f), play: false);
        var shot = Constant(0.25f, 0.2f);
        s.PlayOneShot(shot);
        host.Step(3);
        s.PlayOneShot(shot); // second one overlaps the first
        host.Step(3);
        float overlapped = capture.samples[^2];
        Assert.InRange(overlapped, 0.49f, 0.51f); // both sounding: 0.25 + 0.25
        // True although Play was not called: a sounding one-shot is enough to make the source
        // count as playing.
        Assert.True(s.isPlaying);
        Assert.False(s.clip == null);
        Assert.Equal(0f, s.time); // one-shots leave the main clip alone
        host.Step(7); // 0.217 s in: the first (0..0.2 s) ended, the second (0.05..0.25 s) still going
        Assert.InRange(capture.samples[^2], 0.24f, 0.26f);
        // 23 steps in all make 0.383 s, past the end of the second shot at 0.25 s.
        host.Step(10);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, capture.samples[^2]);
    }

    [Fact]
    public void PauseHoldsThePlaceAndStopRewinds()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Sine(440, 2f));
        host.Step(3);
        s.Pause();
        float held = s.time;
        Assert.False(s.isPlaying);
        host.Step(5);
        Assert.Equal(held, s.time);
        s.Play(); // resumes a paused source
        host.Step(1);
        Assert.InRange(s.time, held + 0.099f, held + 0.101f);
        s.Stop();
        Assert.Equal(0f, s.time);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void DisablingAnObjectStopsItsSourceAndPlayOnAwakeStartsItAgain()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("a");
        // Switched off before the source is added, so that the clip and loop flag are in place
        // when it first wakes. The Source helper is not used because it turns playOnAwake off.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Sine(440, 2f);
        s.loop = true;
        go.SetActive(true); // play on awake
        host.Step(2);
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        // Read without a step in between, so it shows that playback restarts at the beginning
        // instead of going on from 0.2 s.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void ListenerPauseHoldsAllButMenuSounds()
    {
        using var host = new HeadlessHost(0.1f);
        var game = Source(Sine(440, 5f));
        var menu = Source(Sine(440, 5f));
        menu.ignoreListenerPause = true;
        AudioListener.pause = true;
        host.Step(3);
        Assert.Equal(0f, game.time);
        Assert.InRange(menu.time, 0.29f, 0.31f);
        // Unlike Pause on the source itself, a pause on the listener holds the time but leaves
        // isPlaying true.
        Assert.True(game.isPlaying);
    }

    [Fact]
    public void VolumeFadesByTweenAndAGoneSourceEndsItsFadeQuietly()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Sine(440, 5f));
        s.volume = 0f;
        s.TweenVolume(0.8f, 1f);
        host.Step(5);
        // The wide range accepts any easing at the halfway point; only the end value, reached
        // after 1.1 s, must be exact.
        Assert.InRange(s.volume, 0.05f, 0.75f);
        host.Step(6);
        Assert.Equal(0.8f, s.volume);

        int errors = 0;
        // Converting the same local function twice gives equal delegates, so the removal in the
        // finally block finds the one added here, even when a step throws.
        void Count(LogLevel level, string _) { if (level == LogLevel.Error) errors++; }
        Debug.LogMessageReceived += Count;
        try
        {
            var gone = Source(Sine(440, 5f));
            gone.TweenVolume(0f, 1f);
            host.Step(2);
            // The source goes 0.2 s into a 1 s fade. The ten steps after it run past the planned
            // end, so a tween still touching the source would have time to log an error.
            EngineObject.Destroy(gone.gameObject);
            host.Step(10);
        }
        finally { Debug.LogMessageReceived -= Count; }
        Assert.Equal(0, errors);
    }

    [Fact]
    public void PlayClipAtPointCleansUpAfterItself()
    {
        using var host = new HeadlessHost(0.05f);
        var s = AudioSource.PlayClipAtPoint(Sine(440, 0.3f), new Vector3(1, 2, 3));
        Assert.True(s.isPlaying);
        Assert.Equal(1f, s.spatialBlend);
        // Twice the clip's length, which leaves time for the spent object to be destroyed.
        host.StepSeconds(0.6f);
        Assert.True(s == null); // its object is gone
    }

    [Fact]
    public void TheNewestListenerHearsAndTheOldOneTakesOverAgain()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("walk camera").AddComponent<AudioListener>();
        var second = new GameObject("bike camera").AddComponent<AudioListener>();
        Assert.Same(second, AudioListener.current);
        second.enabled = false;
        Assert.Same(first, AudioListener.current);
        // The second listener still exists but is disabled, so it must not be picked when the
        // first one goes.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(AudioListener.current);
    }
}
