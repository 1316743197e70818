using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tweening;

/// <summary>
/// Ticks every live tween once per frame on the main thread and recycles ended ones. Tweens made
/// during a frame join the next tick, so a tween's duration counts from the frame after its creation.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<TweenCore> Active = new(256);
    private static readonly List<TweenCore> Fresh = new(64);
    private static readonly Stack<TweenCore> Pool = new(64);

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Active)
            {
                n += t.Alive ? 1 : 0;
            }

            foreach (var t in Fresh)
            {
                n += t.Alive ? 1 : 0;
            }

            return n;
        }
    }

    public static TweenCore Rent()
    {
        var core = Pool.Count > 0 ? Pool.Pop() : new TweenCore();
        core.Alive = true;
        Fresh.Add(core);
        return core;
    }

    public static void Tick(float scaledDelta, float unscaledDelta)
    {
        // Callbacks may kill or make tweens; made ones land in Fresh, killed ones stay until the sweep.
        for (var i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsPlaying)
            {
                t.Advance(t.RealTime ? unscaledDelta : scaledDelta);
            }
        }

        Sweep();
    }

    public static int Kill(object target, bool complete)
    {
        // Ended tweens are recycled by the next tick's sweep, never here: a sweep now would let
        // tweens made this frame run a frame early.
        return KillIn(Active, target, complete) + KillIn(Fresh, target, complete);
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
        {
            if (t.Alive && Matches(t, target))
            {
                return true;
            }
        }

        foreach (var t in Fresh)
        {
            if (t.Alive && Matches(t, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every tween (without completing) and drops them; for loop start-up and tests.</summary>
    public static void Clear()
    {
        foreach (var t in Active)
        {
            t.Kill(complete: false);
        }

        foreach (var t in Fresh)
        {
            t.Kill(complete: false);
        }

        Sweep();
    }

    public static void KillAll(bool complete)
    {
        // Completion callbacks may start new tweens; those survive.
        var active = Active.Count;
        for (var i = 0; i < active; i++)
        {
            Active[i].Kill(complete);
        }

        var fresh = Fresh.Count;
        for (var i = 0; i < fresh; i++)
        {
            Fresh[i].Kill(complete);
        }
    }

    private static int KillIn(List<TweenCore> list, object target, bool complete)
    {
        var n = 0;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.Alive && Matches(t, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>A tween matches its own target, and a node matches every tween bound to it.</summary>
    private static bool Matches(TweenCore t, object target) =>
        ReferenceEquals(t.Target, target) || (target is Node node && ReferenceEquals(t.Node, node));

    private static void Sweep()
    {
        var write = 0;
        for (var read = 0; read < Active.Count; read++)
        {
            var t = Active[read];
            if (t.Alive)
            {
                Active[write++] = t;
            }
            else
            {
                Recycle(t);
            }
        }

        Active.RemoveRange(write, Active.Count - write);
        foreach (var t in Fresh)
        {
            if (t.Alive)
            {
                Active.Add(t);
            }
            else
            {
                Recycle(t);
            }
        }

        Fresh.Clear();
    }

    private static void Recycle(TweenCore t)
    {
        t.Reset();
        Pool.Push(t);
    }
}
