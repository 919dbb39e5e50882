/*
 * Covers the helpers that choose, create and start sounds: SFXClipVariant with ready or pending
 * clips, the CreateAudioSource factories, and the one-shot interface handler. Time moves only when
 * a test steps the host, so delays and clip endings are checked by counting frames. Clip supplies
 * short silent clips, which is enough because the tests look at playback state and object
 * identity, not at the output.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Audio;

public class SoundHelperTests
{
    /// <summary>
    /// 4800 samples at 48000 Hz last 0.1 seconds, or two frames of 0.05; tests that step further
    /// must allow for the clip running out.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[4800], 1, 48000);

    /// <summary>
    /// The index wraps in both directions: 7 becomes 1 with three clips, and -1 becomes 2. A plain
    /// C# remainder would leave -1 negative.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(3, 0)]
    [InlineData(2, 2)]
    [InlineData(-1, 2)]
    public void PlayByIndexWrapsAroundTheClips(int index, int expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("sfx");
        var source = go.AddComponent<AudioSource>();
        var v = go.AddComponent<SFXClipVariant>();
        v.audioClips = new[] { Clip("a"), Clip("b"), Clip("c") };
        Assert.Same(source, v.audioSource); // found on the same object
        v.Play(index);
        Assert.Same(v.audioClips[expected], v.currentClip);
        Assert.Same(v.currentClip, source.clip);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void RandomPlayUsesEveryClipAndDelayedPlayWaits()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("sfx");
        var source = go.AddComponent<AudioSource>();
        var v = go.AddComponent<SFXClipVariant>();
        v.audioClips = new[] { Clip("a"), Clip("b"), Clip("c") };
        var seen = new HashSet<AudioClip>();
        // The clip is picked at random, so many plays are needed; with even, independent picks the
        // chance of missing one of three in 60 tries is below one in a billion.
        for (int i = 0; i < 60; i++) { v.Play(); seen.Add(v.currentClip!); }
        Assert.Equal(3, seen.Count);
        v.PlayDelayed(0.2f);
        // Three frames are 0.15 seconds, still inside the 0.2 second delay: the source already
        // counts as playing, but its position stays at 0. Two more frames reach 0.25 seconds, past
        // the start and before the 0.1 second clip ends.
        host.Step(3);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        host.Step(2);
        Assert.True(source.time > 0f);
        v.audioClips = Array.Empty<AudioClip>();
        v.Play(); // no clips: nothing happens
    }

    // Clips still being made: a play asked for meanwhile starts the frame they are all ready, with the clip it asked for.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public void APlayAskedForBeforeItsClipsAreMadeStartsOnceTheyAre(bool delayed, int index)
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        // Looping keeps the 0.1 second clip from ending during the two steps before isPlaying is
        // checked.
        source.loop = true;
        var v = go.AddComponent<SFXClipVariant>();
        // Completion sources let the test decide in which frame each clip becomes ready.
        var a = new TaskCompletionSource<AudioClip>();
        var b = new TaskCompletionSource<AudioClip>();
        v.SetClips(new[] { a.Task, b.Task });
        Assert.True(v.isMaking);
        if (delayed) v.PlayDelayed(0f); else v.Play(index);
        host.Step(3);
        Assert.False(source.isPlaying);
        a.SetResult(Clip("a"));
        host.Step();
        Assert.False(source.isPlaying); // the second is still being made
        var clipB = Clip("b");
        b.SetResult(clipB);
        host.Step(2);
        Assert.False(v.isMaking);
        Assert.True(source.isPlaying);
        // PlayDelayed takes no index, so only the indexed play has a known clip to compare.
        if (!delayed) Assert.Same(clipB, source.clip);
        Assert.Equal(2, v.audioClips.Length);
    }

    [Fact]
    public void ClipsAlreadyMadeAreTakenAtOnce()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        var v = go.AddComponent<SFXClipVariant>();
        var clip = Clip("a");
        // With a task that has already finished, no host step is needed before the clips can be
        // played.
        v.SetClips(new[] { Task.FromResult(clip) });
        Assert.False(v.isMaking);
        v.Play(0);
        Assert.True(source.isPlaying);
        Assert.Same(clip, source.clip);
    }

    /// <summary>
    /// The blend is 1 as soon as one distance is above 0, as with 0 and 30, and 0 only when both
    /// are 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 50f, 1f)]
    [InlineData(0f, 0f, 0f)] // both distances 0: an ordinary 2D source
    [InlineData(0f, 30f, 1f)]
    public void NewAudioSourceIsAChildAtTheParentsPose(float min, float max, float blend)
    {
        using var host = new HeadlessHost();
        var bike = new GameObject("bike");
        bike.transform.position = new Vector3(4, 2, -9);
        bike.transform.rotation = MathUtil.Euler(0, 35, 0);
        var clip = Clip("idle");
        var s = CreateAudioSource.NewAudioSource(bike, "EngineIdle", min, max, 0.4f, clip, true);
        Assert.Equal("EngineIdle", s.gameObject.name);
        Assert.Same(bike.transform, s.transform.parent);
        Assert.True(Vector3.Distance(bike.transform.position, s.transform.position) < 1e-4f);
        Assert.True(MathUtil.Angle(bike.transform.rotation, s.transform.rotation) < 0.01f);
        // Doppler level and spatial blend are not arguments: the factory sets the first to 0.5 and
        // derives the second from the distances.
        Assert.Equal((min, max, 0.4f, true, 0.5f, blend), (s.minDistance, s.maxDistance, s.volume, s.loop, s.dopplerLevel, s.spatialBlend));
        Assert.Same(clip, s.clip);
        host.Step(2);
        Assert.False(s.isPlaying); // the owner starts it
    }

    [Fact]
    public void HighPassFilterGoesOnTheSourcesObjectOnlyWhenThereIsOne()
    {
        using var host = new HeadlessHost();
        // A null clip and zero volume are accepted, so a source can be created before its sound is
        // known.
        var s = CreateAudioSource.NewAudioSource(new GameObject("bike"), "Skid", 5, 50, 0, null, true);
        var f = CreateAudioSource.NewHighPassFilter(s, 1200f, 2.5f);
        Assert.NotNull(f);
        Assert.Same(s.gameObject, f!.gameObject);
        Assert.Equal((1200f, 2.5f), (f.cutoffFrequency, f.highpassResonanceQ));
        // Without a source the factory returns null and does not throw.
        Assert.Null(CreateAudioSource.NewHighPassFilter(null, 1200f, 2.5f));
    }

    [Fact]
    public void UIHandlerPlaysOverlappingOneShotsOnTheUIChannel()
    {
        using var host = new HeadlessHost(1f / 60f);
        var first = new GameObject("ui audio").AddComponent<OneShotUIAudioHandler>();
        var handler = new GameObject("ui audio 2").AddComponent<OneShotUIAudioHandler>();
        Assert.Same(handler, OneShotUIAudioHandler.current); // the newest one
        Assert.Equal("Master/UI", handler.audioSource!.outputAudioMixerGroup!.path);
        handler.PlayButtonClick();
        handler.PlayButtonClick();
        handler.PlayPopupShow();
        Assert.Equal(3, handler.audioSource.oneShotsPlaying);
        Assert.True(handler.audioSource.isPlaying);
        // The counts bound the sound lengths: both clicks end within 0.1 seconds, while the popup
        // lasts longer than that but is over by 0.5 seconds.
        host.StepSeconds(0.1f); // the clicks are over, the popup still rings
        Assert.Equal(1, handler.audioSource.oneShotsPlaying);
        host.StepSeconds(0.4f);
        Assert.False(handler.audioSource.isPlaying);
        // The older handler stays silent, since the plays were asked of the newer one.
        Assert.False(first.audioSource!.isPlaying);
    }
}
