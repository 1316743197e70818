/*
 * Checks a particle effect's pool limit, its changes over a particle's lifetime and its emission
 * rate. Effect builds one with the random spread removed, so results can be worked out by hand.
 * Two tests step it directly with Simulate; the rate test plays it through the fixture's loop.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private readonly LoopFixture _f = new();

    private ParticleEffect Effect(int pool)
    {
        var node = new Wyrm.Engine.SceneGraph.Node("Sparks", null, _f.Scene);
        // PlayOnAwake is off, so particles come only from what a test calls.
        var effect = node.AddComponent(new ParticleEffect(pool, seed: 1) { PlayOnAwake = false });
        // Equal minimum and maximum leave nothing to chance: a particle lives 1 second and rises
        // at 2 units per second.
        effect.StartLifetimeMin = effect.StartLifetimeMax = 1f;
        effect.StartSpeedMin = effect.StartSpeedMax = 2f;
        effect.Direction = Vector3.UnitY;
        effect.SpreadAngle = 0f;
        return effect;
    }

    [Fact]
    public void A_full_pool_drops_new_particles_and_the_dead_ones_free_their_slots()
    {
        var effect = Effect(pool: 4);

        effect.Emit(10);
        Assert.Equal(4, effect.ParticleCount);

        effect.Simulate(0.5f);
        Assert.Equal(4, effect.ParticleCount);
        // The age reaches 0.5 + 0.6 = 1.1 seconds, past the lifetime of 1, so the four slots are
        // free again.
        effect.Simulate(0.6f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsAlive);

        effect.Emit(2);
        Assert.Equal(2, effect.ParticleCount);
    }

    [Fact]
    public void Size_and_colour_follow_each_particles_age_and_it_moves_at_its_speed()
    {
        var effect = Effect(pool: 8);
        effect.StartSizeMin = effect.StartSizeMax = 1f;
        effect.SizeOverLifetimeStart = 1f;
        effect.SizeOverLifetimeEnd = 0f;
        effect.StartColor = new Color(1f, 0.5f, 0f);
        effect.ColorOverLifetimeStart = Color.White;
        effect.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);

        effect.Emit(1);
        effect.Simulate(0.5f);

        var p = effect.Particles[0];
        // Halfway through its life the particle has size 1 × 0.5, alpha 1 × 0.5 and height 2 × 0.5
        // = 1. Green stays at the start colour's 0.5, since the lifetime colours keep green at 1.
        Assert.Equal(0.5f, effect.SizeOf(p), 4);
        Assert.Equal(0.5f, effect.ColorOf(p).A, 4);
        Assert.Equal(0.5f, effect.ColorOf(p).G, 4);
        Assert.Equal(1f, p.Position.Y, 4);
        Assert.True(effect.Bounds.Contains(p.Position));
    }

    [Fact]
    public void The_rate_emits_that_many_per_second_while_playing_on_game_time()
    {
        var effect = Effect(pool: 100);
        effect.RateOverTime = 20f;
        effect.Duration = 10f;
        effect.Play();

        _f.Frames(30, 1d / 60d);

        // 30 frames make half a second, and 20 per second gives 10 particles. Nine is accepted as
        // well, for a last particle not yet due. None has died, as they live 1 second.
        Assert.InRange(effect.ParticleCount, 9, 10);
    }
}
