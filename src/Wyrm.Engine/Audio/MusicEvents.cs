using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Audio;

/// <summary>
/// Music by event path ("event:/MainMenu"), the desktop's stand-in for an audio middleware: a bank names the
/// events it holds and counts as loaded once every one of them has its track. Tracks arrive when they are
/// made (rendered on a worker and handed over on the main loop), so an event may be started before its
/// track exists; its instance then starts playing the moment the track arrives. Main thread only.
/// </summary>
public static class MusicEvents
{
    private static readonly Dictionary<string, string[]> _banks = [];
    private static readonly Dictionary<string, MusicTrack> _tracks = [];
    private static readonly HashSet<string> _failedBanks = [];

    /// <summary>Declares a bank and the event paths it holds; their tracks come later through <see cref="SetTrack"/>.</summary>
    public static void DeclareBank(string bank, params string[] eventPaths)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(eventPaths);
        _banks[bank] = [.. eventPaths];
        _failedBanks.Remove(bank);
    }

    /// <summary>Gives an event its track; an instance already waiting for it starts now.</summary>
    public static void SetTrack(string eventPath, MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(eventPath);
        ArgumentNullException.ThrowIfNull(track);
        _tracks[eventPath] = track;
    }

    /// <summary>
    /// The bank's tracks could not be made: it counts as loaded (so nothing waits for it for ever) and its
    /// events play nothing. The reason is logged once here.
    /// </summary>
    public static void MarkBankFailed(string bank, string reason)
    {
        if (_failedBanks.Add(bank))
        {
            Log.Error($"Music bank '{bank}' could not be loaded: {reason}; the music stays silent");
        }
    }

    /// <summary>Whether every event of the bank has its track (or the bank failed); false for a bank never declared.</summary>
    public static bool HasBankLoaded(string bank)
    {
        if (_failedBanks.Contains(bank))
        {
            return true;
        }

        if (!_banks.TryGetValue(bank, out var events))
        {
            return false;
        }

        foreach (var path in events)
        {
            if (!_tracks.ContainsKey(path))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The event's track, when it has one.</summary>
    public static bool TryGetTrack(string eventPath, out MusicTrack track) => _tracks.TryGetValue(eventPath, out track!);

    /// <summary>Whether a declared bank holds the event (its track may still be on its way).</summary>
    public static bool IsKnown(string eventPath)
    {
        foreach (var (bank, events) in _banks)
        {
            if (!_failedBanks.Contains(bank) && Array.IndexOf(events, eventPath) >= 0)
            {
                return true;
            }
        }

        return _tracks.ContainsKey(eventPath);
    }

    /// <summary>
    /// A new instance of the event on a node of its own under <paramref name="parent"/>, not yet started.
    /// An event no bank holds logs a warning and gives an instance that plays nothing.
    /// </summary>
    public static MusicEventInstance CreateInstance(string eventPath, Node parent, AudioOutputGroup? output = null)
    {
        ArgumentNullException.ThrowIfNull(eventPath);
        ArgumentNullException.ThrowIfNull(parent);
        if (!IsKnown(eventPath))
        {
            Log.Warning($"Music event not found: {eventPath}");
        }

        var node = new Node("Music event: " + eventPath, parent, parent.Scene);
        var instance = node.AddComponent<MusicEventInstance>();
        instance.Init(eventPath, output);
        return instance;
    }

    /// <summary>Forgets every bank and track; for tests and a fresh start.</summary>
    public static void Reset()
    {
        _banks.Clear();
        _tracks.Clear();
        _failedBanks.Clear();
    }
}
