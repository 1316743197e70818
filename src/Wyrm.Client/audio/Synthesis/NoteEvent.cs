namespace Wyrm.Client.Audio.Synthesis;

/// <summary>One note of a part: where it starts and how long it is held, in beats, its MIDI pitch and its strength 0..1.</summary>
internal readonly record struct NoteEvent(float Beat, float Beats, int Midi, float Velocity)
{
    /// <summary>The note's pitch in Hz (A4, MIDI 69, is 440 Hz).</summary>
    public double Frequency => 440d * Math.Pow(2d, (Midi - 69) / 12d);
}
