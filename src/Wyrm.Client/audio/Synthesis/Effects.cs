using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// The game's short effects, made sample by sample: each starts and ends on silence (no click of its own)
/// and is scaled to its peak, so a loud one never clips and a soft one sits under the music.
/// </summary>
internal static class Effects
{
    /// <summary>A small wooden tick with a bright edge: a sine that drops in pitch, over a burst of filtered noise.</summary>
    public static AudioClip ButtonClick(string name, int sampleRate)
    {
        var samples = new float[Frames(0.075f, sampleRate)];
        var noise = new Noise(7);
        var filter = default(Filter);
        var tone = new Oscillator();
        var overtone = new Oscillator();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            var f = 900d + (700d * Math.Exp(-t / 0.008d));
            var body = (tone.Next(Waveform.Sine, f, sampleRate) + (0.3f * overtone.Next(Waveform.Sine, f * 2.4d, sampleRate))) * MathF.Exp(-t / 0.014f);
            var edge = filter.Process(noise.Next(), 3200f, 0.4f, FilterMode.BandPass, sampleRate) * MathF.Exp(-t / 0.003f);
            samples[i] = (body + (0.8f * edge)) * Attack(t, 0.0008f);
        }

        return Finish(name, samples, 0.55f, sampleRate);
    }

    /// <summary>A round "bloop" that rises, then a softer one a fifth above: food swallowed.</summary>
    public static AudioClip Eat(string name, int sampleRate)
    {
        var samples = new float[Frames(0.2f, sampleRate)];
        Blip(samples, sampleRate, startSeconds: 0f, from: 480d, to: 820d, seconds: 0.11f, level: 1f);
        Blip(samples, sampleRate, startSeconds: 0.055f, from: 720d, to: 1230d, seconds: 0.12f, level: 0.5f);
        return Finish(name, samples, 0.5f, sampleRate);
    }

    /// <summary>A dragon's last growl: detuned saws falling two octaves through a closing filter, over a low rumble of noise.</summary>
    public static AudioClip Death(string name, int sampleRate)
    {
        var samples = new float[Frames(1.15f, sampleRate)];
        var noise = new Noise(11);
        var a = new Oscillator();
        var b = new Oscillator(0.4);
        var growl = default(Filter);
        var rumble = default(Filter);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            var f = 45d + (180d * Math.Exp(-t / 0.3d));
            var saws = (a.Next(Waveform.Saw, f, sampleRate) + b.Next(Waveform.Saw, f * 1.012d, sampleRate)) * 0.5f;
            var voice = growl.Process(saws, 150f + (2800f * MathF.Exp(-t / 0.18f)), 0.45f, FilterMode.LowPass, sampleRate) * MathF.Exp(-t / 0.45f);
            var boom = rumble.Process(noise.Next(), 500f + (1500f * MathF.Exp(-t / 0.05f)), 0.1f, FilterMode.LowPass, sampleRate) * MathF.Exp(-t / 0.16f);
            samples[i] = (voice + (1.2f * boom)) * Attack(t, 0.004f);
        }

        return Finish(name, samples, 0.8f, sampleRate);
    }

    /// <summary>A rush of air: noise through a band that sweeps upwards, swelling and fading, with a faint rising tone.</summary>
    public static AudioClip Boost(string name, int sampleRate)
    {
        const float length = 0.7f;
        var samples = new float[Frames(length, sampleRate)];
        var noise = new Noise(23);
        var band = default(Filter);
        var tone = new Oscillator();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            var x = t / length;
            var cutoff = 300f * MathF.Pow(9f, x);
            var swell = MathF.Sin(MathF.PI * MathF.Pow(x, 0.6f));
            var air = band.Process(noise.Next(), cutoff, 0.55f, FilterMode.BandPass, sampleRate);
            var rise = tone.Next(Waveform.Sine, 180d + (260d * x), sampleRate) * 0.15f;
            samples[i] = (air + rise) * swell;
        }

        return Finish(name, samples, 0.55f, sampleRate);
    }

    private static void Blip(float[] samples, int sampleRate, float startSeconds, double from, double to, float seconds, float level)
    {
        var start = (int)(startSeconds * sampleRate);
        var sine = new Oscillator();
        var tri = new Oscillator();
        for (var i = start; i < samples.Length; i++)
        {
            var t = (float)(i - start) / sampleRate;
            var glide = Math.Min(1d, t / seconds);
            var f = from * Math.Pow(to / from, Math.Sqrt(glide));
            var amp = Attack(t, 0.003f) * MathF.Exp(-t / (seconds * 0.45f));
            samples[i] += ((0.8f * sine.Next(Waveform.Sine, f, sampleRate)) + (0.2f * tri.Next(Waveform.Triangle, f, sampleRate))) * amp * level;
        }
    }

    private static int Frames(float seconds, int sampleRate) => (int)(seconds * sampleRate);

    private static float Attack(float t, float seconds) => Math.Min(1f, t / seconds);

    /// <summary>Fades the last 10 ms to silence and scales the clip to <paramref name="peak"/>.</summary>
    private static AudioClip Finish(string name, float[] samples, float peak, int sampleRate)
    {
        var fade = Math.Min(samples.Length, sampleRate / 100);
        for (var i = 0; i < fade; i++)
        {
            samples[samples.Length - 1 - i] *= (float)i / fade;
        }

        samples[0] = 0f;
        var max = 0f;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 0f)
        {
            var scale = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return AudioClip.Create(name, samples, 1, sampleRate);
    }
}
