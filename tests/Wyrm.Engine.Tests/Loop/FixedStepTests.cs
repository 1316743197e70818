using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Tests.Loop;

public class FixedStepTests
{
    private readonly LoopFixture _f = new();

    [Theory]
    // Frames of 5, 40, 16.7 and 100 ms against 1/60 s steps: the remainder carries from frame to frame.
    [InlineData(new[] { 5d, 40d, 16.7d, 100d }, new[] { 0, 2, 1, 6 })]
    // Exactly one step per frame must give one step every frame, not lag a frame behind.
    [InlineData(new[] { 1000d / 60d, 1000d / 60d, 1000d / 60d, 1000d / 60d }, new[] { 1, 1, 1, 1 })]
    // A 240 ms stall is capped at 8 steps; whole steps of the backlog are dropped, not carried.
    [InlineData(new[] { 240d, 16.7d, 8d, 8d }, new[] { 8, 1, 0, 1 })]
    public void Steps_follow_accumulated_game_time(double[] frameMs, int[] expectedSteps)
    {
        var steps = new List<int>();
        foreach (var ms in frameMs)
        {
            var before = _f.Loop.FixedStepCount;
            _f.Frame(ms / 1000d);
            steps.Add((int)(_f.Loop.FixedStepCount - before));
        }

        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Time_scale_slows_steps_and_zero_stops_them_while_real_time_goes_on()
    {
        Time.TimeScale = 0.5f;
        _f.Frames(4, 1d / 60d);
        Assert.Equal(2, _f.Loop.FixedStepCount);

        Time.TimeScale = 0f;
        _f.Frames(10, 1d / 60d);
        Assert.Equal(2, _f.Loop.FixedStepCount);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(14d / 60d, Time.UnscaledTime, 6);
    }

    [Fact]
    public void Inside_a_step_delta_time_is_the_step_and_outside_it_is_the_frame()
    {
        var seen = new List<(bool Fixed, float Delta)>();
        _f.Add<Probe>("probe").Seen = seen;

        _f.Frame(0.05);

        Assert.Equal([(true, 1f / 60f), (true, 1f / 60f), (true, 1f / 60f), (false, 0.05f)], seen);
    }

    private sealed class Probe : Wyrm.Engine.SceneGraph.Component
    {
        public List<(bool Fixed, float Delta)> Seen { get; set; } = [];

        protected internal override void FixedUpdate() => Seen.Add((Time.InFixedStep, Time.DeltaTime));

        protected internal override void Update() => Seen.Add((Time.InFixedStep, Time.DeltaTime));
    }
}
