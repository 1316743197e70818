/*
 * Tracks a clip's device data; only Loaded makes AudioClip.LoadAudioData skip the back end.
 */
namespace Wyrm.Engine.Audio;

public enum AudioClipLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}
