using Wyrm.Engine.Audio;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Audio;

/// <summary>
/// The player's music and sound settings: a volume (0 to 1) and a mute switch each, kept in the preference
/// store and applied at once to the output groups that music and sound effects play through. Main loop only.
/// </summary>
public static class SoundSettings
{
    public const string MUSIC_VOLUME_KEY = "SM_MusicVolume";
    public const string SOUND_VOLUME_KEY = "SM_SoundVolume";
    public const string MUSIC_MUTE_KEY = "SM_MusicMute";
    public const string SOUND_MUTE_KEY = "SM_SoundMute";

    private static Preferences? _preferences;

    /// <summary>The group music plays through.</summary>
    public static AudioOutputGroup Music { get; } = new("Music");

    /// <summary>The group sound effects play through.</summary>
    public static AudioOutputGroup Sound { get; } = new("Sound");

    /// <summary>Reads the stored settings from <paramref name="preferences"/> (defaults: full volume, not muted), applies them and keeps later changes there.</summary>
    public static void Load(Preferences? preferences)
    {
        _preferences = preferences;
        Music.Volume = preferences?.GetFloat(MUSIC_VOLUME_KEY, 1f) ?? 1f;
        Sound.Volume = preferences?.GetFloat(SOUND_VOLUME_KEY, 1f) ?? 1f;
        Music.Mute = (preferences?.GetInt(MUSIC_MUTE_KEY, 0) ?? 0) == 1;
        Sound.Mute = (preferences?.GetInt(SOUND_MUTE_KEY, 0) ?? 0) == 1;
    }

    public static float GetMusicVolume() => Music.Volume;

    public static void SetMusicVolume(float volume)
    {
        Music.Volume = volume;
        _preferences?.SetFloat(MUSIC_VOLUME_KEY, Music.Volume);
    }

    public static bool GetMusicMuted() => Music.Mute;

    public static void SetMusicMuted(bool muted)
    {
        Music.Mute = muted;
        _preferences?.SetInt(MUSIC_MUTE_KEY, muted ? 1 : 0);
    }

    public static float GetSoundVolume() => Sound.Volume;

    public static void SetSoundVolume(float volume)
    {
        Sound.Volume = volume;
        _preferences?.SetFloat(SOUND_VOLUME_KEY, Sound.Volume);
    }

    public static bool GetSoundMuted() => Sound.Mute;

    public static void SetSoundMuted(bool muted)
    {
        Sound.Mute = muted;
        _preferences?.SetInt(SOUND_MUTE_KEY, muted ? 1 : 0);
    }

    /// <summary>Back to full volume, not muted, nothing stored; for tests.</summary>
    internal static void ResetProcessState() => Load(null);
}
