using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// Renders a looping music track: parts of notes on instruments, mixed into a stereo loop of a whole number
/// of beats. A note that rings past the loop's end wraps round to its start, and the echo and the room run
/// over the loop twice, keeping only the second pass, so the end flows into the start as any two samples do:
/// the loop has no seam to click at.
/// </summary>
internal sealed class Sequencer
{
    private readonly List<Part> _parts = [];

    public Sequencer(int sampleRate, float beatsPerMinute, int beats)
    {
        SampleRate = sampleRate;
        BeatsPerMinute = beatsPerMinute;
        Beats = beats;
        SecondsPerBeat = 60f / beatsPerMinute;
        Frames = (int)Math.Round(beats * SecondsPerBeat * sampleRate);
    }

    public int SampleRate { get; }

    public float BeatsPerMinute { get; }

    public int Beats { get; }

    public float SecondsPerBeat { get; }

    /// <summary>The loop's length in frames.</summary>
    public int Frames { get; }

    /// <summary>Adds a part: its notes on <paramref name="instrument"/>, at <paramref name="gain"/>, panned −1 (left) to 1 (right), with its shares sent to the echo and the room.</summary>
    public void Add(Instrument instrument, IEnumerable<NoteEvent> notes, float gain, float pan = 0f, float echo = 0f, float room = 0f) =>
        _parts.Add(new Part(instrument, [.. notes], gain, pan, echo, room));

    /// <summary>
    /// Mixes every part and the effects into a stereo clip whose loudest sample is <paramref name="peak"/>.
    /// The loop is cut into windows of <see cref="WindowBeats"/> beats whose notes are rendered side by side on
    /// the thread pool, then added up in order, so the result is the same on every run.
    /// </summary>
    public AudioClip Render(string name, float peak, float echoBeats = 0.75f, float echoFeedback = 0.35f, uint seed = 1)
    {
        var left = new float[Frames];
        var right = new float[Frames];
        var echoSend = new float[Frames];
        var roomSend = new float[Frames];
        var windows = new Window[(int)Math.Ceiling(Beats / WindowBeats)];
        Parallel.For(0, windows.Length, Workers, w => windows[w] = RenderWindow(w, seed + (uint)w));
        foreach (var window in windows)
        {
            for (var i = 0; i < window.Left.Length; i++)
            {
                var at = (window.Start + i) % Frames;
                left[at] += window.Left[i];
                right[at] += window.Right[i];
                echoSend[at] += window.Echo[i];
                roomSend[at] += window.Room[i];
            }
        }

        AddEcho(left, right, echoSend, (int)(echoBeats * SecondsPerBeat * SampleRate), echoFeedback);
        AddRoom(left, right, roomSend);
        return Mixdown(name, left, right, peak, SampleRate);
    }

    /// <summary>All cores but one: the main loop keeps a core for its frames while the music is made.</summary>
    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    /// <summary>Beats per window of the parallel render.</summary>
    public const float WindowBeats = 8f;

    private int StartFrame(float beat) => (int)Math.Round(beat * SecondsPerBeat * SampleRate);

    /// <summary>Every note that starts in window <paramref name="index"/>, rendered from the window's first frame on.</summary>
    private Window RenderWindow(int index, uint seed)
    {
        var from = index * WindowBeats;
        var to = from + WindowBeats;
        var start = StartFrame(from);
        var length = 0;
        foreach (var part in _parts)
        {
            foreach (var note in part.Notes)
            {
                if (note.Beat >= from && note.Beat < to)
                {
                    length = Math.Max(length, StartFrame(note.Beat) - start + part.Instrument.Length(note.Beats * SecondsPerBeat, SampleRate));
                }
            }
        }

        var window = new Window(start, length);
        var noise = new Noise(seed);
        var scratch = Array.Empty<float>();
        foreach (var part in _parts)
        {
            // Equal-power panning keeps a part as loud in the middle as at a side.
            var angle = (part.Pan + 1f) * MathF.PI / 4f;
            var gainLeft = MathF.Cos(angle) * part.Gain;
            var gainRight = MathF.Sin(angle) * part.Gain;
            foreach (var note in part.Notes)
            {
                if (note.Beat < from || note.Beat >= to)
                {
                    continue;
                }

                var held = note.Beats * SecondsPerBeat;
                var frames = part.Instrument.Length(held, SampleRate);
                if (scratch.Length < frames)
                {
                    scratch = new float[frames];
                }

                var voice = scratch.AsSpan(0, frames);
                voice.Clear();
                part.Instrument.Render(voice, note.Frequency, note.Velocity, held, SampleRate, ref noise);
                var offset = StartFrame(note.Beat) - start;
                for (var i = 0; i < frames; i++)
                {
                    var s = voice[i];
                    window.Left[offset + i] += s * gainLeft;
                    window.Right[offset + i] += s * gainRight;
                    window.Echo[offset + i] += s * part.Gain * part.Echo;
                    window.Room[offset + i] += s * part.Gain * part.Room;
                }
            }
        }

        return window;
    }

    /// <summary>Interleaves two channels into a clip scaled so that its loudest sample is <paramref name="peak"/>.</summary>
    public static AudioClip Mixdown(string name, float[] left, float[] right, float peak, int sampleRate)
    {
        var max = 0f;
        for (var i = 0; i < left.Length; i++)
        {
            max = Math.Max(max, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        }

        var scale = max > 0f ? peak / max : 0f;
        var samples = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            samples[2 * i] = left[i] * scale;
            samples[(2 * i) + 1] = right[i] * scale;
        }

        return AudioClip.Create(name, samples, 2, sampleRate);
    }

    /// <summary>A ping-pong echo: the send bounces between the sides, each time quieter.</summary>
    private static void AddEcho(float[] left, float[] right, float[] send, int delay, float feedback)
    {
        if (delay <= 0 || !HasSignal(send))
        {
            return;
        }

        var lineLeft = new float[delay];
        var lineRight = new float[delay];
        var index = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = pass == 0 ? WarmUpStart(send.Length, delay * 40) : 0; i < send.Length; i++)
            {
                var outLeft = lineLeft[index];
                var outRight = lineRight[index];
                lineLeft[index] = send[i] + (outRight * feedback);
                lineRight[index] = outLeft * feedback;
                index = index + 1 == delay ? 0 : index + 1;
                if (pass == 1)
                {
                    left[i] += outLeft;
                    right[i] += outRight;
                }
            }
        }
    }

    /// <summary>The room, a channel on each of two threads.</summary>
    private void AddRoom(float[] left, float[] right, float[] send)
    {
        if (!HasSignal(send))
        {
            return;
        }

        Parallel.Invoke(() => Room(left, send, 0), () => Room(right, send, Reverb.StereoSpread));
    }

    private void Room(float[] channel, float[] send, int spread)
    {
        var reverb = new Reverb(SampleRate, spread, roomSize: 0.84f, damping: 0.35f);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = pass == 0 ? WarmUpStart(send.Length, SampleRate * 6) : 0; i < send.Length; i++)
            {
                var wet = reverb.Process(send[i] * 0.2f);
                if (pass == 1)
                {
                    channel[i] += wet;
                }
            }
        }
    }

    /// <summary>
    /// Where the first pass over the loop starts: an effect's state at the loop's end depends only on the
    /// last few seconds (its tail has died away by then), so the first pass covers those alone.
    /// </summary>
    private static int WarmUpStart(int length, int tail) => Math.Max(0, length - tail);

    private static bool HasSignal(float[] samples) => Array.Exists(samples, s => s != 0f);

    /// <summary>The notes of one window: its first frame in the loop and its own buffers (dry sides and the two sends).</summary>
    private sealed class Window(int start, int length)
    {
        public int Start { get; } = start;

        public float[] Left { get; } = new float[length];

        public float[] Right { get; } = new float[length];

        public float[] Echo { get; } = new float[length];

        public float[] Room { get; } = new float[length];
    }

    private sealed record Part(Instrument Instrument, NoteEvent[] Notes, float Gain, float Pan, float Echo, float Room);
}
