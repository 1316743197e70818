using Wyrm.Client.World;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The wave that runs out from a dying snake's head. The effects manager pops and plays it; the snake
/// gives it back when its own body goes back to its pool.
/// </summary>
public sealed class RadialDistortion : PoolableObject
{
    // Set by the template (scene data).
    internal ParticleEffect? _particleSystem;

    public ParticleEffect? ParticleSystem => _particleSystem;

    /// <summary>Plays the wave from its start.</summary>
    public void Play()
    {
        if (_particleSystem is { } particles)
        {
            particles.Stop(clear: true);
            particles.Play();
        }
    }
}
