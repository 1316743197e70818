using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio;

/// <summary>
/// The sound manager's data asset (the resource "SoundManagerSettings"): its switches and factors, output
/// groups and clips, and the player's volumes and mutes, which the manager keeps in the preference store.
/// The clips may arrive after the asset (they are rendered at start-up); a play reads them when it starts.
/// </summary>
public sealed class SoundManagerSettings
{
    /// <summary>Pause every pausable sound while the game's time scale is below 0.1.</summary>
    public bool AutoPause = true;

    /// <summary>Factor on the stored music volume for clip music.</summary>
    public float MusicVolumeCorrection = 1f;

    /// <summary>Factor on the stored sound volume for effects.</summary>
    public float SoundVolumeCorrection = 1f;

    /// <summary>Seconds of a clip music's fade in and out.</summary>
    public float MusicFadeTime = 2f;

    public AudioOutputGroup? MusicAudioMixerGroup;

    public AudioOutputGroup? SoundAudioMixerGroup;

    /// <summary>Clips registered at the manager's creation under their own names.</summary>
    public List<AudioClip> PreloadedLoadedClips = [];

    public AudioClip? DefaultUIButtonClick;

    public AudioClip? EatClip;

    public AudioClip? DeathClip;

    // The player's settings, stored under the manager's preference keys.
    public float _volumeMusic = 1f;

    public float _volumeSound = 1f;

    public bool _mutedMusic;

    public bool _mutedSound;
}
