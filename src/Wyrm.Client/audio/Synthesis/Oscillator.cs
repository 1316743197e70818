namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// A phase-accumulating oscillator. The saw and the square are band-limited with a polynomial step at each
/// wrap (PolyBLEP), so high notes do not alias into a harsh fizz; the triangle is soft enough as it is.
/// </summary>
internal struct Oscillator(double phase = 0d)
{
    private const int TableSize = 4096;

    /// <summary>One period of a sine, plus one sample so that interpolation never wraps.</summary>
    private static readonly float[] SineTable = MakeSineTable();

    private double _phase = phase;

    /// <summary>sin(2π × <paramref name="phase"/>) for a phase in 0..1, from the table (error under 1e-6).</summary>
    public static float SineOf(double phase)
    {
        var x = (phase - Math.Floor(phase)) * TableSize;
        var i = (int)x;
        var f = (float)(x - i);
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    /// <summary>The next sample of <paramref name="waveform"/> at <paramref name="frequency"/> Hz, in −1..1.</summary>
    public float Next(Waveform waveform, double frequency, int sampleRate)
    {
        var step = Math.Clamp(frequency / sampleRate, 0d, 0.5d);
        var t = _phase;
        _phase += step;
        if (_phase >= 1d)
        {
            _phase -= 1d;
        }

        return waveform switch
        {
            Waveform.Sine => SineOf(t),
            Waveform.Triangle => (float)(t < 0.5d ? (4d * t) - 1d : 3d - (4d * t)),
            Waveform.Saw => (float)((2d * t) - 1d - PolyBlep(t, step)),
            _ => (float)((t < 0.5d ? 1d : -1d) + PolyBlep(t, step) - PolyBlep((t + 0.5d) % 1d, step)),
        };
    }

    private static float[] MakeSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2d * Math.PI * i / TableSize);
        }

        return table;
    }

    private static double PolyBlep(double t, double step)
    {
        if (step <= 0d)
        {
            return 0d;
        }

        if (t < step)
        {
            var x = t / step;
            return x + x - (x * x) - 1d;
        }

        if (t > 1d - step)
        {
            var x = (t - 1d) / step;
            return (x * x) + x + x + 1d;
        }

        return 0d;
    }
}
