namespace Wyrm.Client.Audio.Synthesis;

/// <summary>Attack, decay, sustain and release in seconds (sustain as a level): how a note swells and dies away.</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The level <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t >= held)
        {
            var released = t - held;
            return Release <= 0f || released >= Release ? 0f : Holding(held) * (1f - (released / Release));
        }

        return Holding(t);
    }

    private float Holding(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        var d = t - Attack;
        return d < Decay ? 1f - ((1f - Sustain) * (d / Decay)) : Sustain;
    }
}
