using System.Diagnostics;
using Wyrm.Client.Net;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Config;

namespace Wyrm.Client.Tests.Net;

/// <summary>A scene with one connection manager, driven frame by frame on a test clock.</summary>
internal sealed class ManagerHarness : IDisposable
{
    /// <summary>A binary fraction, so fixed steps come out exact.</summary>
    public const double Step = 1d / 64d;

    public ManagerHarness(string url = "ws://127.0.0.1:1/ws", int udpPort = 0, int udpReceivePort = 0, bool udp = false)
    {
        ServerManager.ResetProcessState();
        Scene = new Scene("net test");
        Clock = new TestClock();
        Loop = new GameLoop(Clock, Scene);
        Time.FixedDeltaTime = (float)Step;
        Node = Scene.CreateNode("ServerManager");
        Manager = Node.AddComponent<ServerManager>();
        Manager.CustomHost = new ServerHost(url, "127.0.0.1", udpPort, udpReceivePort, "test peer");
        Manager.IsUdpConnect = udp;
        Loop.Frame();
    }

    public Scene Scene { get; }

    public TestClock Clock { get; }

    public GameLoop Loop { get; }

    public Node Node { get; }

    public ServerManager Manager { get; }

    /// <summary>One frame that runs exactly one fixed step.</summary>
    public void Step1()
    {
        Clock.Advance(Step);
        Loop.Frame();
    }

    /// <summary><paramref name="count"/> frames of one fixed step each, with no wait between them.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step1();
        }
    }

    /// <summary>Frames with no game time passing, until <paramref name="condition"/> holds (real-time bound).</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Loop.Frame();
            System.Threading.Thread.Sleep(1);
        }

        Loop.Frame();
    }

    /// <summary>Runs fixed steps until <paramref name="condition"/> holds, waiting in real time for the network.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Step1();
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>Waits in real time, running zero-length frames, until the task is done.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        PumpUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, string what)
    {
        PumpUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>WebSocket messages the manager has handled so far.</summary>
    public long Handled => Manager.SocketMessagesHandled;

    /// <summary>Zero-length frames until the manager has handled <paramref name="count"/> WebSocket messages in all.</summary>
    public void WaitHandled(long count, string what) => PumpUntil(() => Manager.SocketMessagesHandled >= count, what);

    /// <summary>Sends a frame from the peer, when every earlier one is handled, and waits until the manager has handled it too.</summary>
    public void Deliver(ScriptedGamePeer peer, byte[] frame, string what)
    {
        var handled = Handled;
        Await(peer.SendAsync(frame), what);
        WaitHandled(handled + 1, what + " to be handled");
    }

    public void Dispose() => ServerManager.ResetProcessState();
}
