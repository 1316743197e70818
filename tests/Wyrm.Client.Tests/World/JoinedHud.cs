using MessagePack;
using Wyrm.Client.Net;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.World;

/// <summary>
/// A client joined to a scripted game server over loopback as snake <see cref="Me"/>, with the top list and
/// the name labels on its canvas, wired as the play screen wires them. Server frames go through the
/// connection manager's receive path and are raised by the next fixed step; the requests the client sent
/// are read up to a marker request, so no test waits for a fixed time.
/// </summary>
internal sealed class JoinedHud : IDisposable
{
    public const uint Me = 5;

    // Asked for by the marker request only; no snake has it.
    private const uint MarkerId = 0xFFFF_FFF0;

    private readonly ScriptedGamePeer _peer;

    private JoinedHud(ScriptedGamePeer peer, ManagerHarness harness, TopListWidget topList, UISnakeOverlayManager overlays)
    {
        _peer = peer;
        Harness = harness;
        TopList = topList;
        Overlays = overlays;
    }

    public ManagerHarness Harness { get; }

    public TopListWidget TopList { get; }

    public UISnakeOverlayManager Overlays { get; }

    public static async Task<JoinedHud> JoinAsync(ScriptedGamePeer peer)
    {
        UIScreen.Width = 800;
        UIScreen.Height = 600;
        var harness = new ManagerHarness(peer.Url);
        ServerManager.SendUserJoinRequest("Tester");
        harness.Await(peer.Connected, "the socket to open");
        harness.PumpUntil(() => harness.Manager.IsSocketOpen, "the opened callback");
        await peer.NextMessageAsync();

        // The snake registry's place: a message nobody listens to is dropped on arrival.
        ServerManager.OnSnakeInitializedEvent += _ => { };
        harness.Manager.OnDataReceived(null, Wire.SnakeInitialized(Me));
        harness.StepUntil(() => ServerManager.UserId == Me, "the player's snake id");

        // The play window is shown once the player's snake is known.
        var canvas = new Node("Canvas", scene: harness.Scene).AddComponent<Canvas>();
        var screen = new Node("Screen", canvas.Node).AddComponent<RectTransform>().Stretch();
        screen.Node.SetActive(false);
        var overlays = HudTemplates.BuildOverlays(screen.Node);
        var topList = HudTemplates.BuildTopList(screen.Node);
        topList.LocalUserName = "Tester";
        overlays.Names = topList;
        screen.Node.SetActive(true);
        harness.Loop.Frame();
        return new JoinedHud(peer, harness, topList, overlays);
    }

    /// <summary>A server frame through the receive path, raised by one fixed step.</summary>
    public void Deliver(byte[] frame)
    {
        Harness.Manager.OnDataReceived(null, frame);
        Harness.Step1();
    }

    /// <summary>Frames of one fixed step (1/64 s) each.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Harness.Step1();
        }
    }

    /// <summary>The id lists of the names requests the client sent since the last call, in order.</summary>
    public List<uint[]> TakeRequests()
    {
        ServerManager.SendUserNameRequest(MarkerId);
        var requests = new List<uint[]>();
        while (true)
        {
            var frame = Harness.Await(_peer.NextMessageAsync(), "the client's requests up to the marker");
            var reader = new MessagePackReader(frame.AsMemory(1));
            if (frame[0] == 24)
            {
                Assert.Equal(1, reader.ReadArrayHeader());
                if (reader.ReadUInt32() == MarkerId)
                {
                    return requests;
                }

                continue;
            }

            if (frame[0] != 26)
            {
                continue;
            }

            Assert.Equal(1, reader.ReadArrayHeader());
            var ids = new uint[reader.ReadArrayHeader()];
            for (var i = 0; i < ids.Length; i++)
            {
                ids[i] = reader.ReadUInt32();
            }

            requests.Add(ids);
        }
    }

    public static byte[] Leaderboard(params (uint Id, uint Score)[] entries) => Wire.Frame(3, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(entries.Length);
        foreach (var (id, score) in entries)
        {
            w.WriteArrayHeader(2);
            w.Write(id);
            w.Write(score);
        }
    });

    public static byte[] UserNames(params (uint Id, string Name)[] names) => Wire.Frame(27, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(names.Length);
        foreach (var (id, name) in names)
        {
            w.WriteArrayHeader(2);
            w.Write(id);
            w.Write(name);
        }
    });

    public static string[] Texts(TopListRowWidget row) =>
        [row.PositionText!.Content, row.NameText!.Content, row.ScoreText!.Content];

    public void Dispose() => Harness.Dispose();
}
