namespace Wyrm.Engine.Audio;

/// <summary>What a music event plays: a looped clip, faded in when it starts and out when it is stopped with a fade.</summary>
/// <param name="Clip">The track, looped seamlessly.</param>
/// <param name="FadeInSeconds">From silence to full volume when the event starts.</param>
/// <param name="FadeOutSeconds">From the current volume to silence when it stops allowing its fade-out.</param>
public sealed record MusicTrack(AudioClip Clip, float FadeInSeconds, float FadeOutSeconds);
