/*
 * Checks how sequences, which are iterators run by a component, advance, wait, nest, stop and
 * fail. StartSequence runs the iterator up to its first wait before returning, and later steps
 * come from the fixture's frames. Iterators append to the fixture's event list, so tests compare
 * both order and frame timing. The constructor gives each test an owner that has already lived
 * through one frame.
 */
using System.Collections;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Tests.Sequences;

public class SequenceTests
{
    private readonly LoopFixture _f = new();
    private readonly Owner _owner;

    public SequenceTests()
    {
        _owner = _f.Add<Owner>("owner");
        // Gets the owner's first frame out of the way. Its Log is still null, so this frame adds
        // nothing to the list.
        _f.Frame();
    }

    public enum Ending
    {
        Disable,
        DeactivateParent,
        Destroy,
        StopHandle,
        StopAll,
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_later_step_one_frame_apart_after_update()
    {
        _owner.Log = _f.Events;
        // Three yields need three frames: steps 1 and 2 come in the first two, and the third only
        // runs the iterator off its end, after which it counts as done.
        var s = _owner.StartSequence(Steps(_f.Events, 3));

        Assert.Equal(["step 0"], _f.Events);
        _f.Frame();
        Assert.Equal(["step 0", "update", "step 1"], _f.Events);
        _f.Frame();
        _f.Frame();
        Assert.True(s.IsDone);
        Assert.Equal(0, _owner.RunningSequenceCount);
    }

    [Fact]
    public void Game_time_waits_stall_under_time_scale_zero_while_real_time_waits_go_on()
    {
        var game = _owner.StartSequence(WaitThen(Wait.Seconds(0.5f), _f.Events, "game"));
        var real = _owner.StartSequence(WaitThen(Wait.RealSeconds(0.5f), _f.Events, "real"));
        Time.TimeScale = 0f;

        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s wait; the fifth completes it.
        _f.Frames(4, 0.1);
        Assert.Empty(_f.Events);
        _f.Frame(0.1);
        Assert.Equal(["real"], _f.Events);
        // Ten more real seconds pass, yet the game-time wait gains nothing. It still needs five
        // full frames once the scale is back to 1.
        _f.Frames(100, 0.1);
        Assert.True(game.IsRunning);

        Time.TimeScale = 1f;
        _f.Frames(4, 0.1);
        Assert.True(game.IsRunning);
        _f.Frame(0.1);
        Assert.Equal(["real", "game"], _f.Events);
    }

    [Fact]
    public void One_wait_object_serves_many_sequences_and_many_yields()
    {
        // A 0.2 s wait takes two frames of 0.1 s, so three rounds fill the six frames. Progress
        // kept in the shared object would let one sequence disturb the other and break the
        // alternation.
        var tick = Wait.Seconds(0.2f);
        _owner.StartSequence(Repeat(tick, 3, _f.Events, "a"));
        _owner.StartSequence(Repeat(tick, 3, _f.Events, "b"));

        _f.Frames(6, 0.1);

        Assert.Equal(["a", "b", "a", "b", "a", "b"], _f.Events);
    }

    [Fact]
    public void Conditions_are_checked_when_yielded_then_once_a_frame()
    {
        var open = false;
        // The condition already holds when yielded, so the event is added inside StartSequence
        // without waiting for a frame.
        _owner.StartSequence(UntilThen(() => true, _f.Events, "at once"));
        _owner.StartSequence(UntilThen(() => open, _f.Events, "opened"));
        _owner.StartSequence(WaitThen(Wait.While(() => !open), _f.Events, "no longer closed"));
        Assert.Equal(["at once"], _f.Events);

        _f.Frames(3);
        // The change takes effect only at the check in the next frame, which releases both
        // remaining sequences in the order they were started.
        open = true;
        _f.Frame();

        Assert.Equal(["at once", "opened", "no longer closed"], _f.Events);
    }

    [Fact]
    public void Nested_iterators_run_inline_and_yielded_sequences_are_waited_for()
    {
        var child = _owner.StartSequence(Steps(_f.Events, 3, "child"));
        _owner.StartSequence(Parent());

        IEnumerator Parent()
        {
            _f.Events.Add("parent begins");
            // A yielded iterator starts in the same step, so "inner 0" appears before any frame.
            // When it ends, the parent also continues in that step, without losing a frame.
            yield return Steps(_f.Events, 2, "inner");
            _f.Events.Add("parent after inner");
            // The child has logged its last event by now but is still suspended on its final
            // yield. It finishes in the next frame, and the parent resumes in that same frame.
            yield return child;
            _f.Events.Add("parent after child");
        }

        Assert.Equal(["child 0", "parent begins", "inner 0"], _f.Events);
        _f.Frame();
        Assert.Equal(["child 0", "parent begins", "inner 0", "child 1", "inner 1"], _f.Events);
        _f.Frame();
        Assert.Equal(["child 0", "parent begins", "inner 0", "child 1", "inner 1", "child 2", "parent after inner"], _f.Events);
        _f.Frame();
        Assert.Equal(["child 0", "parent begins", "inner 0", "child 1", "inner 1", "child 2", "parent after inner", "parent after child"], _f.Events);
    }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.StopHandle)]
    [InlineData(Ending.StopAll)]
    public void Sequences_stop_with_their_component_and_run_their_finally_blocks(Ending ending)
    {
        var parent = new Node("parent", null, _f.Scene);
        var owner = _f.Add<Owner>("o", parent);
        _f.Frame();
        // The first tick comes from starting and the second from the frame below; a third would
        // mean the sequence outlived its ending.
        var s = owner.StartSequence(Forever(_f.Events));
        _f.Frame();

        switch (ending)
        {
            case Ending.Disable:
                owner.Enabled = false;
                break;
            case Ending.DeactivateParent:
                parent.SetActive(false);
                break;
            case Ending.Destroy:
                owner.Node.Destroy();
                break;
            case Ending.StopHandle:
                s.Stop();
                break;
            default:
                owner.StopAllSequences();
                break;
        }

        // The extra frames give a deferred ending such as Destroy time to complete, and would
        // expose further ticks or a second run of the finally block.
        _f.Frames(3);

        Assert.True(s.IsDone);
        Assert.Equal(["tick", "tick", "finally"], _f.Events);
        Assert.Equal(0, owner.RunningSequenceCount);
    }

    [Fact]
    public void A_sequence_that_deactivates_its_own_node_stops_there()
    {
        var s = _owner.StartSequence(SelfStopping());

        IEnumerator SelfStopping()
        {
            try
            {
                yield return null;
                // The sequence is stopped while its own body is running, so the code carries on to
                // the next yield. Only there can it be ended, which runs the finally block and
                // skips the last event.
                _owner.Node.SetActive(false);
                _f.Events.Add("after deactivation");
                yield return null;
                _f.Events.Add("never");
            }
            finally
            {
                _f.Events.Add("finally");
            }
        }

        _f.Frames(3);

        Assert.True(s.IsDone);
        Assert.Equal(["after deactivation", "finally"], _f.Events);
    }

    [Fact]
    public void A_failing_sequence_is_logged_with_its_component_and_ends_alone()
    {
        using var log = new CapturedLog();
        // The iterator yields once before throwing, so the exception arises during a frame and not
        // inside StartSequence.
        var bad = _owner.StartSequence(Failing());
        var good = _owner.StartSequence(Steps(_f.Events, 3));

        _f.Frames(2);

        Assert.True(bad.IsDone);
        // Two frames bring the healthy sequence to its third yield, one frame short of its end, so
        // it must still be running.
        Assert.True(good.IsRunning);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("[Owner] sequence of \"owner\" failed: System.InvalidOperationException: boom", error.Line);
    }

    [Fact]
    public void Starting_on_an_inactive_component_runs_nothing_and_says_so()
    {
        using var log = new CapturedLog();
        _owner.Node.SetActive(false);

        var s = _owner.StartSequence(Steps(_f.Events, 2));

        Assert.True(s.IsDone);
        // Not even the first step may run, although on an active component it would run at once.
        Assert.Empty(_f.Events);
        // Comparing the whole list also proves that nothing else was logged.
        Assert.Equal(["[Owner] sequence not started: \"owner\" is inactive"], log.Lines);
    }

    /// <summary>
    /// Yields after the last event too, so the iterator needs one more step after that event before
    /// it is done.
    /// </summary>
    private static IEnumerator Steps(List<string> events, int count, string name = "step")
    {
        for (var i = 0; i < count; i++)
        {
            events.Add($"{name} {i}");
            yield return null;
        }
    }

    private static IEnumerator WaitThen(Wait wait, List<string> events, string name)
    {
        yield return wait;
        events.Add(name);
    }

    private static IEnumerator UntilThen(Func<bool> condition, List<string> events, string name)
    {
        yield return Wait.Until(condition);
        events.Add(name);
    }

    private static IEnumerator Repeat(Wait wait, int count, List<string> events, string name)
    {
        for (var i = 0; i < count; i++)
        {
            yield return wait;
            events.Add(name);
        }
    }

    /// <summary>
    /// The finally block of a suspended iterator runs only when the iterator is disposed, so its
    /// event shows that the runner disposed it.
    /// </summary>
    private static IEnumerator Forever(List<string> events)
    {
        try
        {
            while (true)
            {
                events.Add("tick");
                yield return null;
            }
        }
        finally
        {
            events.Add("finally");
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private sealed class Owner : Component
    {
        /// <summary>
        /// Null by default, which keeps "update" out of the expected lists; only the test that
        /// checks the order against Update sets it.
        /// </summary>
        public List<string>? Log { get; set; }

        protected internal override void Update() => Log?.Add("update");
    }
}
