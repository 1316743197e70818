/*
 * Checks effects that run or colour themselves: the start, mid and end sequence that finishes by
 * asking to quit, the mesh colorizer, and a timed effect that returns to its pool. Time passes
 * through StyleFixture frames of 1/60 s, so durations are checked by counting frames. Two tests
 * change static settings and put them back in a finally block, since later tests in the process
 * see the same values.
 */
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Animation;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Tests.Appearance;

public sealed class EffectTests
{
    [Fact]
    public void Sequence_StepsThroughStartMidAndEnd_ThenQuits()
    {
        using var fixture = new StyleFixture();
        var quits = 0;
        // Counts the requests to quit, so the test can show that there is exactly one and that it
        // comes after the end state.
        AnimationSequenceHandler.QuitApplication = () => quits++;
        try
        {
            var root = SnakeStyleTemplates.AnimationSequence.Instantiate(fixture.Scene);
            var c = root.GetComponent<AnimationComponentsConnector>()!;
            var animator = root.GetComponent<Animator>()!;
            var burst = c.end!.GetComponent<ParticleEffect>()!;
            var clip = c.sparks!.GetComponent<LegacyAnimation>()!;

            fixture.Frame();
            Assert.True(animator.IsInState("start"));
            Assert.True(c.start!.ActiveSelf);
            // The end burst is held paused from the start and is released on entering the end
            // state.
            Assert.True(burst.IsPaused);

            RunUntil(fixture, () => animator.IsInState("mid"));
            // Start and mid overlap for one frame, so there is no frame with neither of them
            // showing.
            Assert.True(c.mid!.ActiveSelf && c.start.ActiveSelf);
            fixture.Frame();
            Assert.False(c.start.ActiveSelf);

            RunUntil(fixture, () => animator.IsInState("end"));
            Assert.False(c.mid.ActiveSelf);
            Assert.True(burst.IsEmitting && !burst.IsPaused);
            // The sparks come on one frame after the end state begins, so they are checked both
            // before and after that frame.
            Assert.False(c.sparks.ActiveSelf);
            fixture.Frame();
            Assert.True(c.sparks.ActiveSelf);
            Assert.True(clip.IsPlayingClip(AnimationSequenceHandler.FIRE_SPARKS_CLIP));
            Assert.False(burst.Looping);
            Assert.Equal(0, quits);

            RunUntil(fixture, () => !animator.IsInState("end"));
            Assert.False(c.end.ActiveSelf || c.sparks.ActiveSelf);
            Assert.Equal(1, quits);
        }
        finally
        {
            AnimationSequenceHandler.QuitApplication = null;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MeshColorizer_ColoursThroughABlock_OrItsOwnCopyOfTheMesh(bool instancing)
    {
        using var fixture = new StyleFixture();
        // This mesh is shared, so its colours are copied first to prove that neither way of
        // colouring writes into it.
        var shared = SnakeMeshes.YoungTip;
        var before = shared.Colors.ToArray();
        MeshColorizer.SupportsInstancing = instancing;
        try
        {
            // The node stays inactive until mesh, material and colour are set, so that the
            // colorizer finds them all in place when SetActive wakes it.
            var node = fixture.Scene.CreateNode("Coloured", activeSelf: false);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = shared;
            renderer.SharedMaterial = SnakeMaterials.Accent;
            var colorizer = node.AddComponent<MeshColorizer>();
            colorizer.filter = renderer;
            colorizer.renderer = renderer;
            colorizer.color = new Color(0.2f, 0.4f, 0.6f);
            node.SetActive(true);

            Assert.Same(SnakeMaterials.Accent, renderer.SharedMaterial);
            Assert.Equal(before, shared.Colors.ToArray());
            if (instancing)
            {
                Assert.Same(shared, renderer.Mesh);
                Assert.Equal(colorizer.color, renderer.PropertyBlock!.GetColor(MeshColorizer.ColorProp));
            }
            else
            {
                // Without instancing the colour is written into every vertex, which calls for a
                // mesh of the renderer's own.
                Assert.NotSame(shared, renderer.Mesh);
                Assert.Equal(shared.VertexCount, renderer.Mesh!.VertexCount);
                Assert.All(renderer.Mesh.Colors.ToArray(), v => Assert.Equal(colorizer.color, v));
            }
        }
        finally
        {
            MeshColorizer.SupportsInstancing = true;
        }
    }

    [Fact]
    public void TimedEffect_GoesBackToItsPoolOnceItsDurationIsOver()
    {
        using var fixture = new StyleFixture();
        var kind = new TemplateId("Timed", new Template("Timed", n => n.AddComponent<EffectComponent>()._duration = 0.5f), 1);
        var pool = new Pool();
        pool.Initialize(kind, fixture.Scene.CreateNode("Timed pool"));

        // The second round gets the same treatment from the pool: a timer that kept its old value
        // would send the effect back too early.
        for (var use = 0; use < 2; use++)
        {
            var effect = pool.Pop<EffectComponent>(activate: true)!;
            // 29 frames are 0.483 s, just short of the 0.5 s duration. The two frames after the
            // check make 0.517 s; going one past the exact 30 keeps rounding out of the result.
            for (var i = 0; i < 29; i++)
            {
                fixture.Frame();
            }

            Assert.True(effect.Node.ActiveSelf);
            Assert.Equal(0, pool.IdleCount);
            fixture.Frame();
            fixture.Frame();
            Assert.False(effect.Node.ActiveSelf);
            Assert.Equal(1, pool.IdleCount);
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so no frame runs if it already holds. It gives up
    /// after 600 frames, or 10 s, and the assert then fails the test instead of letting it hang.
    /// </summary>
    private static void RunUntil(StyleFixture fixture, Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            fixture.Frame();
        }

        Assert.True(done());
    }
}
