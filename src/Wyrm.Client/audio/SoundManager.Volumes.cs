/*
 * Holds the player's music and sound volumes and mutes as four fields of the shared settings
 * object, which new music and effects also read when they start. Each setter changes its field,
 * has Store write the values to the preferences, then has an Apply method push the field to
 * whatever is playing. Awake takes the same path in reverse: LoadStoredValues fills the fields,
 * then ApplyAll pushes them. Getters and setters go through Instance, so the first call may create
 * the manager.
 */
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Audio;

public sealed partial class SoundManager
{
    /// <summary>
    /// The fallback of 1 is reached only while the application quits, when Instance returns null;
    /// the setters then do nothing.
    /// </summary>
    public static float GetMusicVolume() => Instance?._settings._volumeMusic ?? 1f;

    public static float GetSoundVolume() => Instance?._settings._volumeSound ?? 1f;

    public static bool GetMusicMuted() => Instance?._settings._mutedMusic ?? false;

    public static bool GetSoundMuted() => Instance?._settings._mutedSound ?? false;

    public static void SetMusicVolume(float volume)
    {
        if (Instance is { } manager)
        {
            // The field must be set first, because Store and ApplyMusicVolume take no argument and
            // read it back.
            manager._settings._volumeMusic = Clamp01(volume);
            manager.Store();
            manager.ApplyMusicVolume();
        }
    }

    public static void SetSoundVolume(float volume)
    {
        if (Instance is { } manager)
        {
            manager._settings._volumeSound = Clamp01(volume);
            manager.Store();
            manager.ApplySoundVolume();
        }
    }

    public static void SetMusicMuted(bool muted)
    {
        if (Instance is { } manager)
        {
            manager._settings._mutedMusic = muted;
            manager.Store();
            manager.ApplyMusicMute();
        }
    }

    public static void SetSoundMuted(bool muted)
    {
        if (Instance is { } manager)
        {
            manager._settings._mutedSound = muted;
            manager.Store();
            manager.ApplySoundMute();
        }
    }

    /// <summary>
    /// NaN needs its own test, since Math.Clamp would return it unchanged.
    /// </summary>
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>The four stored values (full volume, not muted when nothing is stored); a value out of range is corrected, and said so.</summary>
    private void LoadStoredValues()
    {
        if (Preferences.Current is not { } preferences)
        {
            // Without a preference store, the values that came with the settings object stay in
            // force.
            return;
        }

        _settings._volumeMusic = StoredVolume(preferences, MUSIC_VOLUME_KEY);
        _settings._volumeSound = StoredVolume(preferences, SOUND_VOLUME_KEY);
        // Only a stored 1 means muted; any other number reads as not muted.
        _settings._mutedMusic = preferences.GetInt(MUSIC_MUTE_KEY, 0) == 1;
        _settings._mutedSound = preferences.GetInt(SOUND_MUTE_KEY, 0) == 1;
    }

    private static float StoredVolume(Preferences preferences, string key)
    {
        var stored = preferences.GetFloat(key, 1f);
        var volume = Clamp01(stored);
        // A stored 1.5 becomes 1 and is reported. NaN becomes 0 and is reported too, as NaN
        // differs from every number. The preference itself keeps the bad value until the next
        // Store.
        if (volume != stored)
        {
            Log.Warning($"Stored {key} {stored} is not a volume from 0 to 1; using {volume}");
        }

        return volume;
    }

    /// <summary>All four values at once, in one flush.</summary>
    private void Store()
    {
        if (Preferences.Current is not { } preferences)
        {
            return;
        }

        using (preferences.BeginBatch())
        {
            preferences.SetFloat(MUSIC_VOLUME_KEY, _settings._volumeMusic);
            preferences.SetFloat(SOUND_VOLUME_KEY, _settings._volumeSound);
            preferences.SetInt(MUSIC_MUTE_KEY, _settings._mutedMusic ? 1 : 0);
            preferences.SetInt(SOUND_MUTE_KEY, _settings._mutedSound ? 1 : 0);
        }
    }

    private void ApplyAll()
    {
        ApplyMusicVolume();
        ApplyMusicMute();
        ApplySoundVolume();
        ApplySoundMute();
    }

    private void ApplyMusicVolume()
    {
        if (_music is { } music)
        {
            // A change ends the fade-in: the new volume is heard at once.
            music.FadingIn = false;
            // Clip music includes the settings' correction factor, while event music below takes
            // the plain volume: at volume 0.5 and a correction of 0.8, the clip gets 0.4 and the
            // event 0.5.
            music.TargetVolume = MusicClipVolume();
            music.Source.Volume = music.TargetVolume;
        }

        if (_musicEventInstance is { IsStopped: false } instance)
        {
            instance.Volume = _settings._volumeMusic;
        }
    }

    private void ApplyMusicMute()
    {
        if (_music is { } music)
        {
            music.Source.Mute = _settings._mutedMusic;
        }

        if (_musicEventInstance is { IsStopped: false } instance)
        {
            // Event music is paused by a mute, whereas clip music keeps playing silently and its
            // fade timer runs on.
            instance.Paused = _settings._mutedMusic;
        }
    }

    private void ApplySoundVolume()
    {
        foreach (var sound in _sounds)
        {
            if (sound.Source is { } source)
            {
                // Recomputed per effect so that each keeps its own share: sound volume 0.5,
                // SelfVolume 0.5 and correction 1 give 0.25. An effect still loading already has
                // its source, so it starts at the new volume.
                source.Volume = EffectVolume(sound);
            }
        }
    }

    private void ApplySoundMute()
    {
        foreach (var sound in _sounds)
        {
            if (sound.Source is { } source)
            {
                source.Mute = _settings._mutedSound;
            }
        }
    }
}
