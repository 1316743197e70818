using Wyrm.Client.World;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The player's boost particles, pooled and carried under the head section. The body switches them
/// on and off whenever its boost state changes.
/// </summary>
public sealed class SnakeBoostEffect : PoolableObject
{
    private bool _initialized;
    private ParticleEffect? _particleSystem;

    public ParticleEffect? ParticleSystem => _particleSystem;

    /// <summary>Plays the particles while boosted (unless they already emit), stops them otherwise.</summary>
    public void UpdateSelf(bool boosted)
    {
        if (!_initialized)
        {
            _initialized = true;
            _particleSystem = Node.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        }

        if (_particleSystem is not { } particles)
        {
            return;
        }

        if (boosted)
        {
            if (!particles.IsEmitting)
            {
                particles.Play();
            }
        }
        else if (particles.IsEmitting)
        {
            particles.Stop();
        }
    }

    /// <summary>Back to the pool, with no particles left for the next snake to inherit.</summary>
    public override void Deactivate()
    {
        base.Deactivate();
        _particleSystem?.Stop(clear: true);
    }
}
