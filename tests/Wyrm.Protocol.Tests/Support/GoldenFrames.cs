/*
 * Holds a table of hex frames and the records they stand for, so the codec can be checked against
 * bytes written independently of it. Build yields the entries through Request and Response, which
 * set the direction. All indexes them by name once, and Names offers those names as theory data; a
 * test can look a name up in All and read its Bytes. In each frame the first byte equals Code, and
 * the rest is a MessagePack array holding the record's fields in a fixed order, so a changed field
 * must be changed in both the hex and the record.
 */
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Tests.Support;

/// <summary>One frame of each message kind, written out byte by byte, with the record it stands for.</summary>
internal sealed record GoldenFrame(string Name, bool IsRequest, byte Code, string Hex, object Record)
{
    /// <summary>
    /// Parses the text on each read, so a caller that alters the array does not alter the table.
    /// Support.Hex is qualified because plain Hex means the string property here.
    /// </summary>
    public byte[] Bytes => Support.Hex.Parse(Hex);
}

internal static class GoldenFrames
{
    /// <summary>
    /// Names must be unique: ToDictionary throws on a duplicate, and the failed static initializer
    /// then breaks each use of this class.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, GoldenFrame> All = Build().ToDictionary(f => f.Name);

    /// <summary>
    /// Passes names rather than whole frames, so a theory case is identified by a short string.
    /// </summary>
    public static TheoryData<string> Names => new(All.Keys);

    private static IEnumerable<GoldenFrame> Build()
    {
        // 18 is code 24 in hex, 91 opens an array of one field and 07 is ClientId.
        yield return Request("UserNameRequest", 24, "18 91 07", new UserNameRequest { ClientId = 7 });
        yield return Request("UserJoinRequest", 0, "00 91 A3 42 6F 62", new UserJoinRequest { UserName = "Bob" });
        yield return Request("UserJoinRequest_NilName", 0, "00 91 C0", new UserJoinRequest());
        // LastProcessedServerMoveId is left unset but still takes its slot as the first 00 after
        // 95; fields are found by position, so a default value cannot be dropped.
        yield return Request(
            "UserMoves",
            1,
            "01 95 00 05 03 92 93 03 01 C2 93 02 00 C3 91 92 01 0A",
            new UserMoves
            {
                SnakeId = 5,
                MaxMoveId = 3,
                Moves =
                [
                    new UserMove { Id = 3, Direction = Direction.DIRECTION_RIGHT },
                    new UserMove { Id = 2, Direction = Direction.DIRECTION_NONE, IsBoosted = true },
                ],
                Threads = [new Thread { Id = 1, SnapshotId = 10 }],
            });
        // The three numbers need the 8, 16 and 32-bit forms: CC 80 is 128, CD 01 00 is 256 and CE
        // 00 01 00 00 is 65536. Then 91 C0 is a list holding one nil, while the last C0 is a nil
        // list.
        yield return Request(
            "UserMoves_NilListsAndElements",
            1,
            "01 95 CC 80 CD 01 00 CE 00 01 00 00 91 C0 C0",
            new UserMoves { LastProcessedServerMoveId = 128, SnakeId = 256, MaxMoveId = 65536, Moves = [null], Threads = null });
        // Each pair of neighbours sits on either side of a size limit: 127 fits the single byte 7F
        // and 128 needs CC, 255 still uses CC and 256 needs CD, 65535 uses CD and 65536 needs CE.
        yield return Request(
            "UserNamesRequest",
            26,
            "1A 91 97 7F CC 80 CC FF CD 01 00 CD FF FF CE 00 01 00 00 CE FF FF FF FF",
            new UserNamesRequest { ClientIds = [127, 128, 255, 256, 65535, 65536, uint.MaxValue] });
        // Nil and empty lists are distinct on the wire, C0 here against 90 in the next frame, and
        // must stay distinct in the record.
        yield return Request("UserNamesRequest_Nil", 26, "1A 91 C0", new UserNamesRequest());
        yield return Request("UserNamesRequest_Empty", 26, "1A 91 90", new UserNamesRequest { ClientIds = [] });
        // At 32 bytes a string outgrows the one-byte header and takes D9 plus a length byte, 20 in
        // hex.
        yield return Request(
            "UserConnectionRegisterRequest_Str8",
            16,
            "10 91 D9 20 " + Support.Hex.Repeat("61", 32),
            new UserConnectionRegisterRequest { Guid = new string('a', 32) });
        // The longest string whose length fits in the header itself: A0 + 31 = BF.
        yield return Request(
            "UserConnectionRegisterRequest_FixStr31",
            16,
            "10 91 BF " + Support.Hex.Repeat("61", 31),
            new UserConnectionRegisterRequest { Guid = new string('a', 31) });
        // 256 no longer fits one length byte, so DA is followed by the two bytes 01 00.
        yield return Request(
            "UserConnectionRegisterRequest_Str16",
            16,
            "10 91 DA 01 00 " + Support.Hex.Repeat("62", 256),
            new UserConnectionRegisterRequest { Guid = new string('b', 256) });
        yield return Request("UserConnectionRegisterRequest_Empty", 16, "10 91 A0", new UserConnectionRegisterRequest { Guid = "" });

        // 82 opens a map of two pairs written in the order the dictionary lists them: 1 to "a",
        // then 300 (CD 01 2C) to nil.
        yield return Response(
            "Hello",
            2,
            "02 93 01 82 01 A1 61 CD 01 2C C0 A1 67",
            new Hello { ClientId = 1, Users = new() { [1] = "a", [300] = null }, Guid = "g" });
        yield return Response("Hello_NilUsers", 2, "02 93 00 C0 C0", new Hello());
        // The string header counts UTF-8 bytes, not characters: é takes two and € three, hence A5
        // for a two-character string.
        yield return Response("Hello_Utf8", 2, "02 93 00 80 A5 C3 A9 E2 82 AC", new Hello { Users = [], Guid = "é€" });
        yield return Response(
            "Leaderboard",
            3,
            "03 91 92 92 01 CE 00 01 00 00 92 02 00",
            new Leaderboard { Rows = [new LeaderboardRow { UserId = 1, Score = 65536 }, new LeaderboardRow { UserId = 2 }] });
        yield return Response("Leaderboard_Empty", 3, "03 91 90", new Leaderboard { Rows = [] });
        yield return Response(
            "ServerConfig",
            5,
            "05 9F CE 00 03 D0 90 64 CC C8 CD 01 F4 05 CE 00 FE 50 2A CD 05 78 04 0A 01 0A 64 0A 10 64",
            new ServerConfig(250000, 100, 200, 500, 5, 16666666, 1400, 4, 10, 1, 10, 100, 10, 16, 100));
        // 9F promises 15 elements: three wide values followed by 12 zeros. The first, 1UL << 32,
        // is one past what CE can hold and so needs CF.
        yield return Response(
            "ServerConfig_64Bit",
            5,
            "05 9F CF 00 00 00 01 00 00 00 00 CF FF FF FF FF FF FF FF FF CE FF FF FF FF " + Support.Hex.Repeat("00", 12),
            new ServerConfig(1UL << 32, ulong.MaxValue, uint.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        // Covers the signed edges: E0 is -32 in one byte, D0 DF is -33, D0 80 is -128, D1 FF 7F is
        // -129 and D2 80 00 00 00 is int.MinValue. Non-negative values of signed fields use the
        // unsigned forms, so Y = 128 is CC 80 and int.MaxValue starts with CE.
        yield return Response(
            "SpaceDirty",
            7,
            "07 97 92 94 01 93 E0 D0 DF CD 01 68 C3 D0 80 94 02 93 7F CC 80 D1 FF 7F C2 D1 80 00 "
                + "90 CD FF FF CE 00 01 00 00 81 03 96 D2 80 00 00 00 FF 00 CE 7F FF FF FF 05 03 04 C0",
            WithSnakes(new SpaceDirty
            {
                _Snakes =
                [
                    new SnakePosition { Id = 1, Coord = new SnakePart { X = -32, Y = -33, Angle = 360 }, IsAbs = true, Energy = -128 },
                    new SnakePosition { Id = 2, Coord = new SnakePart { X = 127, Y = 128, Angle = -129 }, Energy = -32768 },
                ],
                FoodIds = [],
                SnapshotId = 65535,
                ClientSnapshotId = 65536,
                Snapshot = new()
                {
                    [3] = new SnakeSnapshot { X = int.MinValue, Y = -1, Angle = 0, Energy = int.MaxValue, Id = 5, SnakeId = 3 },
                },
                ThreadId = 4,
            }));
        yield return Response("SpaceDirty_AllNil", 7, "07 97 C0 C0 00 00 C0 00 C0", new SpaceDirty());
        yield return Response("UserDie", 8, "08 93 01 00 04", new UserDie { Id = 1, Type = (uint)DieType.DieTypeUserLeft });
        yield return Response("UserJoinAck", 10, "0A 92 C2 A4 66 75 6C 6C", new UserJoinAck { Error = "full" });
        yield return Response("UserConnectionRegisterAck", 15, "0F 92 C3 C0", new UserConnectionRegisterAck { IsSuccess = true });
        // The default part is written as a full array of three zeros, 93 00 00 00, not as nil.
        yield return Response(
            "SnakeInitialized",
            17,
            "11 94 05 91 93 00 00 00 02 CD 05 DC",
            new SnakeInitialized { SnakeId = 5, Parts = [default], SnapshotId = 2, Energy = 1500 });
        // The profile mixes list states: SegmentGradient is unset and becomes C0, while the empty
        // SegmentColors becomes 90.
        yield return Response(
            "SnakeInPvs",
            18,
            "12 95 05 02 91 93 00 00 00 96 01 02 91 92 03 00 C0 91 CC FF 90 CD 05 DC",
            new SnakeInPvs
            {
                SnakeId = 5,
                SnapshotId = 2,
                Parts = [default],
                Profile = new SnakeProfile
                {
                    HeadId = 1,
                    BodyId = 2,
                    SolidGradient = [new SnakeProfileColorPosition { ColorId = 3 }],
                    SolidColors = [255],
                    SegmentColors = [],
                },
                Energy = 1500,
            });
        yield return Response(
            "FoodInPvs",
            20,
            "14 91 91 96 09 FF 01 0A CD 01 2C C3",
            new FoodInPvs { Food = [new Food { Id = 9, X = -1, Y = 1, Energy = 10, Sector = 300, IsNew = true }] });
        // Only the first Head is written whole; each later one is the difference from the entry
        // before it in list order, not Id order. The second is 105 - 100 = 5, 197 - 200 = -3 (FD)
        // and 100 - 90 = 10 (0A); the third is 1, 1, 1. The record holds the absolute values.
        yield return Response(
            "MovesReconciliation",
            22,
            "16 95 93 95 07 01 C2 C3 93 64 CC C8 5A 95 05 02 C3 C2 93 05 FD 0A 95 06 00 C2 C2 93 01 01 01 07 05 00 0A",
            WithMoves(new MovesReconciliation
            {
                _Moves =
                [
                    new MoveReconciliation { Id = 7, Direction = Direction.DIRECTION_RIGHT, IsGenerated = true, Head = new SnakePart { X = 100, Y = 200, Angle = 90 } },
                    new MoveReconciliation { Id = 5, Direction = Direction.DIRECTION_LEFT, IsBoosted = true, Head = new SnakePart { X = 105, Y = 197, Angle = 100 } },
                    new MoveReconciliation { Id = 6, Head = new SnakePart { X = 106, Y = 198, Angle = 101 } },
                ],
                MaxReceivedMoveId = 7,
                SnakeId = 5,
                Length = 10,
            }));
        // ulong.MaxValue needs the full eight bytes after CF, while 0 in the same list takes one
        // byte.
        yield return Response(
            "SectorLeave",
            23,
            "17 91 92 00 CF FF FF FF FF FF FF FF FF",
            new SectorLeave { Ids = [0, ulong.MaxValue] });
        yield return Response("UserName", 25, "19 92 03 A2 41 6C", new UserName { ClientId = 3, Name = "Al" });
        yield return Response(
            "UserNames",
            27,
            "1B 91 92 92 01 A1 78 C0",
            new UserNames { Names = [new UserName { ClientId = 1, Name = "x" }, null] });
    }

    private static GoldenFrame Request(string name, byte code, string hex, object record) => new(name, true, code, hex, record);

    private static GoldenFrame Response(string name, byte code, string hex, object record) => new(name, false, code, hex, record);

    /// <summary>
    /// Calls BuildSnakes only after the initializer has filled _Snakes, so the expected record
    /// includes what that step derives from the list.
    /// </summary>
    private static SpaceDirty WithSnakes(SpaceDirty value)
    {
        value.BuildSnakes();
        return value;
    }

    /// <summary>
    /// Does the same for _Moves, whose heads must already be absolute when BuildMoves runs.
    /// </summary>
    private static MovesReconciliation WithMoves(MovesReconciliation value)
    {
        value.BuildMoves();
        return value;
    }
}
