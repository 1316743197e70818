/*
 * Tests when a session calls its client too slow, using a wire whose writes hang until the test
 * opens it. Rig joins the pieces: frames sent to the ClientSession pile up behind a send loop that
 * is stuck writing through a real WebSocket into GateStream. The five-second rule is measured on a
 * fake clock that only the tests advance, while the send loop runs in real time. Two ways to stall
 * are covered, a queue that stays full for too long and reliable frames that pass a hard cap at
 * once.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Time.Testing;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Tests;

/// <summary>
/// A session whose WebSocket writes into a wire that a test holds shut or opens: a reader that takes nothing,
/// or catches up, without depending on how much the kernel's socket buffers take first.
/// </summary>
public sealed class SlowReaderTests
{
    /// <summary>
    /// Queue bound in bytes, 65,536. With frames of 8192 bytes, eight of them reach it.
    /// </summary>
    private const int Bound = 64 * 1024;

    [Fact]
    public async Task QueueThatStaysFull_StallsTheSessionAfterFiveSeconds()
    {
        var clock = new FakeTimeProvider();
        await using var rig = new Rig(clock);
        rig.Fill();
        Assert.True(rig.Session.IsQueueFull);

        clock.Advance(TimeSpan.FromSeconds(4.9));
        // The argument is 0 each time, so only the fake clock makes the answer change: 4.9 seconds
        // is not yet a stall, 5.0 is.
        Assert.False(rig.Session.IsStalled(0));
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(rig.Session.IsStalled(0));

        // While full, the world deltas are what goes: at most the newest one waits beside the reliable frames.
        var reliable = rig.Session.QueuedBytes;
        for (var i = 0; i < 100; i++)
        {
            rig.Session.Send(new byte[4096], FrameClass.PerFrame);
        }

        Assert.InRange(rig.Session.QueuedBytes, reliable, reliable + 4096);
    }

    [Fact]
    public async Task QueueThatDrains_IsABurst_NotASlowReader()
    {
        var clock = new FakeTimeProvider();
        await using var rig = new Rig(clock);
        rig.Fill();
        // Three seconds of being full stays under the five-second limit, so the session is still
        // healthy when the wire opens.
        clock.Advance(TimeSpan.FromSeconds(3));

        rig.Wire.Open();
        // Draining happens on real threads, so this deadline uses real time; the fake clock would
        // stand still here.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (rig.Session.QueuedBytes > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the queue did not drain");
            await Task.Delay(1);
        }

        Assert.False(rig.Session.IsQueueFull);
        // Had the full period been left running, this would bring it to 13 seconds. The drained
        // queue must have ended it.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.False(rig.Session.IsStalled(0));
    }

    [Fact]
    public async Task ReliableFramesAtFourTimesTheBound_OverflowAtOnce()
    {
        await using var rig = new Rig(new FakeTimeProvider());
        // 32 frames of 8192 bytes are exactly four times the bound, which is still allowed.
        for (var i = 0; i < 4 * Bound / 8192; i++)
        {
            rig.Session.Send(new byte[8192], FrameClass.Reliable);
        }

        Assert.False(rig.Session.IsStalled(0));
        rig.Session.Send(new byte[8192], FrameClass.Reliable);
        // Two more are sent because the send loop may already hold one frame outside the queue; 34
        // less 1 still passes the cap of 32. The clock never moves, so the stall cannot come from
        // waiting.
        rig.Session.Send(new byte[8192], FrameClass.Reliable);
        Assert.True(rig.Session.IsStalled(0));
    }

    /// <summary>A session over a real WebSocket whose wire is held shut until opened.</summary>
    private sealed class Rig : IAsyncDisposable
    {
        private readonly UdpChannel _udp;
        private readonly WebSocket _socket;
        private readonly Task _sending;

        public Rig(TimeProvider clock)
        {
            // The stall timeout of an hour is far beyond the times used here, so it cannot be what
            // trips the five-second test.
            var options = new LocalServerOptions { Clock = clock, SendQueueBytes = Bound, StallTimeout = TimeSpan.FromHours(1) };
            var log = new ServerLog((_, _) => { });
            _udp = new UdpChannel(IPAddress.Loopback, 0, log, _ => null, clock);
            // Wire's initializer has run before this constructor body, so the stream exists.
            // Without keep-alives, nothing but the session's own frames is written to it.
            _socket = WebSocket.CreateFromStream(Wire, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
            Session = new ClientSession(1, _socket, _udp, options, log);
            // Started before a test sends anything and kept, so that DisposeAsync can wait for the
            // loop to end.
            _sending = Session.RunSendLoopAsync();
        }

        public GateStream Wire { get; } = new();

        public ClientSession Session { get; }

        /// <summary>Queues reliable frames past the bound; the send loop's first write hangs on the shut wire.</summary>
        public void Fill()
        {
            // Ten frames, 81,920 bytes. Even with one in the hands of the send loop, nine remain,
            // 73,728 bytes, which is past the bound.
            for (var i = 0; i < (Bound / 8192) + 2; i++)
            {
                Session.Send(new byte[8192], FrameClass.Reliable);
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: close the session, then open the wire so that a hanging write can
            // finish, then wait for the loop, and only then dispose what it was using. Waiting
            // before opening would run into the five-second limit.
            Session.Close("test over", fault: false);
            Wire.Open();
            await _sending.WaitAsync(TimeSpan.FromSeconds(5));
            Session.Dispose();
            _socket.Dispose();
            _udp.Dispose();
        }
    }

    /// <summary>Writes wait until the gate opens; reads never end, as from a peer that says nothing.</summary>
    private sealed class GateStream : Stream
    {
        /// <summary>
        /// Continuations run elsewhere, so Open returns without running a waiting writer's code on
        /// the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// May be called twice, by a test and again on disposal; the second call does nothing.
        /// </summary>
        public void Open() => _open.TrySetResult();

        /// <summary>
        /// The bytes are thrown away. Once the gate is open it stays open, so later writes finish
        /// at once.
        /// </summary>
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            await _open.Task.WaitAsync(cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Ends only by cancellation. Returning 0 instead would tell the WebSocket that the
            // peer's stream had ended.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
