/*
 * Synthesises notes sample by sample, with one shared Instrument per sound. Instrument.Render runs
 * Voice over a buffer meant to hold the held time plus Tail, then fades its last 5 ms.
 * Oscillators, filters and phases are locals of Voice, so each note starts fresh; only the noise
 * generator, passed by reference, carries on from note to note. Kick, snare and hats ignore
 * frequency. Pad, basses and lead shape their loudness with an Envelope, while the others decay
 * from the note's start however long it is held.
 */
namespace Wyrm.Client.Audio.Synthesis;

/// <summary>The instruments of the game's two music tracks.</summary>
internal static class Instruments
{
    public static readonly Instrument Pad = new PadVoice();
    public static readonly Instrument Bell = new BellVoice();
    public static readonly Instrument Pluck = new PluckVoice();
    public static readonly Instrument Bass = new BassVoice();
    public static readonly Instrument SoftBass = new SoftBassVoice();
    public static readonly Instrument Lead = new LeadVoice();
    public static readonly Instrument Kick = new KickVoice();
    public static readonly Instrument Snare = new SnareVoice();
    /// <summary>
    /// Both hats are one class: a decay of 0.035 s gives a 0.14 s tail, 0.16 s a 0.64 s tail.
    /// </summary>
    public static readonly Instrument Hat = new HatVoice(0.035f);
    public static readonly Instrument OpenHat = new HatVoice(0.16f);

    /// <summary>Two slightly detuned saws over a sine an octave down, darkened by a slow filter: the warm bed under the menu and the arena.</summary>
    private sealed class PadVoice : Instrument
    {
        /// <summary>
        /// A note let go before 0.6 s never reaches full level: held for 0.3 s, it peaks at 0.5 and
        /// releases from there.
        /// </summary>
        private static readonly Envelope Shape = new(0.6f, 1.2f, 0.8f, 1.1f);

        /// <summary>
        /// Equal to the envelope's release: a shorter tail would cut the note while it still
        /// sounds, a longer one would add only silence.
        /// </summary>
        public override float Tail => 1.1f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var a = new Oscillator(0.0);
            var b = new Oscillator(0.33);
            var sub = new Oscillator();
            var filter = default(Filter);
            // Nine cents as a ratio, about 1.0052. One saw goes up by it and the other down, so at
            // 440 Hz they run near 442.3 and 437.7 Hz and beat about 4.6 times a second.
            var detune = Math.Pow(2d, 9d / 1200d);
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                var env = Shape.At(t, heldSeconds);
                var raw = (a.Next(Waveform.Saw, frequency * detune, sampleRate) + b.Next(Waveform.Saw, frequency / detune, sampleRate)) * 0.5f;
                raw += 0.35f * sub.Next(Waveform.Sine, frequency * 0.5d, sampleRate);
                // The envelope drives cutoff as well as loudness, so the pad brightens as it
                // swells: 700 Hz at silence, 1600 Hz at the peak, 1420 Hz at the 0.8 sustain.
                output[i] = filter.Process(raw, 700f + (900f * env), 0.1f, FilterMode.LowPass, sampleRate) * env * velocity;
            }
        }
    }

    /// <summary>Two-operator FM at an uneven ratio: a glassy bell whose brightness fades faster than its tone.</summary>
    private sealed class BellVoice : Instrument
    {
        /// <summary>
        /// With no hold, exp(-1.6 / 0.6) still leaves about 7 percent at the end, which the fade in
        /// Render takes to zero.
        /// </summary>
        public override float Tail => 1.6f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var carrier = 0d;
            var modulator = 0d;
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                var index = 2.2f * MathF.Exp(-t / 0.35f);
                var attack = Math.Min(1f, t / 0.002f);
                var amp = attack * MathF.Exp(-t / 0.6f);
                // The index is in radians but phases count in turns, hence the division: the
                // starting 2.2 shifts the carrier by up to 0.35 of a turn.
                var m = Oscillator.SineOf(modulator) * index / (2f * MathF.PI);
                output[i] = Oscillator.SineOf(carrier + m) * amp * velocity;
                // The shift m is added only when the carrier is read, never stored, so the phase
                // itself advances at the plain note frequency. Dropping whole turns leaves the
                // sine unchanged.
                carrier = (carrier + (frequency / sampleRate)) % 1d;
                // At 3.5 times the note, the first sidebands of a 440 Hz bell fall at 1980 and
                // 1100 Hz, between its harmonics.
                modulator = (modulator + (frequency * 3.5d / sampleRate)) % 1d;
            }
        }
    }

    /// <summary>A plucked string: a bright attack whose filter closes quickly.</summary>
    private sealed class PluckVoice : Instrument
    {
        public override float Tail => 0.45f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var tri = new Oscillator();
            var saw = new Oscillator(0.5);
            var filter = default(Filter);
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                var amp = Math.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.22f);
                var raw = (0.7f * tri.Next(Waveform.Triangle, frequency, sampleRate)) + (0.3f * saw.Next(Waveform.Saw, frequency, sampleRate));
                // The cutoff falls from 4200 Hz towards 600 Hz with a time constant a third of the
                // loudness's, so the note goes dull before it goes quiet.
                output[i] = filter.Process(raw, 600f + (3600f * MathF.Exp(-t / 0.07f)), 0.2f, FilterMode.LowPass, sampleRate) * amp * velocity;
            }
        }
    }

    /// <summary>The arena's driving bass: saw and square through a resonant filter that snaps shut.</summary>
    private sealed class BassVoice : Instrument
    {
        /// <summary>
        /// The 4 ms attack starts the note from zero without a click; the release must stay equal
        /// to Tail.
        /// </summary>
        private static readonly Envelope Shape = new(0.004f, 0.15f, 0.7f, 0.06f);

        public override float Tail => 0.06f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var saw = new Oscillator();
            var square = new Oscillator();
            var filter = default(Filter);
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                var raw = (0.6f * saw.Next(Waveform.Saw, frequency, sampleRate)) + (0.4f * square.Next(Waveform.Square, frequency * 0.5d, sampleRate));
                // The sweep restarts at 1660 Hz on each note and closes towards 260 Hz even while
                // the note is held, so a long note sustains its level but stays dark.
                var cutoff = 260f + (1400f * MathF.Exp(-t / 0.07f));
                output[i] = filter.Process(raw, cutoff, 0.35f, FilterMode.LowPass, sampleRate) * Shape.At(t, heldSeconds) * velocity;
            }
        }
    }

    /// <summary>The menu's round bass: sine with a little triangle.</summary>
    private sealed class SoftBassVoice : Instrument
    {
        private static readonly Envelope Shape = new(0.06f, 0.6f, 0.8f, 0.7f);

        public override float Tail => 0.7f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var sine = new Oscillator();
            var tri = new Oscillator();
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                // The triangle runs an octave above the sine: a 55 Hz note also carries 110 Hz.
                var raw = (0.8f * sine.Next(Waveform.Sine, frequency, sampleRate)) + (0.2f * tri.Next(Waveform.Triangle, frequency * 2d, sampleRate));
                output[i] = raw * Shape.At(t, heldSeconds) * velocity;
            }
        }
    }

    /// <summary>A singing lead: saw and square with a vibrato that comes in as the note is held.</summary>
    private sealed class LeadVoice : Instrument
    {
        private static readonly Envelope Shape = new(0.015f, 0.25f, 0.7f, 0.25f);

        public override float Tail => 0.25f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var saw = new Oscillator();
            var square = new Oscillator(0.25);
            var filter = default(Filter);
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                // Zero for the first 0.15 s, 0.0025 at 0.3 s and full from 0.45 s, so short notes
                // keep a steady pitch. Full depth moves a 440 Hz note by 2.2 Hz either way.
                var depth = Math.Clamp((t - 0.15f) / 0.3f, 0f, 1f) * 0.005f;
                var f = frequency * (1d + (depth * Oscillator.SineOf(5.5d * t)));
                var raw = (0.65f * saw.Next(Waveform.Saw, f, sampleRate)) + (0.35f * square.Next(Waveform.Square, f, sampleRate));
                output[i] = filter.Process(raw, 2600f, 0.15f, FilterMode.LowPass, sampleRate) * Shape.At(t, heldSeconds) * velocity;
            }
        }
    }

    /// <summary>A sine whose pitch drops fast: the kick drum's thump, with a tick of noise on top.</summary>
    private sealed class KickVoice : Instrument
    {
        public override float Tail => 0.45f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var phase = 0d;
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                // Starts at 168 Hz, passes 92 Hz after 35 ms and settles towards 48 Hz.
                var f = 48d + (120d * Math.Exp(-t / 0.035d));
                var body = Oscillator.SineOf(phase) * MathF.Exp(-t / 0.28f);
                // Noise is drawn only in the first 4 ms, 177 samples at 44100 Hz. Drawing more
                // would change the noise of later notes that share the generator.
                var tick = t < 0.004f ? noise.Next() * 0.3f * (1f - (t / 0.004f)) : 0f;
                output[i] = (body + tick) * Math.Min(1f, t / 0.001f) * velocity;
                // The phase is summed step by step because the pitch moves; taking it as f * t
                // would bend the pitch.
                phase += f / sampleRate;
            }
        }
    }

    /// <summary>Band-passed noise over a short tone: the snare.</summary>
    private sealed class SnareVoice : Instrument
    {
        public override float Tail => 0.3f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var filter = default(Filter);
            var tone = new Oscillator();
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                // The rattle outlasts the tone: after 0.1 s its decay stands at 0.40, the tone's
                // at 0.14.
                var rattle = filter.Process(noise.Next(), 1900f, 0.25f, FilterMode.BandPass, sampleRate) * 1.6f * MathF.Exp(-t / 0.11f);
                var body = tone.Next(Waveform.Sine, 185d, sampleRate) * 0.6f * MathF.Exp(-t / 0.05f);
                output[i] = (rattle + body) * Math.Min(1f, t / 0.001f) * velocity;
            }
        }
    }

    /// <summary>High-passed noise: a closed hi-hat, or an open one with a longer decay.</summary>
    private sealed class HatVoice(float decay) : Instrument
    {
        /// <summary>
        /// Four decay times bring the loudness to exp(-4), about 2 percent, even with no hold.
        /// </summary>
        public override float Tail => decay * 4f;

        protected override void Voice(Span<float> output, double frequency, float velocity, float heldSeconds, int sampleRate, ref Noise noise)
        {
            var filter = default(Filter);
            for (var i = 0; i < output.Length; i++)
            {
                var t = (float)i / sampleRate;
                output[i] = filter.Process(noise.Next(), 7500f, 0.1f, FilterMode.HighPass, sampleRate) * MathF.Exp(-t / decay) * Math.Min(1f, t / 0.0005f) * velocity;
            }
        }
    }
}
