/*
 * Checks the parts that decide when things happen: the clock that hands out frames, the queue
 * between arena and socket, and the plan that adds artificial network trouble. Times are passed in
 * as plain numbers to the clock and the reliable plan, so those tests do not depend on real time.
 * The queue tests follow a frame from Add through TakeAsync to Return, which gives its buffer back
 * for a later Add. The chaos tests go from option text through ChaosOptions to a ChaosPlan made
 * for one client id.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Tests;

public sealed class PacingTests
{
    [Fact]
    public void FrameClock_LateFramesCatchUpOneByOne_WithoutDrift()
    {
        var clock = new FrameClock(periodTicks: 100, originTicks: 1000);
        // The first frame is due at the origin itself, so 999 is one tick early and 1003 is 3
        // late.
        Assert.False(clock.TryTakeFrame(999, out _));
        Assert.True(clock.TryTakeFrame(1003, out var late));
        Assert.Equal(3, late);
        Assert.False(clock.TryTakeFrame(1099, out _));

        // 350 ticks late: frames 1 to 4 are due, and each is handed out on its own.
        var taken = new List<long>();
        // Lateness is measured from each frame's own due time: 1450 less 1100, 1200, 1300 and
        // 1400. The loop ends because frame 5 is not due before 1500.
        while (clock.TryTakeFrame(1450, out late))
        {
            taken.Add(late);
        }

        Assert.Equal([350, 250, 150, 50], taken);

        // The schedule stays on the origin's grid: frame 5 is due at 1500, not 100 after the catch-up.
        Assert.Equal(1500, clock.NextDue);
        Assert.Equal(0, clock.FramesSkipped);
    }

    [Fact]
    public void FrameClock_AfterALongStall_SkipsAheadInsteadOfRacing()
    {
        var clock = new FrameClock(periodTicks: 10, originTicks: 0);
        Assert.True(clock.TryTakeFrame(0, out _));
        Assert.True(clock.TryTakeFrame(10_000, out var late));
        // Lateness 0 shows that the frame handed out is the one due at 10,000, not the one due at
        // 10 that came next before the stall. The grid is kept, so the next is due at 10,010.
        Assert.Equal(0, late);
        Assert.True(clock.FramesSkipped > FrameClock.MaxCatchUp);
        Assert.False(clock.TryTakeFrame(10_005, out _));
        Assert.True(clock.TryTakeFrame(10_010, out _));
    }

    [Fact]
    public void SendQueue_OfASlowClient_DropsWorldDeltasFirst_AndReportsOverflowOfReliableFrames()
    {
        using var queue = new SendQueue(limit: 8);
        for (var i = 0; i < 8; i++)
        {
            // Even numbers are reliable and odd ones per-frame, so the full queue holds four of
            // each, interleaved.
            queue.Add([(byte)i], i % 2 == 0 ? FrameClass.Reliable : FrameClass.PerFrame);
        }

        // Full: the four world deltas go, the reliable frames stay in order, the new one joins them.
        queue.Add([99], FrameClass.PerFrame);
        // Four reliable frames plus the new one make five.
        Assert.Equal(5, queue.Count);
        Assert.Equal(4, queue.Dropped);
        Assert.False(queue.Overflowed);

        for (var i = 0; i < 20; i++)
        {
            queue.Add([1], FrameClass.Reliable);
        }

        Assert.True(queue.Overflowed);
        // With these, 24 reliable frames have been offered, yet the count stops at twice the
        // limit. Reliable frames may pass the limit of 8, but only that far before the queue
        // reports overflow.
        Assert.Equal(2 * 8, queue.Count);
    }

    [Fact]
    public async Task SendQueue_HandsFramesOutInOrder()
    {
        using var queue = new SendQueue(limit: 8);
        queue.Add([1, 2], FrameClass.Reliable);
        queue.Add([3], FrameClass.PerFrame);
        var (ok1, first) = await queue.TakeAsync(TimeSpan.FromSeconds(1), CancellationToken.None);
        var (ok2, second) = await queue.TakeAsync(TimeSpan.FromSeconds(1), CancellationToken.None);
        Assert.True(ok1 && ok2);
        Assert.Equal([1, 2], first.Memory.ToArray());
        Assert.Equal([3], second.Memory.ToArray());
        // A taken frame's memory belongs to the taker until it is returned, so the contents are
        // compared first.
        queue.Return(first);
        queue.Return(second);
    }

    [Fact]
    public async Task SendQueue_ReusesTheBuffersItsSendLoopGaveBack()
    {
        using var queue = new SendQueue(limit: 8);
        queue.Add(new byte[100], FrameClass.PerFrame);
        var (_, first) = await queue.TakeAsync(TimeSpan.FromSeconds(1), CancellationToken.None);
        queue.Return(first);

        // A frame of another length that fits the same buffer gets it back, and only its own bytes go out.
        queue.Add([7, 8, 9], FrameClass.PerFrame);
        queue.Add(new byte[90], FrameClass.PerFrame);
        var (_, small) = await queue.TakeAsync(TimeSpan.FromSeconds(1), CancellationToken.None);
        var (_, again) = await queue.TakeAsync(TimeSpan.FromSeconds(1), CancellationToken.None);
        Assert.Equal([7, 8, 9], small.Memory.ToArray());
        Assert.NotSame(first.Buffer, small.Buffer);
        Assert.Same(first.Buffer, again.Buffer);
        Assert.Equal(90, again.Memory.Length);
    }

    [Fact]
    public void Chaos_ParsesTheOptionText_AndTheSameSeedMakesTheSameChoices()
    {
        var chaos = ChaosOptions.Parse("drop=0.1,dup=0.02,delay=40ms,jitter=20ms,reorder=0.05,seed=9");
        Assert.Equal((0.1, 0.02, 40.0, 20.0, 0.05, 9), (chaos.Drop, chaos.Duplicate, chaos.Delay.TotalMilliseconds, chaos.Jitter.TotalMilliseconds, chaos.Reorder, chaos.Seed));
        Assert.True(chaos.IsActive);

        // Builds a fresh plan on each call, so equal lists can only come from the seed and client
        // id, not from state left over. Copies go to even indexes and delays to odd ones.
        static List<long> Dice(ChaosOptions options)
        {
            var plan = new ChaosPlan(options, clientId: 3);
            var dice = new List<long>();
            for (var i = 0; i < 200; i++)
            {
                dice.Add(plan.DatagramCopies());
                dice.Add(plan.NextDatagramDelay());
            }

            return dice;
        }

        var once = Dice(chaos);
        Assert.Equal(once, Dice(chaos));
        // Zero copies means the datagram is dropped. At drop=0.1, about 20 of the 200 would be
        // expected to go, so a list without any zero means that dropping does not work.
        Assert.Contains(0L, once.Where((_, i) => i % 2 == 0));
    }

    /// <summary>
    /// One row for each kind of mistake: a share out of range, a value that is no duration, an
    /// unknown key, and a key without a value.
    /// </summary>
    [Theory]
    [InlineData("drop=2", "from 0 to 1")]
    [InlineData("delay=fast", "duration")]
    [InlineData("loss=0.1", "unknown chaos setting")]
    [InlineData("drop", "key=value")]
    public void Chaos_BadText_SaysWhatIsWrong(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ChaosOptions.Parse(text));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Chaos_WebSocketDelays_KeepTheirOrder()
    {
        var plan = new ChaosPlan(ChaosOptions.Parse("delay=40ms,jitter=30ms"), clientId: 1);
        var previous = long.MinValue;
        for (var i = 0; i < 100; i++)
        {
            // The time given rises by only 1 per round, so jitter alone could put a later frame
            // before an earlier one. The plan has to hold each due time strictly after the last,
            // as a WebSocket stream cannot reorder.
            var due = plan.ReliableDue(now: 1000 + i);
            Assert.True(due > previous);
            previous = due;
        }
    }
}
