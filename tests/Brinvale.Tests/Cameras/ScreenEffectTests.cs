/*
 * Drives the riding camera's effects step by step and reads their state back. Effects opens the
 * test ground and returns the CameraFXController found on the camera that the chase rig moves; the
 * tests then ask it for a boost flash, blur or the wasted look. Flash and grey advance as the host
 * steps, but the blur value moves with each SetBlurValue call, so there the number of calls counts
 * and not the time. When several effects are wanted, activeEffect tells which one takes the frame,
 * and the controller is disabled when none is.
 */
using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Cameras;

/// <summary>The riding camera's effects over time, on the camera the level scene builds.</summary>
public class ScreenEffectTests
{
    static CameraFXController Effects(HeadlessHost host)
    {
        Input.Backend = new ScriptedInput();
        var session = TestData.OpenLevel(host, "testground", "bike_1")!;
        host.Step(2);
        return ((MBCCamera)session.chaseCamera!).cameraTransform!.GetComponent<CameraFXController>()!;
    }

    [Fact]
    public void BoostFlashRisesThenDecaysAndHoldsTheBlurOff()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Effects(host);
        Assert.False(fx.enabled); // nothing wanted, nothing drawn
        for (int i = 0; i < 5; i++) fx.SetBlurValue(2f);
        Assert.True(fx.isBlurEnabled);
        fx.TriggerBoosted();
        Assert.True(fx.enabled);
        Assert.Same(fx.fxBoosted, fx.activeEffect);
        var samples = new List<float>();
        // 55 steps of 0.02 s cover 1.1 s. Blur is asked for after every step, yet must stay off
        // for the first 45 samples (0.9 s), so the flash overrides a standing request.
        for (int i = 0; i < 55; i++)
        {
            host.Step();
            fx.SetBlurValue(2f);
            samples.Add(fx.fxBoosted!.intensity);
            if (i < 45) Assert.False(fx.isBlurEnabled);
        }
        int peak = samples.IndexOf(samples.Max());
        // The peak must come near full strength, and its sample index must lie between about 5 and
        // 20. From there to sample 48 the intensity may only fall, with 1e-4 allowed for rounding.
        Assert.InRange(samples.Max(), 0.9f, 1.01f);
        Assert.InRange(peak * 0.02f, 0.1f, 0.4f); // up fast
        for (int i = peak + 1; i < 49; i++) Assert.True(samples[i] <= samples[i - 1] + 1e-4f, $"rises again at {i * 0.02f:F2} s");
        Assert.False(fx.isTriggeringBoostEffect);
        Assert.False(fx.isBoostedEnabled);
        Assert.True(fx.isBlurEnabled); // blur comes back from 0 after the flash
        // At most eight steps of 0.1 can have been taken since the flash. Had the value gone on
        // climbing during it, the 55 calls would have brought it to the full 2.
        Assert.True(fx.blurValue <= 0.1f * 8);
    }

    [Fact]
    public void BlurClimbsATenthAStepAndItsDistanceCapsAtFullFade()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Effects(host);
        // The first call leaves the value at 0 and each later one adds 0.1, so the loop below ends
        // at 0.5.
        fx.SetBlurValue(3f);
        Assert.Equal(0f, fx.blurValue);
        for (int i = 1; i <= 5; i++)
        {
            fx.SetBlurValue(3f);
            Assert.Equal(0.1f * i, fx.blurValue, 4);
        }
        // Forty more tenths would give 4.5, so the value must stop at the requested 3.
        for (int i = 0; i < 40; i++) fx.SetBlurValue(3f);
        Assert.Equal(3f, fx.fxBlur!.fade);
        Assert.Equal(0.065f, fx.fxBlur.distance, 5);
        fx.SetBlurValue(1f);
        // Fade 1 gives the same distance as fade 3, so the distance is already at its cap there.
        fx.fxBlur.SetFade(1f);
        Assert.Equal(0.065f, fx.fxBlur.distance, 5);
        // Zero switches the blur off at once instead of stepping down by tenths, and with nothing
        // else wanted the controller goes off too.
        fx.SetBlurValue(0f);
        Assert.False(fx.isBlurEnabled);
        Assert.False(fx.enabled);
    }

    [Fact]
    public void WastedGoesFullyGreyInOneAndAHalfRealSecondsAndWinsOverBlur()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Effects(host);
        fx.isBlurEnabled = true; // blur wanted too: the wasted look still takes the frame
        Time.timeScale = 0.2f; // the lose sequence's slow motion does not slow the grey
        fx.PlayWasted();
        Assert.Same(fx.fxWasted, fx.activeEffect);
        // Half of the 1.5 s gives a grey of about 0.5. Counted in slowed time it would be 0.15 s,
        // or only 0.1.
        host.StepSeconds(0.75f);
        Assert.InRange(fx.fxWasted!.grayScale, 0.45f, 0.55f);
        host.StepSeconds(0.76f);
        Assert.Equal(1f, fx.fxWasted.grayScale);
        // The time scale is static, so it is set back before the test ends.
        Time.timeScale = 1f;
        fx.SetWastedEnabled(false);
        Assert.Equal(0f, fx.fxWasted.grayScale);
        Assert.NotSame(fx.fxWasted, fx.activeEffect);
    }

    [Fact]
    public void MotionBlurRefreshesItsTextureFromTheThirdStep()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Effects(host);
        var blur = fx.fxBlur!;
        blur.enabled = true;
        Assert.Equal(0, blur.stepFromEnabled);
        // Enabling resets the step count to 0; two steps are still too few, and the third allows
        // rendering.
        host.Step(2);
        Assert.False(blur.shouldRender);
        host.Step();
        Assert.True(blur.shouldRender);
    }

    [Fact]
    public void MotionBlurLeavesThePlayersBikeAndRiderSharp()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Effects(host);
        var bike = TrackGamePlay.current!.player!;
        var blur = fx.fxBlur!;
        blur.enabled = true;
        host.Step(3);
        Assert.Same(bike, blur.keepSharp); // the chase camera hands over its target
        var src = Brinvale.Engine.Rendering.RenderTexture.GetTemporary(320, 180);
        var dst = Brinvale.Engine.Rendering.RenderTexture.GetTemporary(320, 180);
        blur.Process(src, dst);
        // The composite's mask is a drawn silhouette, not the plain white "blur everywhere".
        Assert.IsType<Brinvale.Engine.Rendering.RenderTexture>(blur.material!.GetTexture("_MaskTex"));
        var parts = bike.GetComponentsInChildren<Brinvale.Engine.Rendering.MeshRenderer>();
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.Contains(r, blur.sharpDrawn));
        // The rider is not parented under the bike, so collecting the bike's renderers would miss
        // him; he is checked through his own transform.
        var rider = RideCameraRig.DriverOf(bike)?.driverAnimator;
        if (rider != null)
            Assert.Contains(blur.sharpDrawn, r => r.transform.IsChildOf(rider.transform) && !r.transform.IsChildOf(bike.transform));
        // Nothing else of the level is kept out of the blur.
        Assert.All(blur.sharpDrawn, r => Assert.True(r.transform.IsChildOf(bike.transform) || (rider != null && r.transform.IsChildOf(rider.transform))));

        // A racer riding beside the player stays sharp as well; one far behind does not.
        var other = AssetRegistry.Instantiate("bike_2")!.GetComponent<MotorBikeController>()!;
        // This offset puts the other bike about 4.5 m away, against 60 m behind further down.
        other.transform.position = bike.transform.position + new Vector3(4, 0, 2);
        blur.nearbyBikes = new List<MotorBikeController> { bike, other };
        host.Step();
        blur.Process(src, dst);
        var otherParts = other.GetComponentsInChildren<Brinvale.Engine.Rendering.MeshRenderer>();
        Assert.All(otherParts, r => Assert.Contains(r, blur.sharpDrawn));
        // The bike stays in nearbyBikes, so it is its distance that must drop it from the sharp
        // set on the next Process.
        other.transform.position = bike.transform.position + new Vector3(0, 0, -60);
        host.Step();
        blur.Process(src, dst);
        Assert.All(otherParts, r => Assert.DoesNotContain(r, blur.sharpDrawn));
        Assert.All(parts, r => Assert.Contains(r, blur.sharpDrawn));

        // Without a bike to keep sharp the mask goes back to plain white and the whole frame is
        // blurred, even though nearbyBikes still holds both bikes.
        blur.keepSharp = null;
        blur.Process(src, dst);
        Assert.Same(Brinvale.Engine.Rendering.Texture2D.whiteTexture, blur.material.GetTexture("_MaskTex"));
    }
}
