namespace Wyrm.Client.Audio;

/// <summary>
/// The sound manager's resources by path ("SoundManagerSettings", "SoundManager/Sounds/Eat"): its settings
/// asset and the clips the game's synthesizer makes. A clip still being made is pending: a background load
/// waits for it, a load at once finds nothing yet. Main thread only.
/// </summary>
public static class AudioResources
{
    private static readonly Dictionary<string, object> _assets = [];
    private static readonly HashSet<string> _pending = [];

    /// <summary>Adds (or replaces) the resource at <paramref name="path"/>; it is no longer pending.</summary>
    public static void Add(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        _assets[path] = asset;
        _pending.Remove(path);
    }

    /// <summary>Marks a resource that is on its way: background loads of it wait until it is added or given up.</summary>
    public static void AddPending(string path) => _pending.Add(path);

    /// <summary>A pending resource that will not come: its waiting loads end with nothing.</summary>
    public static void GiveUp(string path) => _pending.Remove(path);

    public static bool IsPending(string path) => _pending.Contains(path);

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none (yet).</summary>
    public static T? Load<T>(string path)
        where T : class => _assets.TryGetValue(path, out var asset) ? asset as T : null;

    /// <summary>A load that is done once the resource is there or will not come.</summary>
    public static AudioResourceRequest LoadAsync(string path) => new(path);

    /// <summary>Forgets every resource; for tests and a fresh start.</summary>
    public static void Reset()
    {
        _assets.Clear();
        _pending.Clear();
    }
}

/// <summary>A background load of a clip resource; poll <see cref="IsDone"/> once a frame.</summary>
public sealed class AudioResourceRequest(string path)
{
    public string Path { get; } = path;

    public bool IsDone => !AudioResources.IsPending(Path);

    /// <summary>The loaded clip once <see cref="IsDone"/>; null when nothing loaded.</summary>
    public Engine.Audio.AudioClip? Clip => IsDone ? AudioResources.Load<Engine.Audio.AudioClip>(Path) : null;
}
