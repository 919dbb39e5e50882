namespace Brinvale.Engine;

/// <summary>
/// A resonant high-pass filter on the <see cref="AudioSource"/> of the same object (a 12 dB per
/// octave biquad). It filters everything the source plays, one-shots included.
/// </summary>
public sealed class AudioHighPassFilter : Behaviour
{
    private float cutoff = 5000f, q = 1f;
    internal Biquad filter;
    private float coeffCutoff = -1, coeffQ = -1;
    private int coeffRate;

    /// <summary>Hz, 10..22000.</summary>
    public float cutoffFrequency { get => cutoff; set => cutoff = Math.Clamp(float.IsNaN(value) ? 5000f : value, 10f, 22000f); }

    /// <summary>Resonance (Q) at the cutoff, 1..10; 1 is a gentle knee, higher rings.</summary>
    public float highpassResonanceQ { get => q; set => q = Math.Clamp(float.IsNaN(value) ? 1f : value, 1f, 10f); }

    /// <summary>Filters one block of interleaved stereo in place.</summary>
    internal void Process(Span<float> stereo, int sampleRate)
    {
        if (coeffCutoff != cutoff || coeffQ != q || coeffRate != sampleRate)
        {
            filter.SetHighPass(Math.Min(cutoff, sampleRate * 0.45f), q, sampleRate);
            coeffCutoff = cutoff; coeffQ = q; coeffRate = sampleRate;
        }
        filter.ProcessStereo(stereo);
    }

    protected internal override void OnEnable()
    {
        filter.Reset();
        var s = GetComponent<AudioSource>();
        if (s != null) s.highPass = this;
    }

    protected internal override void OnDisable()
    {
        var s = GetComponent<AudioSource>();
        if (s != null && ReferenceEquals(s.highPass, this)) s.highPass = null;
    }
}
