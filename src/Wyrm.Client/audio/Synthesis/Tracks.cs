/*
 * Writes two pieces of music as lists of notes and has them rendered to audio. Each method walks
 * eight chords of eight beats, derives the accompaniment from each chord's tones, adds a
 * hand-written melody for the second half, then gives every list to a Sequencer with its
 * instrument, gain, pan and effect sends. Note positions are absolute beats from the loop's start
 * and must lie from 0 up to 64, since the Sequencer renders no note that starts outside its
 * windows. Sequencer.Add copies the notes, so a list must be complete before it is added, and all
 * parts must be added before Render.
 */
using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// The game's two music tracks, each a seamless loop of 16 bars. The menu's is calm: a pad, bells and a
/// round bass in A minor at 80 beats a minute, a plucked tune in its second half. The arena's drives on:
/// drums, a pulsing bass, an arpeggio and a lead in D minor at 126.
/// </summary>
internal static class Tracks
{
    /// <summary>
    /// Tied to the progressions: 16 bars of 4 beats are 64 beats, just what eight chords of 8 beats
    /// fill. With fewer bars the last chords would go unrendered; with more, the chord parts would
    /// fall silent before the loop ends.
    /// </summary>
    private const int Bars = 16;
    private const int BeatsPerBar = 4;
    private const int Beats = Bars * BeatsPerBar;

    /// <summary>One chord of a progression: its tones (MIDI, low to high) and its bass note.</summary>
    private readonly record struct Chord(int[] Tones, int Bass);

    public static AudioClip MainMenu(string name, int sampleRate)
    {
        Chord[] progression =
        [
            new([57, 60, 64], 45), // A minor
            new([53, 57, 60], 41), // F
            new([55, 60, 64], 48), // C
            new([55, 59, 62], 43), // G
            new([57, 60, 64], 45), // A minor
            new([53, 57, 60], 41), // F
            new([55, 59, 62], 43), // G
            new([56, 59, 64], 40), // E, back home to A minor
        ];
        var song = new Sequencer(sampleRate, 80f, Beats);
        var pad = new List<NoteEvent>();
        var bass = new List<NoteEvent>();
        var bells = new List<NoteEvent>();
        // Values 0 to 2 pick a chord tone; 3 stands for the lowest tone two octaves up.
        int[] arpeggio = [0, 1, 2, 3, 2, 1];
        for (var c = 0; c < progression.Length; c++)
        {
            var chord = progression[c];
            var at = c * 8f;
            foreach (var tone in chord.Tones)
            {
                pad.Add(new NoteEvent(at, 7.6f, tone, 0.55f));
            }

            bass.Add(new NoteEvent(at, 3.8f, chord.Bass, 0.8f));
            // Even chords move to the fifth, seven semitones up, while odd ones repeat the bass
            // note: A minor plays 45 then 52, F plays 41 twice.
            bass.Add(new NoteEvent(at + 4f, 3.8f, chord.Bass + (c % 2 == 0 ? 7 : 0), 0.65f));

            // Bells climb and fall over the chord twice, softer once the tune comes in.
            var level = c < 4 ? 0.5f : 0.32f;
            // Six half-beat steps take three of every four beats, leaving the fourth free for the
            // bells to ring.
            for (var half = 0; half < 2; half++)
            {
                for (var step = 0; step < arpeggio.Length; step++)
                {
                    var index = arpeggio[step];
                    // A minor (57, 60, 64) gives 69, 72, 76, 81, 76, 72. The indexing needs at
                    // least three tones in every chord.
                    var pitch = index < 3 ? chord.Tones[index] + 12 : chord.Tones[0] + 24;
                    var accent = step == 0 ? 1f : 0.75f;
                    bells.Add(new NoteEvent(at + (half * 4f) + (step * 0.5f), 0.5f, pitch, level * accent));
                }
            }
        }

        // Beat 32 is where the fifth chord starts, the same point at which the bells drop to 0.32.
        NoteEvent[] tune =
        [
            new(32f, 2f, 76, 0.8f), new(34f, 1f, 79, 0.7f), new(35f, 1f, 76, 0.7f), new(36f, 1.5f, 74, 0.75f), new(37.5f, 0.5f, 72, 0.6f), new(38f, 2f, 74, 0.7f),
            new(40f, 2f, 72, 0.8f), new(42f, 1f, 69, 0.7f), new(43f, 1f, 72, 0.7f), new(44f, 2f, 77, 0.8f), new(46f, 2f, 76, 0.7f),
            new(48f, 2f, 74, 0.8f), new(50f, 1f, 71, 0.7f), new(51f, 1f, 74, 0.7f), new(52f, 2f, 79, 0.8f), new(54f, 2f, 74, 0.7f),
            new(56f, 1.5f, 76, 0.8f), new(57.5f, 0.5f, 74, 0.6f), new(58f, 1f, 72, 0.7f), new(59f, 1f, 71, 0.7f), new(60f, 2f, 68, 0.75f), new(62f, 2f, 71, 0.65f),
        ];

        song.Add(Instruments.Pad, pad, gain: 0.22f, room: 0.5f);
        song.Add(Instruments.SoftBass, bass, gain: 0.42f, room: 0.1f);
        song.Add(Instruments.Bell, bells, gain: 0.2f, pan: 0.25f, echo: 0.25f, room: 0.45f);
        song.Add(Instruments.Pluck, tune, gain: 0.36f, pan: -0.15f, echo: 0.3f, room: 0.4f);
        // Render scales the whole mix to the peak, so the gains above set only the balance between
        // parts. The fixed seed keeps the noise the same on every run.
        return song.Render(name, peak: 0.7f, echoBeats: 0.75f, echoFeedback: 0.35f, seed: 3);
    }

    public static AudioClip MainTheme(string name, int sampleRate)
    {
        Chord[] progression =
        [
            new([50, 53, 57], 38), // D minor
            new([50, 53, 58], 34), // B flat
            new([48, 53, 57], 41), // F
            new([48, 52, 55], 36), // C
            new([50, 53, 57], 38), // D minor
            new([50, 53, 58], 34), // B flat
            new([48, 52, 55], 36), // C
            new([49, 52, 57], 33), // A, back home to D minor
        ];
        var song = new Sequencer(sampleRate, 126f, Beats);
        var pad = new List<NoteEvent>();
        var bass = new List<NoteEvent>();
        var arp = new List<NoteEvent>();
        // Semitones added on each half beat; the eight entries span four beats, so they run twice
        // per chord.
        int[] bassOctaves = [0, 0, 12, 0, 0, 0, 12, 0];
        for (var c = 0; c < progression.Length; c++)
        {
            var chord = progression[c];
            var at = c * 8f;
            foreach (var tone in chord.Tones)
            {
                pad.Add(new NoteEvent(at, 7.8f, tone + 12, 0.4f));
            }

            for (var step = 0; step < 16; step++)
            {
                var octave = bassOctaves[step % bassOctaves.Length];
                bass.Add(new NoteEvent(at + (step * 0.5f), 0.42f, chord.Bass + 12 + octave, step % 2 == 0 ? 0.9f : 0.7f));
                // Rises through the three tones, then again an octave higher: D minor gives 74,
                // 77, 81, 86, 89, 93. Sixteen steps cut the third run after four notes, and the
                // next chord starts afresh.
                var tone = chord.Tones[step % 3] + (step % 6 < 3 ? 24 : 36);
                arp.Add(new NoteEvent(at + (step * 0.5f), 0.35f, tone, step % 4 == 0 ? 0.55f : 0.4f));
            }
        }

        var kick = new List<NoteEvent>();
        var snare = new List<NoteEvent>();
        var hats = new List<NoteEvent>();
        var openHats = new List<NoteEvent>();
        for (var bar = 0; bar < Bars; bar++)
        {
            var at = bar * (float)BeatsPerBar;
            kick.Add(new NoteEvent(at, 0.25f, 36, 1f));
            kick.Add(new NoteEvent(at + 2f, 0.25f, 36, 0.95f));
            // Every second bar gets an extra kick and an open hat.
            if (bar % 2 == 1)
            {
                kick.Add(new NoteEvent(at + 2.75f, 0.25f, 36, 0.7f));
                openHats.Add(new NoteEvent(at + 3.5f, 0.25f, 42, 0.45f));
            }

            snare.Add(new NoteEvent(at + 1f, 0.25f, 38, 0.85f));
            // The last bar's fill has its own hit on this beat, so a snare here would double it.
            if (bar != Bars - 1)
            {
                snare.Add(new NoteEvent(at + 3f, 0.25f, 38, 0.85f));
            }

            for (var eighth = 0; eighth < 8; eighth++)
            {
                // Beat 3.5 of these bars belongs to the open hat.
                if (bar % 2 == 1 && eighth == 7)
                {
                    continue;
                }

                hats.Add(new NoteEvent(at + (eighth * 0.5f), 0.1f, 42, eighth % 2 == 1 ? 0.6f : 0.3f));
            }
        }

        // The last bar rolls into the loop's start.
        float[] fill = [3f, 3.25f, 3.5f, 3.625f, 3.75f, 3.875f];
        for (var i = 0; i < fill.Length; i++)
        {
            // Strength climbs from 0.45 to 0.85 over the six hits, from beat 63 to 63.875, as the
            // gaps halve from a quarter to an eighth of a beat.
            snare.Add(new NoteEvent(((Bars - 1) * BeatsPerBar) + fill[i], 0.1f, 38, 0.45f + (0.08f * i)));
        }

        NoteEvent[] lead =
        [
            new(32f, 1f, 74, 0.8f), new(33f, 0.5f, 77, 0.7f), new(33.5f, 1.5f, 81, 0.85f), new(35f, 0.5f, 79, 0.7f), new(35.5f, 0.5f, 77, 0.7f), new(36f, 1f, 76, 0.75f), new(37f, 1f, 77, 0.75f), new(38f, 2f, 74, 0.8f),
            new(40f, 1f, 74, 0.8f), new(41f, 0.5f, 77, 0.7f), new(41.5f, 1.5f, 82, 0.85f), new(43f, 0.5f, 81, 0.7f), new(43.5f, 0.5f, 79, 0.7f), new(44f, 2f, 77, 0.8f), new(46f, 2f, 74, 0.75f),
            new(48f, 1f, 76, 0.8f), new(49f, 0.5f, 79, 0.7f), new(49.5f, 1.5f, 84, 0.85f), new(51f, 0.5f, 82, 0.7f), new(51.5f, 0.5f, 81, 0.7f), new(52f, 2f, 79, 0.8f), new(54f, 2f, 76, 0.75f),
            new(56f, 1f, 73, 0.8f), new(57f, 1f, 76, 0.8f), new(58f, 2f, 81, 0.85f), new(60f, 1f, 79, 0.75f), new(61f, 1f, 76, 0.75f), new(62f, 2f, 73, 0.8f),
        ];

        song.Add(Instruments.Kick, kick, gain: 0.9f, room: 0.05f);
        song.Add(Instruments.Snare, snare, gain: 0.42f, pan: 0.05f, room: 0.25f);
        // With no echo or room given, both sends default to 0 and the part stays dry, as the bass
        // does below.
        song.Add(Instruments.Hat, hats, gain: 0.16f, pan: 0.3f);
        song.Add(Instruments.OpenHat, openHats, gain: 0.14f, pan: -0.3f, room: 0.1f);
        song.Add(Instruments.Bass, bass, gain: 0.42f);
        song.Add(Instruments.Pad, pad, gain: 0.12f, room: 0.35f);
        song.Add(Instruments.Pluck, arp, gain: 0.16f, pan: 0.35f, echo: 0.3f, room: 0.2f);
        song.Add(Instruments.Lead, lead, gain: 0.2f, pan: -0.1f, echo: 0.25f, room: 0.25f);
        return song.Render(name, peak: 0.7f, echoBeats: 0.75f, echoFeedback: 0.3f, seed: 5);
    }
}
