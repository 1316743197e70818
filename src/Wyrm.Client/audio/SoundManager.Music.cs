using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Audio;

public sealed partial class SoundManager
{
    /// <summary>Whether the named music bank's tracks are ready (the preloader waits for it).</summary>
    public static bool IsBankLoaded(string bank) => MusicEvents.HasBankLoaded(bank);

    /// <summary>
    /// Background music by event path ("event:/MainMenu", "event:/MainTheme"): the path already playing does
    /// nothing; otherwise the current event fades out and the new one starts at the stored music volume,
    /// paused while music is muted.
    /// </summary>
    public static void PlayMusicEvent(string name)
    {
        if (name == _musicEventPath || Instance is not { } manager)
        {
            return;
        }

        _musicEventPath = name;
        _musicEventInstance?.Stop(allowFadeOut: true);
        var instance = MusicEvents.CreateInstance(name, manager.Node, manager._settings.MusicAudioMixerGroup);
        instance.Volume = manager._settings._volumeMusic;
        instance.Paused = manager._settings._mutedMusic;
        instance.Play();
        _musicEventInstance = instance;
    }

    /// <summary>Music from a clip (a preloaded one or the resource "SoundManager/Music/" + name), looped, faded in over the fade time.</summary>
    public static void PlayMusic(string name)
    {
        if (Instance is not { } manager)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Music empty or null");
            return;
        }

        if (name == manager._currentMusicName)
        {
            Log.Warning("Music already playing: " + name);
            return;
        }

        manager.FadeOutMusic();
        var clip = manager._preloadedClips.TryGetValue(name, out var preloaded)
            ? preloaded.clip
            : AudioResources.Load<AudioClip>(RESOURCES_ROOT + MUSIC_FOLDER + name);
        if (clip is null)
        {
            Log.Warning("Music not loaded: " + name);
            return;
        }

        manager._currentMusicName = name;
        var node = new Node("Music: " + name, manager.Node, manager.Node.Scene);
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.OutputGroup = manager._settings.MusicAudioMixerGroup;
        source.Priority = 0;
        source.Mute = manager._settings._mutedMusic;
        source.IgnoreListenerPause = true;
        source.Volume = 0f;
        source.Play();
        manager._music = new SMMusic(name, source)
        {
            FadingTime = manager._settings.MusicFadeTime,
            TargetVolume = manager.MusicClipVolume(),
            FadingIn = true,
        };
        if (manager._music.FadingTime <= 0f)
        {
            manager._music.FadingIn = false;
            source.Volume = manager._music.TargetVolume;
        }
    }

    /// <summary>Fades the clip music out.</summary>
    public static void StopMusic() => Instance?.FadeOutMusic();

    private float MusicClipVolume() => _settings._volumeMusic * _settings.MusicVolumeCorrection;

    private void FadeOutMusic()
    {
        _currentMusicName = null;
        if (_music is not { } music)
        {
            return;
        }

        _music = null;
        if (music.Source.IsDestroyed)
        {
            return;
        }

        if (_settings.MusicFadeTime <= 0f)
        {
            music.Source.Node.Destroy();
            return;
        }

        _musicFadingsOut.Add(new SMMusicFadingOut(music._name, music.Source, _settings.MusicFadeTime, music.Source.Volume));
    }
}
