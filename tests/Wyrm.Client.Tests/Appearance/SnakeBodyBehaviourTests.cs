/*
 * Checks one body section taken from the game's own pools: highlight, tint, rotation, gliding and
 * the on-screen count kept through its shadow. The constructor builds a scene, a loop on a test
 * clock and the registered pools, and Dispose takes them down after each test. Frame moves time
 * on; the tests then call UpdateMovePos or UpdateExt themselves, in that order, because a
 * section's update works with the time of the last frame.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Appearance;

public sealed class SnakeBodyBehaviourTests : IDisposable
{
    private readonly Scene _scene = new("sections");
    private readonly TestClock _clock = new();
    private readonly GameLoop _loop;
    private readonly PoolManager _pools;

    public SnakeBodyBehaviourTests()
    {
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene);
        _pools = _scene.CreateNode("Pools").AddComponent<PoolManager>();
        // Has to come before any PopSection call, which takes its section from these pools.
        SnakeTemplates.RegisterPools(_pools, _pools.Node);
    }

    public void Dispose()
    {
        // Walks a copy of the roots, because destroying a root changes the collection.
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        _loop.RemoveScene(_scene);
        Scene.Active = null;
    }

    /// <summary>
    /// The clock moves before the loop runs, so this frame sees exactly the given seconds as its
    /// length.
    /// </summary>
    private void Frame(double seconds)
    {
        _clock.Advance(seconds);
        _loop.Frame();
    }

    /// <summary>
    /// Takes an active section and hangs it under the body with its local transform unchanged, so
    /// the positions in the tests are relative to the body.
    /// </summary>
    private SnakeBodyBehaviour PopSection(Node body)
    {
        var section = _pools.PopPoolableObject<SnakeBodyBehaviour>(_pools.ConstsTemplateId.OldDragonSectionTemplateId, activate: true)!;
        section.Node.SetParent(body, worldPositionStays: false);
        return section;
    }

    [Fact]
    public void PlayersSection_GetsAHighlight_AndReturnsCleanWithIt()
    {
        var body = _scene.CreateNode("Body");
        var section = PopSection(body);
        var highlightPool = _pools.PoolDescriptions.Single(d => d.TemplateId == SnakeTemplates.PlayerBodySectionHighlightingTemplateId).Pool!;
        var idle = highlightPool.IdleCount;

        section.SetSnakeId(7, withHighlighting: true, Color.Green, 2);
        // The second call only moves the highlight to index 3. It must not take another from the
        // pool, which is why the idle count below is one lower and not two.
        section.SetSnakeId(7, withHighlighting: true, Color.Green, 3);
        section.RemoveGOForDeath();

        var highlight = section.Highlighting!;
        Assert.Same(section.Node, highlight.Node.Parent);
        Assert.True(highlight.GetShowing());
        Assert.Equal(3, highlight.SectionIndex);
        Assert.Equal(idle - 1, highlightPool.IdleCount);
        Assert.Equal(7u, section.Shadow!.SnakeId);
        Assert.False(section.Shadow.Node.ActiveSelf);

        // Undoes everything the snake did to the section: the highlight returns to its own pool,
        // and the shadow hidden by RemoveGOForDeath is switched on again for the next user.
        section.Deactivate();

        Assert.Null(section.Highlighting);
        Assert.Equal(idle, highlightPool.IdleCount);
        Assert.False(highlight.Node.ActiveSelf);
        Assert.True(section.Shadow.Node.ActiveSelf);
        Assert.False(section.Node.ActiveSelf);

        // The next snake gets the same section in its first state: no highlight unless it asks.
        var again = PopSection(body);
        Assert.Same(section, again);
        again.SetSnakeId(8, withHighlighting: false, Color.Green, 0);
        Assert.Null(again.Highlighting);
    }

    [Fact]
    public void Tint_GoesToTheRenderer_UnlessColoursAreDisabled()
    {
        var section = PopSection(_scene.CreateNode("Body"));
        section.SetColor(Color.Red);
        Assert.Equal(Color.Red, section.GetColor());
        Assert.Equal(Color.Red, section.MeshRenderer!.PropertyBlock!.GetColor(Shader.ColorId));

        // From here SetColor is ignored as a whole: both the remembered colour and the one on the
        // renderer stay red.
        section._colorDisable = true;
        section.SetColor(Color.Blue);

        Assert.Equal(Color.Red, section.GetColor());
        Assert.Equal(Color.Red, section.MeshRenderer.PropertyBlock!.GetColor(Shader.ColorId));
    }

    [Fact]
    public void Highlight_PulsesInPhaseAlongTheBody()
    {
        var section = PopSection(_scene.CreateNode("Body"));
        section.SetSnakeId(1, withHighlighting: true, Color.White, 1);
        var highlight = section.Highlighting!;
        highlight._frequency = 1f;
        highlight._intervalOffset = 0.5f;
        highlight._fromOriginScaleFactor = 0.6f;
        var origin = highlight.Body!.Transform.LocalScale;

        var scales = new List<float>();
        // Sixteen steps of 0.25 s make 4 s, and every fourth step is sampled, so the list holds
        // the scales at 1, 2, 3 and 4 s.
        for (var i = 0; i < 16; i++)
        {
            Frame(0.25);
            section.UpdateExt(1);
            if (i % 4 == 3)
            {
                scales.Add(highlight.Body.Transform.LocalScale.X);
            }
        }

        // Odd whole seconds give the reduced scale, even ones the full scale.
        Assert.Equal(origin.X * 0.6f, scales[0], 1e-4f);
        Assert.Equal(origin.X, scales[1], 1e-4f);
        Assert.Equal(origin.X * 0.6f, scales[2], 1e-4f);
        Assert.Equal(origin.X, scales[3], 1e-4f);

        // A hidden highlight stops its clock: the timer stays at the 4 s reached above and does
        // not go on to 4.5.
        highlight.SetShowing(false);
        Frame(0.5);
        section.UpdateExt(1);
        Assert.Equal(4f, highlight.Timer, 1e-4f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    [InlineData(45)]
    public void Rotation_ForAnAngleReadsBackAsThatAngle(int angle)
    {
        var section = PopSection(_scene.CreateNode("Body"));

        // Without animation the rotation is applied at once, so it can be read back with no frame
        // in between.
        section.SetRotation(SnakeBodyBehaviour.RotationForAngle(angle), noAnimation: true);

        // Angles come back modulo a full turn; the section's +Z points back along its heading.
        Assert.Equal(0, ((section.GetAngle() - angle) % 360 + 360) % 360);
        var back = Vector3.Transform(Vector3.UnitZ, section.Transform.LocalRotation);
        var heading = angle * MathF.PI / 180f;
        // For example, at 90 degrees the heading is +Z, so the vector back along the body is (0,
        // 0, -1): -cos 90 = 0 and -sin 90 = -1.
        Assert.Equal(-MathF.Cos(heading), back.X, 1e-4f);
        Assert.Equal(-MathF.Sin(heading), back.Z, 1e-4f);
    }

    [Fact]
    public void Section_GlidesTowardItsTargetByTenTimesTheFrameTime()
    {
        var section = PopSection(_scene.CreateNode("Body"));
        section.SetPosition(100f, 0f, noAnimation: true);
        section.SetRotation(0, noAnimation: true);
        section.SetPosition(100f, 20f, noAnimation: false);
        section.SetRotation(90, noAnimation: false);

        // 0.05 s times ten is a step of 0.5, half of the way to both targets.
        Frame(0.05);
        section.UpdateMovePos();

        // Half way: the position turns about the origin (its length grows from 100 toward 102) and the
        // rotation turns half of the quarter turn.
        var p = section.Transform.LocalPosition;
        // Both getters give the target, not the place the section has reached so far.
        Assert.Equal(new Vector3(100f, 0f, 20f), section.GetPosition());
        Assert.Equal(new Vector2(100f, 20f), section.GetPosition2D());
        // The length goes half of the way from 100 to 101.98, to about 100.99. A straight line
        // between the two points would pass (100, 10), at a length of only 100.50, so this tells
        // the turn from a plain blend.
        Assert.Equal(100f + ((MathF.Sqrt(10400f) - 100f) * 0.5f), p.Length(), 1e-3f);
        Assert.Equal(MathF.Atan2(20f, 100f) * 0.5f, MathF.Atan2(p.Z, p.X), 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(section.Transform.LocalRotation, SnakeBodyBehaviour.RotationForAngle(45))) > 0.99999f);

        // 0.2 s times ten would be a step of 2; it is held to the whole way, so the section lands
        // exactly on its target and does not overshoot.
        Frame(0.2);
        section.UpdateMovePos();
        Assert.Equal(new Vector3(100f, 0f, 20f), section.Transform.LocalPosition);
    }

    [Fact]
    public void Section_OnItsTargets_IsLeftAlone_AndOnlyTheOffPartGlides()
    {
        var section = PopSection(_scene.CreateNode("Body"));
        section.SetPosition(100f, 20f, noAnimation: true);
        section.SetRotation(0, noAnimation: true);
        // Gives the update a real frame time, so an untouched transform below is due to the
        // section being on its targets and not to a step of zero.
        Frame(0.05);

        // On both targets: the transform is not touched, so the renderers see nothing to redo.
        var version = section.Transform.Version;
        section.UpdateMovePos();
        Assert.Equal(version, section.Transform.Version);

        // Only the heading differs: the position stays exactly, the rotation goes half way.
        section.SetRotation(90, noAnimation: false);
        // No new frame has run, so the step is still 0.05 s times ten, or one half: 45 of the 90
        // degrees.
        section.UpdateMovePos();
        Assert.Equal(new Vector3(100f, 0f, 20f), section.Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(section.Transform.LocalRotation, SnakeBodyBehaviour.RotationForAngle(45))) > 0.99999f);
        Assert.NotEqual(version, section.Transform.Version);
    }

    [Fact]
    public void Shadow_CountsTheSectionOnScreenForATrackedSnake()
    {
        var camera = _scene.CreateNode("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 100f;
        // Looks straight down from above the origin, where both new sections lie, so both start in
        // view.
        camera.Transform.SetLocalPositionAndRotation(new Vector3(0f, 200f, 0f), Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        // Counting starts when the target manager gives a snake an arrow; the test seeds that count itself.
        TargetManager.StartCounting(5);
        try
        {
            var section = PopSection(_scene.CreateNode("Body"));
            section.SetSnakeId(5, withHighlighting: false, Color.White, 1);
            var other = PopSection(_scene.CreateNode("Other"));
            other.SetSnakeId(6, withHighlighting: false, Color.White, 1);

            Renderer.UpdateVisibility(_scene);
            Assert.Equal(1, TargetManager.GetCounter(5));
            // Snake 6 is just as visible, but counting was never started for it, so it has no
            // counter at all: null, not 0.
            Assert.Null(TargetManager.GetCounter(6));

            // Far outside the view, so the next visibility pass takes the section off the count.
            // The result is 0 and not null, because snake 5 is still being counted.
            section.Transform.LocalPosition = new Vector3(5000f, 0f, 0f);
            Renderer.UpdateVisibility(_scene);
            Assert.Equal(0, TargetManager.GetCounter(5));
        }
        finally
        {
            // The counters are static, so this one must go even when an assert fails, or later
            // tests would find it.
            TargetManager.StopCounting(5);
        }
    }
}
