namespace Wyrm.Client.Audio;

/// <summary>
/// Where the screens ask whether a music bank is ready and start a music event by path. The sound manager
/// fills both; until one does, every bank counts as ready and events play nothing, so the start-up never
/// waits for music that cannot come.
/// </summary>
public static class MusicService
{
    /// <summary>Whether the named bank's tracks are loaded; null: no music service, every bank is ready.</summary>
    public static Func<string, bool>? BankLoaded { get; set; }

    /// <summary>Plays a music event such as "event:/MainMenu"; null plays nothing.</summary>
    public static Action<string>? PlayEvent { get; set; }

    public static bool IsBankLoaded(string bank) => BankLoaded?.Invoke(bank) ?? true;

    public static void Play(string eventPath) => PlayEvent?.Invoke(eventPath);

    /// <summary>Forgets both; for tests and a fresh start.</summary>
    public static void Clear()
    {
        BankLoaded = null;
        PlayEvent = null;
    }
}
