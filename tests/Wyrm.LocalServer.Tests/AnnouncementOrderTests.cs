/*
 * Runs an arena with one bot and one player whose link records the frames sent to it. The bot is
 * moved out of the player's view and back in, and the recording then shows the order and the
 * delivery class of the announcement and of the deltas that follow.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

/// <summary>World deltas that name a snake just announced travel behind the announcement, on the WebSocket.</summary>
public sealed class AnnouncementOrderTests
{
    [Fact]
    public void ASnakeEnteringTheView_IsNamedAtOnce_AndItsThreadsDeltasGoReliablyForThreeFrames()
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = 3, Bots = 1, FoodCount = 200 }, new ServerLog((_, _) => { }));
        var link = new RecordingLink();
        var player = arena.Connect(link);
        arena.Receive(player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Watcher" }));
        // The join request is handled within a frame, so the player has a snake only after this.
        arena.RunFrame();
        var own = player.Snake!;
        var bot = arena.Snakes.Take(arena.SlotCount).Single(s => s is { Alive: true, Bot: not null })!;

        // Far out of view first, then right beside the player: it enters at the next frame.
        arena.PlaceFromCentre(bot, 200_000, 0, 90);
        arena.RunFrame();
        arena.RunFrame();
        arena.PlaceSnake(bot, own.HeadX + 5000, own.HeadY, 90);
        // Drops everything from before the entry, so the list starts with the frame in which the
        // bot comes into view.
        link.Sent.Clear();
        for (var i = 0; i < 5; i++)
        {
            arena.RunFrame();
        }

        // Single also checks that the bot is announced just once in the five frames.
        var announced = link.Sent.Single(m => m.Message.Record is SnakeInPvs pvs && pvs.SnakeId == bot.Id);
        // Snapshots older than the announcement are left out, so the count of 5 means one delta of
        // the bot's thread for each frame run.
        var deltas = link.Sent.Where(m => m.Message.Record is SpaceDirty d && d.ThreadId == bot.ThreadId && d.SnapshotId >= ((SnakeInPvs)announced.Message.Record).SnapshotId).ToList();
        Assert.Equal(5, deltas.Count);
        Assert.All(deltas, d => Assert.Contains(((SpaceDirty)d.Message.Record)._Snakes!, e => e.Id == bot.Id));
        Assert.Equal(
            [FrameClass.Reliable, FrameClass.Reliable, FrameClass.Reliable, FrameClass.PerFrame, FrameClass.PerFrame],
            deltas.Select(d => d.Class));
        Assert.True(link.Sent.IndexOf(announced) < link.Sent.IndexOf(deltas[0]), "the first delta naming the snake went before its announcement");
    }

    private sealed class RecordingLink : IClientLink
    {
        public List<(DecodedResponse Message, FrameClass Class)> Sent { get; } = [];

        /// <summary>
        /// Decoded at once from a copy, because the span is only good during the call.
        /// </summary>
        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass) => Sent.Add((FrameCodec.DecodeResponse(frame.ToArray()), frameClass));

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
