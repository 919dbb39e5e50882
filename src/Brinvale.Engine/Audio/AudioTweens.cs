namespace Brinvale.Engine;

public static class AudioTweens
{
    /// <summary>Fades a source's volume (music in and out, engines dying away); the tween's target is the source.</summary>
    public static Tweener<float> TweenVolume(this AudioSource source, float end, float duration) =>
        Tween.To(() => source.volume, v => { if (source) source.volume = v; }, end, duration).SetTarget(source);

    /// <summary>Glides a source's pitch.</summary>
    public static Tweener<float> TweenPitch(this AudioSource source, float end, float duration) =>
        Tween.To(() => source.pitch, v => { if (source) source.pitch = v; }, end, duration).SetTarget(source);
}
