using System.Numerics;
using Wyrm.Engine.Audio;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;

namespace Wyrm.Client.Audio;

/// <summary>
/// The handle of one effect the sound manager plays. A refused effect's handle is not valid: it has no
/// source, and its setters do nothing. The setters return the handle, so that they chain.
/// </summary>
public sealed class SMSound
{
    private readonly SoundManager? _manager;

    internal SMSound(string name, SoundManager? manager)
    {
        Name = name;
        _manager = manager;
    }

    public string Name { get; }

    /// <summary>The effect's source, on its own node under the manager; null for a refused effect.</summary>
    public AudioSource? Source { get; internal set; }

    /// <summary>Its clip is being loaded in the background; it plays when the load ends.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>The background load that waits for the loading slot, loads and plays.</summary>
    public Sequence? LoadingSequence { get; internal set; }

    /// <summary>It holds the manager's single loading slot.</summary>
    public bool IsPossessedLoading { get; internal set; }

    /// <summary>Multiplies the sound volume for this effect.</summary>
    public float SelfVolume { get; private set; } = 1f;

    /// <summary>Whether the source follows <see cref="Attach"/>.</summary>
    public bool IsAttached { get; private set; }

    /// <summary>The node whose position the source takes after every frame's work.</summary>
    public Node? Attach { get; private set; }

    /// <summary>False for a refused effect, which plays nothing.</summary>
    public bool IsValid { get; internal set; } = true;

    public SMSound SetVolume(float volume)
    {
        SelfVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (Source is { } source && _manager is { } manager)
        {
            source.Volume = manager.EffectVolume(this);
        }

        return this;
    }

    public SMSound SetLooped(bool looped)
    {
        if (Source is { } source)
        {
            source.Loop = looped;
        }

        return this;
    }

    /// <summary>A pausable effect is held by the global pause (a paused game); one that is not keeps playing (menus).</summary>
    public SMSound SetPausable(bool pausable)
    {
        if (Source is { } source)
        {
            source.IgnoreListenerPause = !pausable;
        }

        return this;
    }

    public SMSound Set3D(bool positioned)
    {
        if (Source is { } source)
        {
            source.SpatialBlend = positioned ? 1f : 0f;
        }

        return this;
    }

    public SMSound AttachToObject(Node? node)
    {
        Attach = node;
        IsAttached = node is not null;
        return this;
    }

    public SMSound SetPosition(Vector3 position)
    {
        if (Source is { } source)
        {
            source.Transform.Position = position;
        }

        return this;
    }

    /// <summary>Stops the effect; the manager removes it among the finished ones.</summary>
    public void Stop()
    {
        if (LoadingSequence is { } loading)
        {
            _manager?.CancelLoading(this);
            loading.Stop();
        }

        Source?.Stop();
    }

    /// <summary>Follows the attached node, if it still exists.</summary>
    internal void FollowAttached()
    {
        if (!IsAttached || Source is not { } source)
        {
            return;
        }

        if (Attach is not { IsDestroyed: false } node)
        {
            AttachToObject(null);
            return;
        }

        source.Transform.Position = node.Transform.Position;
    }
}
