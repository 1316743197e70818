/*
 * Checks what a client meets from connecting to playing: the greeting and configuration, the join
 * with its name rules, and the answers to name and leaderboard requests. Tests that need a refusal
 * or the raw greeting use ConnectAsync and send the join themselves; the others let JoinAsync do
 * it. A request is answered after a frame has run, so each one is followed by FrameAfterAsync
 * before its answer is awaited.
 */
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class JoinTests
{
    [Fact]
    public async Task Connect_GreetsWithHelloAndTheDefaultArena()
    {
        await using var server = await ArenaServer.StartAsync();
        var (client, hello) = await server.ConnectAsync();
        await using var _ = client;

        Assert.NotEqual(0u, hello.ClientId);
        Assert.NotNull(hello.Users);
        Assert.True(Guid.TryParse(hello.Guid, out var token));
        Assert.NotEqual(Guid.Empty, token);

        // The settled default arena: the fallback configuration with four threads.
        var config = await client.WaitForAsync<ServerConfig>(ServerResponseCode.SERVER_CONFIG);
        // The two arrays are compared by position, so a value here must stand in the same place as
        // its field below; the 4 in eighth place is the thread count.
        ulong[] expected = [250000, 100, 200, 500, 5, 16666666, 1400, 4, 10, 1, 10, 100, 10, 16, 100];
        ulong[] actual =
        [
            config._WorldRadius, config._SnakeBaseSpeed, config._SnakeSpawnSpeed, config._SnakeBoostSpeed,
            config._SnakeFrameRotationAngle, config._ServerFrameDurationMs, config._SnakePartLength, config._Threads,
            config._BoostPerFrameEnergyCost, config._EnergyToLengthConvertRatioFloat, config._EnergyToSizeConvertRatioFloat,
            config._EnergyRewardRatioFloat, config._MinSnakeLength, config._MaxHeadMoves, config._MaxSnakeLength,
        ];
        Assert.Equal(expected, actual);
    }

    [Fact]
    public async Task Join_AcksAndPlacesTheSnakeInsideTheWorld()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync("Bob");

        var init = player.Init;
        Assert.NotEqual(0u, init.SnakeId);
        Assert.Equal(1500u, init.Energy);
        Assert.NotNull(init.Parts);

        // Parts run from the tail to the head, one per section, and end on the server's exact head.
        var snake = player.Snake;
        Assert.Equal(snake.Length, init.Parts.Count);
        // The client builds its snake from these parts, so the last one must match the server's
        // head in position and angle, not just lie near it.
        var head = init.Parts[^1];
        Assert.Equal((snake.HeadX, snake.HeadY, snake.HeadAngle), (head.X, head.Y, head.Angle));
        // The centre is at (250000, 250000), so this is the distance from it: a part 3000 and 4000
        // units off is 5000 away. The casts keep the squares in double, as 250,000 squared is
        // beyond 32 bits.
        Assert.All(init.Parts, p => Assert.True(Math.Sqrt(((double)p.X - 250000) * (p.X - 250000) + (((double)p.Y - 250000) * (p.Y - 250000))) < 250000));
        Assert.Equal("Bob", snake.Name);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "longer than 24")]
    [InlineData("bad\u0007bell", "control")]
    [InlineData("two\nlines", "control")]
    [InlineData("\u3164", "no visible letter")]
    [InlineData("\u3164 \u2800\uFFA0", "no visible letter")]
    [InlineData("\u0301\u0301", "no visible letter")]
    [InlineData("Z\u0300\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030A\u030B\u030C\u030D\u030E\u030F\u0310\u0311\u0312\u0313\u0314\u0315", "more than 2 marks")]
    [InlineData("ok a\u0301\u0308\u0323", "more than 2 marks")]
    public async Task Join_BadName_IsRefusedWithAReasonAndTheConnectionStays(string name, string reason)
    {
        await using var server = await ArenaServer.StartAsync();
        var (client, _) = await server.ConnectAsync();
        await using var __ = client;

        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = name });
        await server.FrameAfterAsync();
        var ack = await client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK);
        Assert.False(ack.IsSuccess);
        Assert.Contains(reason, ack.Error, StringComparison.Ordinal);
        Assert.Equal(0, server.Arena.LiveSnakes);

        // The same connection may then join with a good name.
        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Fine" });
        await server.FrameAfterAsync();
        Assert.True((await client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);
        await client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
    }

    /// <summary>
    /// CheckName returns null for an accepted name and the reason otherwise. These sit near the
    /// rules' edges: two marks on one letter are still allowed, an invisible character is fine
    /// beside a visible one, and punctuation alone counts as visible.
    /// </summary>
    [Theory]
    [InlineData("Zoë")]
    [InlineData("Zoe\u0308\u0301")]
    [InlineData("李小龍")]
    [InlineData("❤️ Dragon")]
    [InlineData("\u3164x")]
    [InlineData("!!")]
    [InlineData("Ωmega 7")]
    public void VisibleNames_AreTaken(string name) => Assert.Null(Arena.Arena.CheckName(name, 24));

    /// <summary>
    /// A missing name is a case apart from an empty one: it must lead to a refusal, not to an error
    /// that ends the connection.
    /// </summary>
    [Fact]
    public async Task Join_NilName_IsRefused()
    {
        await using var server = await ArenaServer.StartAsync();
        var (client, _) = await server.ConnectAsync();
        await using var __ = client;

        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = null });
        await server.FrameAfterAsync();
        Assert.False((await client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);
    }

    [Fact]
    public async Task NamesAndLeaderboard_AreAnsweredBySnakeId_BotsIncluded()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Arena.Bots = 3);
        await using var player = await server.JoinAsync("Alice");

        var board = await WaitForBoardAsync(server, player.Client);
        Assert.NotNull(board.Rows);
        Assert.Equal(4, board.Rows.Count);
        Assert.Contains(board.Rows, r => r.UserId == player.SnakeId);
        // Compares the scores alone, so rows with equal scores may stand in either order.
        Assert.Equal(board.Rows.OrderByDescending(r => r.Score).Select(r => r.Score), board.Rows.Select(r => r.Score));

        // Adds an id that no snake on the board has. Five ids are asked for and four names
        // expected back, so an unknown id is left out of the answer instead of coming back
        // nameless.
        var ids = board.Rows.Select(r => r.UserId).Append(99_999u).ToArray();
        await player.Client.SendAsync(ServerRequestCode.USER_NAMES_REQUEST, new UserNamesRequest { ClientIds = ids });
        await player.Client.SendAsync(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = player.SnakeId });
        await server.FrameAfterAsync(2);

        var names = await player.Client.WaitForAsync<UserNames>(ServerResponseCode.USER_NAMES);
        Assert.NotNull(names.Names);
        Assert.Equal(4, names.Names.Count);
        Assert.Contains(names.Names, n => n!.ClientId == player.SnakeId && n.Name == "Alice");
        Assert.All(names.Names, n => Assert.False(string.IsNullOrEmpty(n!.Name)));
        var one = await player.Client.WaitForAsync<UserName>(ServerResponseCode.USER_NAME);
        Assert.Equal((player.SnakeId, "Alice"), (one.ClientId, one.Name));
    }

    /// <summary>
    /// Runs one whole leaderboard interval, so a board falls due whatever frame the arena had
    /// reached.
    /// </summary>
    private static async Task<Leaderboard> WaitForBoardAsync(ArenaServer server, TestClient client)
    {
        server.Frames(server.Arena.Options.LeaderboardIntervalFrames);
        return await client.WaitForAsync<Leaderboard>(ServerResponseCode.LEADERBOARD);
    }
}
