namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// A state-variable filter in its trapezoidal form (stable when its cutoff moves every sample, as the sweeps
/// of the bass and the whoosh do). <c>resonance</c> 0 is gentle, near 1 rings.
/// </summary>
internal struct Filter
{
    private float _ic1;
    private float _ic2;
    private float _cutoff;
    private float _resonance;
    private float _k;
    private float _a1;
    private float _a2;
    private float _a3;

    public float Process(float input, float cutoff, float resonance, FilterMode mode, int sampleRate)
    {
        // The coefficients cost a tangent: a sweep recomputes them when the cutoff has moved by a quarter of a
        // percent, far below what the ear tells apart.
        if (Math.Abs(cutoff - _cutoff) > _cutoff * 0.0025f || resonance != _resonance)
        {
            _cutoff = cutoff;
            _resonance = resonance;
            var fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
            var g = MathF.Tan(MathF.PI * fc / sampleRate);
            _k = 2f - (2f * Math.Clamp(resonance, 0f, 0.98f));
            _a1 = 1f / (1f + (g * (g + _k)));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        var (k, a1, a2, a3) = (_k, _a1, _a2, _a3);
        var v3 = input - _ic2;
        var v1 = (a1 * _ic1) + (a2 * v3);
        var v2 = _ic2 + (a2 * _ic1) + (a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => input - (k * v1) - v2,
        };
    }
}
