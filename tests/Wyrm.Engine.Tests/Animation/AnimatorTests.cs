/*
 * Drives state machines and one-clip players through a game loop in fixed time steps and checks
 * their times, blend weights and order of callbacks. Each test adds a component to a node, gives
 * it states or clips, then moves time on with the fixture's frame calls. The nested handler writes
 * each enter, update and exit into the fixture's event list, so one comparison covers both which
 * callbacks ran and their order.
 */
using Wyrm.Engine.Animation;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so each test begins with its own scene and
    /// an empty event list.
    /// </summary>
    private readonly LoopFixture _f = new();

    [Fact]
    public void States_chain_through_their_ends_and_tell_their_handlers()
    {
        // A three-step effect: start → mid → end, then an exit state that ends it.
        var node = new Node("fx", null, _f.Scene, activeSelf: false);
        // The node is still inactive, so the states and handlers are in place before the animator
        // runs; "start", added first, is the one it enters.
        var animator = node.AddComponent<Animator>();
        foreach (var (name, next) in new[] { ("start", "mid"), ("mid", "end"), ("end", "done") })
        {
            // "mid" is named as the next state before it is added, so adding a state must accept a
            // name that is not known yet.
            animator.AddState(name, 0.5f, next: next).AddHandler(new Logging(_f.Events));
        }

        animator.AddState("done", 1f, loop: true);
        node.SetActive(true);
        _f.Frame(0.25);
        Assert.Equal(["enter start"], _f.Events);

        // The frame before this only entered "start". Six frames of 0.25 s are 1.5 s, two updates
        // for each 0.5 s state, and the exit and the next enter fall in the frame of the second
        // update.
        _f.Frames(6, 0.25);

        Assert.Equal(
            ["enter start", "update start", "update start", "exit start", "enter mid", "update mid", "update mid", "exit mid", "enter end", "update end", "update end", "exit end"],
            _f.Events);
        Assert.Equal("done", animator.CurrentStateName);
    }

    [Fact]
    public void Play_from_the_start_restarts_the_current_state_and_plain_play_leaves_it()
    {
        var animator = _f.Add<Animator>("head");
        animator.AddState("Idle", 1f, loop: true);
        animator.AddState("Take 001", 1f).AddHandler(new Logging(_f.Events));
        _f.Frame();

        animator.Play("Take 001");
        _f.Frames(3, 0.25);
        Assert.Equal(0.75f, animator.NormalizedTime, 4);

        // Without a start time, playing the current state changes nothing: the time stays at 0.75
        // and no event is logged.
        animator.Play("Take 001");
        Assert.Equal(0.75f, animator.NormalizedTime, 4);
        // An explicit time of 0 restarts the state at once; its exit and enter are logged before
        // another frame runs.
        animator.Play("Take 001", 0f);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(["enter Take 001", "update Take 001", "update Take 001", "update Take 001", "exit Take 001", "enter Take 001"], _f.Events);

        // Eight frames are 2 s of a 1 s state that neither loops nor has a next state: it stays
        // current and its normalized time runs on past 1.
        _f.Frames(8, 0.25);
        Assert.True(animator.IsFinished);
        Assert.Equal(2f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Speed_scales_time_and_a_cross_fade_exits_the_old_state_when_it_ends()
    {
        var animator = _f.Add<Animator>("a");
        animator.AddState("walk", 1f, loop: true).AddHandler(new Logging(_f.Events));
        animator.AddState("run", 1f, loop: true);
        animator.Speed = 2f;
        // The first frame enters the state and the second advances it: 0.25 s at speed 2 gives
        // 0.5.
        _f.Frames(2, 0.25);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);

        animator.Speed = 1f;
        animator.CrossFade("run", 0.5f);
        // Half of the 0.5 s fade has passed, so the weight is 0.5 and the old state is still held
        // as the previous one.
        _f.Frame(0.25);
        Assert.Equal("walk", animator.PreviousState?.Name);
        Assert.Equal(0.5f, animator.BlendWeight, 4);
        _f.Frame(0.25);

        Assert.Null(animator.PreviousState);
        Assert.Equal("exit walk", _f.Events[^1]);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Unknown_states_and_clips_are_reported_and_change_nothing()
    {
        using var log = new CapturedLog();
        var animator = _f.Add<Animator>("a");
        animator.AddState("idle", 1f, loop: true);
        var clips = animator.Node.AddComponent<LegacyAnimation>();
        _f.Frame();

        animator.Play("jump");
        var played = clips.Play("fireSparks");

        Assert.Equal("idle", animator.CurrentStateName);
        Assert.False(played);
        // The whole log is compared, so a further message from either component would fail the
        // test too.
        Assert.Equal(["[Animator] \"a\" has no state \"jump\"", "[LegacyAnimation] \"a\" has no clip \"fireSparks\""], log.Lines);
    }

    [Fact]
    public void A_clip_plays_to_its_end_or_loops_and_stops_on_demand()
    {
        var clips = _f.Add<LegacyAnimation>("sparks");
        clips.AddClip("fireSparks", 1f);
        clips.AddClip("glow", 1f, loop: true);

        Assert.True(clips.Play("fireSparks"));
        _f.Frames(2, 0.25);
        Assert.Equal(0.5f, clips.NormalizedTime, 4);
        // Five frames make 1.25 s, past the 1 s clip: it stops and its time is held at 1.
        _f.Frames(3, 0.25);
        Assert.False(clips.IsPlaying);
        Assert.Equal(1f, clips.NormalizedTime, 4);

        clips.Play("glow");
        // The same 1.25 s on a looping clip wraps round to 0.25.
        _f.Frames(5, 0.25);
        Assert.True(clips.IsPlayingClip("glow"));
        Assert.Equal(0.25f, clips.NormalizedTime, 4);
        clips.Stop();
        Assert.False(clips.IsPlaying);
    }

    private sealed class Logging(List<string> events) : AnimatorStateHandler
    {
        public override void OnStateEnter(Animator animator, AnimatorState state) => events.Add($"enter {state.Name}");

        public override void OnStateUpdate(Animator animator, AnimatorState state) => events.Add($"update {state.Name}");

        public override void OnStateExit(Animator animator, AnimatorState state) => events.Add($"exit {state.Name}");
    }
}
