using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// Base of every pooled component. A clone goes back to its pool by its own <see cref="Deactivate"/>:
/// the pool listens on <see cref="Disabled"/> only while the clone is out, so deactivating an idle clone,
/// or deactivating twice, reaches nobody. The pool is the one listener: subscribing then costs no
/// combined delegate, which a snake's hundred sections would otherwise allocate each time they come out.
/// </summary>
public abstract class PoolableObject : Component
{
    /// <summary>Raised with the object itself when it is switched off and wants to go back.</summary>
    public event Action<PoolableObject>? Disabled;

    /// <summary>Subclasses undo their own state first, then call this.</summary>
    public virtual void Deactivate() => Disabled?.Invoke(this);
}
