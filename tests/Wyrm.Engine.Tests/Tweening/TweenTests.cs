/*
 * Drives tweens frame by frame through LoopFixture and compares the animated value, the handle's
 * state and the callbacks with numbers worked out by hand. Many tests animate _value through
 * FloatTween; others move a Node's transform or a Picture's color. The frame in which a tween is
 * made does not advance it, so tests usually run one plain frame before they count time. Later
 * tests cover handles that outlive their tween, sequences waiting on a tween, the easing curves
 * and allocation-free reuse.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;

namespace Wyrm.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly LoopFixture _f = new();
    /// <summary>
    /// Target of FloatTween's getter and setter. It starts at 0 in every test, since xUnit creates
    /// a new instance for each.
    /// </summary>
    private float _value;

    /// <summary>
    /// A sample that falls on a loop boundary belongs to the next loop: with two Restart loops, t =
    /// 1 s reads 0, not 1. The end of the last loop reads the final value instead, and the extra
    /// sample at the end of each row shows that the value stays there. Incremental starts its
    /// second loop from 1, hence 2 at the end.
    /// </summary>
    [Theory]
    // 0 → 1 over 1 s, linear, sampled every 0.25 s.
    [InlineData(1, LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData(2, LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(2, LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f })]
    [InlineData(3, LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(2, LoopType.Incremental, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2f })]
    public void Loops_restart_swing_back_or_add_up(int loops, LoopType type, float[] expected)
    {
        var tween = FloatTween(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        _f.Frame(); // the frame it was made in does not count

        var seen = Sample(expected.Length, 0.25);

        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_infinite_yoyo_keeps_swinging_and_calls_each_loop_end()
    {
        var loopsEnded = 0;
        var tween = FloatTween(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => loopsEnded++);
        _f.Frame();

        // 101 × 0.125 s = 12.625 s, or 25.25 loops of 0.5 s: 25 loop ends, then a quarter of loop
        // index 25. Odd loops swing back from 1, so the value is 0.75.
        _f.Frames(101, 0.125);

        Assert.True(tween.IsActive);
        Assert.Equal(25, loopsEnded);
        Assert.Equal(0.75f, _value, 4);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_it_is_over_and_the_start_is_read_then()
    {
        _value = 5f;
        var tween = FloatTween(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _f.Frame();
        _f.Frame(0.25);
        Assert.Equal(5f, _value);

        // Changed during the delay, so a start value captured at creation would show as 5. At 0.5
        // s the delay ends with no progress yet (6); 0.25 s later the value is 6 + 0.25 × (10 − 6)
        // = 7.
        _value = 6f;
        _f.Frame(0.25);
        Assert.Equal(6f, _value, 4);
        _f.Frame(0.25);
        Assert.Equal(7f, _value, 4);
        _f.Frames(3, 0.25);
        Assert.Equal(10f, _value, 4);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Two frames of 0.25 s bring the 1 s move to 0.5. A plain kill leaves it there with no
    /// completion; with complete it jumps to 1 and OnComplete runs once. OnKill runs once either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Killing_by_target_stops_where_it_stands_or_jumps_to_the_end(bool complete, float expectedValue, int expectedCompletions)
    {
        var node = new Node("n", null, _f.Scene);
        var completions = 0;
        var killed = 0;
        node.Transform.TweenLocalPosition(Vector3.One, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completions++).OnKill(() => killed++);
        node.Transform.TweenScale(2f, 1f);
        _f.Frame();
        _f.Frames(2, 0.25);

        // The tweens were started on node.Transform, yet killing by the node finds both the move
        // and the scale, hence a count of 2.
        var count = Tween.Kill(node, complete);
        // Runs well past the 1 s duration, so a tween that was still alive would move the position
        // or call back again.
        _f.Frames(6, 0.25);

        Assert.Equal(2, count);
        Assert.Equal(expectedValue, node.Transform.LocalPosition.X, 4);
        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(1, killed);
        Assert.False(Tween.IsTweening(node.Transform));
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_game_is_paused_and_a_game_time_one_waits()
    {
        var image = new Picture { Color = Color.White };
        var fade = image.TweenFade(0f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        var tint = Tween.Color(image, Color.Red, 1f);
        // With game time stopped, only the fade advances: alpha is 0.5 after 0.5 s. Green stays at
        // 1, which the tint towards red would have lowered. Both share one Color, so the fade must
        // write alpha alone.
        Time.TimeScale = 0f;
        _f.Frame();

        _f.Frames(2, 0.25);
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.Equal(1f, image.Color.G, 4);
        _f.Frames(2, 0.25);

        Assert.False(fade.IsActive);
        Assert.True(tint.IsActive);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.Color);
    }

    [Fact]
    public void Destroying_the_node_kills_its_tweens_without_completing_them()
    {
        var node = new Node("food", null, _f.Scene);
        var completed = false;
        var tween = node.Transform.TweenScale(0f, 0.5f).OnComplete(() => completed = true);
        _f.Frame();
        _f.Frame(0.1);

        node.Destroy();
        _f.Frame(0.1);
        // Together with the frame before, this is 1.1 s, far beyond the 0.5 s duration, so a late
        // completion would have shown up.
        _f.Frames(10, 0.1);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_leaves_the_tween_that_reuses_its_state_alone()
    {
        var first = FloatTween(1f, 0.1f);
        _f.Frames(3, 0.1);
        Assert.False(first.IsActive);

        // The first tween ended within the three frames, so its state is free for this one to take
        // over.
        var second = FloatTween(2f, 1f);
        // If these calls reached the second tween, Kill would stop it short of 2 and SetLoops(-1)
        // would keep it active for good. It ends on time at 2, so both were ignored.
        first.Kill();
        first.SetLoops(-1);
        _f.Frames(20, 0.1);

        Assert.False(second.IsActive);
        Assert.Equal(2f, _value, 4);
    }

    [Fact]
    public void Sequences_can_wait_for_a_tween()
    {
        var owner = _f.Add<Host>("host");
        var tween = FloatTween(1f, 0.3f);
        var s = owner.StartSequence(WaitFor(tween));

        static System.Collections.IEnumerator WaitFor(Tween t)
        {
            yield return t.WaitForCompletion();
        }

        // The first frame does not count, so the 0.3 s tween stands at 0.2 s here; two more frames
        // take it past its end and let the sequence finish.
        _f.Frames(3, 0.1);
        Assert.True(s.IsRunning);
        _f.Frames(2, 0.1);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void Rotations_take_the_shortest_arc_and_end_exactly()
    {
        var node = new Node("n", null, _f.Scene);
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        node.Transform.TweenLocalRotation(end, 1f).SetEase(Ease.Linear);
        _f.Frame();

        _f.Frames(2, 0.25);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // q and −q are the same rotation, so only the size of the dot product counts; 1 means
        // equal. Half of the 90° turn is 45°.
        Assert.True(MathF.Abs(Quaternion.Dot(half, node.Transform.LocalRotation)) > 0.9999f);
        _f.Frames(2, 0.25);
        Assert.True(MathF.Abs(Quaternion.Dot(end, node.Transform.LocalRotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutExpo)]
    public void Every_curve_starts_at_zero_and_ends_at_one_continuously(Ease ease)
    {
        // The ends must be exact, while points just inside them and around 0.5, where the InOut
        // curves join their halves, get a small tolerance that still catches a jump. Values in
        // between are not limited to 0..1, since curves such as OutBack overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -1e-3f, 1e-3f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 1f - 1e-3f, 1f + 1e-3f);
        Assert.InRange(Easing.Evaluate(ease, 0.5f + 1e-5f) - Easing.Evaluate(ease, 0.5f - 1e-5f), -1e-3f, 1e-3f);
    }

    [Fact]
    public void Reused_tweens_allocate_nothing_in_steady_state()
    {
        var nodes = new Node[50];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node($"n{i}", null, _f.Scene);
        }

        var picture = new Picture();
        // One round of mixed tweens. The longest takes 2 × 0.05 = 0.1 s, and 7 counted frames of
        // 1/60 s give about 0.117 s, so the tweens end within the round and their states can be
        // reused by the next.
        void Round()
        {
            foreach (var n in nodes)
            {
                n.Transform.TweenScale(1.2f, 0.05f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo);
                n.Transform.TweenLocalPosition(Vector3.UnitX, 0.05f).SetDelay(0.01f);
            }

            picture.TweenFade(0f, 0.05f).SetUpdate(realTime: true);
            _f.Frames(8, 1d / 60d);
            Tween.Kill(nodes[0], complete: true);
        }

        for (var i = 0; i < 3; i++)
        {
            Round(); // fills the pool and grows the lists
        }

        // Must be read after the warm-up rounds, whose allocations are allowed. The counter covers
        // only this thread, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Round();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private Tween FloatTween(float end, float duration) => Tween.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Reads _value after each frame, so the first entry is the value one step in, not the start
    /// value.
    /// </summary>
    private List<float> Sample(int frames, double seconds)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _f.Frame(seconds);
            seen.Add(_value);
        }

        return seen;
    }

    /// <summary>
    /// Holds just a color, so color tweens can be tested without a canvas or a widget.
    /// </summary>
    private sealed class Picture : IColorTweenTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Empty component: StartSequence needs a component as its owner.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
