namespace Wyrm.Engine.Audio;

/// <summary>How one playing voice should sound right now; the engine works it out, the back end applies it.</summary>
/// <param name="Volume">Final volume 0..1: source, output groups and listener multiplied, 0 when muted.</param>
/// <param name="Pitch">Playback speed factor (1 = as recorded).</param>
/// <param name="Loop">Start again at the end instead of stopping.</param>
/// <param name="Paused">Held where it is (the source's own pause or the listener's).</param>
public readonly record struct AudioVoiceSettings(float Volume, float Pitch, bool Loop, bool Paused);
