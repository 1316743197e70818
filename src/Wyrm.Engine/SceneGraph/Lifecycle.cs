/*
 * Moves a component between awake, live and destroyed for Node, Scene and the Enabled setter;
 * state flags turn repeated calls into early returns, and hooks run through Invoke.
 */
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.SceneGraph;

/// <summary>Calls a component's hooks at the right moments and keeps the scene's phase lists in step.</summary>
internal static class Lifecycle
{
    public static void Awake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed)
        {
            return;
        }

        c.IsAwake = true;
        Invoke(c, static x => x.Awake(), nameof(Component.Awake));
    }

    public static void Enable(Component c)
    {
        if (c.IsLive || c.IsDestroyed || !c.Enabled || !c.Node.ActiveInHierarchy)
        {
            return;
        }

        // Set before the hook runs, so an OnEnable that disables its own component gets a full
        // Disable, nested inside this call.
        c.IsLive = true;
        c.Scene.Register(c);
        Invoke(c, static x => x.OnEnable(), nameof(Component.OnEnable));
    }

    public static void Disable(Component c)
    {
        if (!c.IsLive)
        {
            return;
        }

        c.IsLive = false;
        c.Scene.Unregister(c);
        Invoke(c, static x => x.OnDisable(), nameof(Component.OnDisable));
        // Reached even when OnDisable throws, because Invoke catches; this stops the component's
        // sequences.
        c.AfterDeactivated();
    }

    public static void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        c.IsDestroyed = true;
        // A component whose node was never active has had no Awake, so it gets no OnDestroy
        // either.
        if (c.IsAwake)
        {
            Invoke(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
        }
    }

    /// <summary>A failing hook is logged and skipped; the rest of the frame goes on.</summary>
    public static void Invoke(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Log.Error($"[{c.GetType().Name}] {name} of \"{c.Node.Name}\" failed: {ex}");
        }
    }
}
