namespace Wyrm.Client.Audio.Synthesis;

/// <summary>A sound maker the sequencer plays notes on: one note at a time into a buffer of its own.</summary>
internal abstract class Instrument
{
    /// <summary>Seconds a note keeps sounding after it is let go.</summary>
    public abstract float Tail { get; }

    /// <summary>Samples one note needs: held time and tail.</summary>
    public int Length(float heldSeconds, int sampleRate) => (int)MathF.Ceiling((heldSeconds + Tail) * sampleRate);

    /// <summary>
    /// Writes one note into <paramref name="output"/> (<see cref="Length"/> samples): <paramref name="frequency"/>
    /// in Hz, <paramref name="velocity"/> 0..1. The last few milliseconds are faded to silence, so no note ends on a step.
    /// </summary>
    public void Render(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
    {
        Voice(output, frequency, velocity, heldSeconds, sampleRate, ref noise);
        var fade = Math.Min(output.Length, sampleRate / 200);
        for (var i = 0; i < fade; i++)
        {
            output[output.Length - 1 - i] *= (float)i / fade;
        }
    }

    protected abstract void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise);
}
