/*
 * Finds by reflection which per-frame hooks a component type overrides, caching the answer per
 * type for Scene.Register to pick phase lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wyrm.Engine.SceneGraph;

/// <summary>Which per-frame hooks a component type overrides, so the scene only calls those.</summary>
internal readonly record struct ComponentHooks(bool Update, bool FixedUpdate, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that hides the hook with "new" has a different base definition and is not
        // counted; an inherited empty hook is still declared by Component.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
