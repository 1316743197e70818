/*
 * Builds the byte arrays that tests send as if from the server. Each helper passes its message
 * code and a body to Frame, which puts the raw code byte in front of one MessagePack array. Fields
 * are positional, so a header's count must match the values written after it, and an unused field
 * still needs a nil or zero to hold its place. Staying apart from the client's own serializer lets
 * a layout mistake there show up in a test.
 */
using System.Buffers;
using MessagePack;

namespace Wyrm.Client.Tests.Net;

/// <summary>Server frames written straight from the wire layout with a plain MessagePack writer.</summary>
internal static class Wire
{
    /// <summary>
    /// A delegate of its own is needed because the writer is a ref struct that must be passed by
    /// reference, which Action can't express.
    /// </summary>
    public delegate void Body(ref MessagePackWriter writer);

    /// <summary>
    /// The code byte is written before the writer is created, so the body starts at index 1.
    /// Ack(10, true), for example, gives 0A 92 C3 C0: the code, an array of two, true and nil.
    /// </summary>
    public static byte[] Frame(byte code, Body body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.GetSpan(1)[0] = code;
        buffer.Advance(1);
        var writer = new MessagePackWriter(buffer);
        body(ref writer);
        // The writer tells the buffer how much it has used only on Flush; without it the body
        // would be missing from WrittenSpan.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>HELLO (2): [ClientId, Users, Guid].</summary>
    public static byte[] Hello(uint clientId, string guid, int users = 2) => Frame(2, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(3);
        w.Write(clientId);
        // The header promises as many pairs as the loop writes: ids from 1 up to and including
        // users, named "user1", "user2" and so on. Zero users gives an empty map.
        w.WriteMapHeader(users);
        for (uint i = 1; i <= users; i++)
        {
            w.Write(i);
            w.Write("user" + i);
        }

        w.Write(guid);
    });

    /// <summary>USER_JOIN_ACK (10) or USER_CONNECTION_REGISTER_ACK (15): [IsSuccess, Error].</summary>
    public static byte[] Ack(byte code, bool isSuccess, string? error = null) => Frame(code, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(2);
        w.Write(isSuccess);
        if (error is null)
        {
            // The array always has two elements, so a missing error is written as nil instead of
            // being left out.
            w.WriteNil();
        }
        else
        {
            w.Write(error);
        }
    });

    /// <summary>SERVER_CONFIG (5) with only the world radius (keys 1 to 14 stay 0).</summary>
    public static byte[] ServerConfig(ulong worldRadius) => Frame(5, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.Write(worldRadius);
    });

    /// <summary>SPACE_DIRTY (7) with no snakes and no food: only the snapshot and thread ids.</summary>
    public static byte[] SpaceDirty(uint snapshotId, uint threadId = 1) => Frame(7, (ref MessagePackWriter w) =>
    {
        // Position carries the meaning: the snapshot id has to be at index 2 and the thread id at
        // index 5.
        w.WriteArrayHeader(7);
        w.WriteNil();
        w.WriteNil();
        w.Write(snapshotId);
        w.Write(0u);
        w.WriteNil();
        w.Write(threadId);
        w.WriteNil();
    });

    /// <summary>USER_DIE (8): [Id, AssassinId, Type].</summary>
    public static byte[] UserDie(uint id, uint assassinId = 0, uint type = 2) => Frame(8, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(3);
        w.Write(id);
        w.Write(assassinId);
        w.Write(type);
    });

    /// <summary>SNAKE_INITIALIZED (17): [SnakeId, Parts, SnapshotId, Energy].</summary>
    public static byte[] SnakeInitialized(uint snakeId) => Frame(17, (ref MessagePackWriter w) =>
    {
        // The second header is the parts list and the third its only part, three numbers long. The
        // last two values belong to the outer array again.
        w.WriteArrayHeader(4);
        w.Write(snakeId);
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(3);
        w.Write(100);
        w.Write(-200);
        w.Write(90);
        w.Write(1u);
        w.Write(1500u);
    });

    /// <summary>SNAKE_IN_PVS (18): [SnakeId, SnapshotId, Parts, Profile, Energy].</summary>
    public static byte[] SnakeInPvs(uint snakeId) => Frame(18, (ref MessagePackWriter w) =>
    {
        // Here the snapshot id comes before the parts, unlike in SnakeInitialized. The parts list
        // is empty, and the six values after the next header form the profile, so only the final
        // 10 is back in the outer array.
        w.WriteArrayHeader(5);
        w.Write(snakeId);
        w.Write(1u);
        w.WriteArrayHeader(0);
        w.WriteArrayHeader(6);
        w.Write(1u);
        w.Write(1u);
        w.WriteNil();
        w.WriteNil();
        w.WriteNil();
        w.WriteNil();
        w.Write(10u);
    });

    /// <summary>FOOD_IN_PVS (20) with one food item.</summary>
    public static byte[] FoodInPvs(uint foodId) => Frame(20, (ref MessagePackWriter w) =>
    {
        // Three levels: the message has one field, that field is a list of one, and its item has
        // six values. Leaderboard and UserNames nest the same way.
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(6);
        w.Write(foodId);
        w.Write(10);
        w.Write(20);
        w.Write(5);
        w.Write(3u);
        w.Write(true);
    });

    /// <summary>LEADERBOARD (3) with one row.</summary>
    public static byte[] Leaderboard(uint userId, uint score) => Frame(3, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(2);
        w.Write(userId);
        w.Write(score);
    });

    /// <summary>USER_NAME (25): [ClientId, Name].</summary>
    public static byte[] UserName(uint clientId, string name) => Frame(25, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(2);
        w.Write(clientId);
        w.Write(name);
    });

    /// <summary>USER_NAMES (27) with one name.</summary>
    public static byte[] UserNames(uint clientId, string name) => Frame(27, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(2);
        w.Write(clientId);
        w.Write(name);
    });

    /// <summary>MOVES_RECONCILIATION (22) with no moves.</summary>
    public static byte[] MovesReconciliation(uint maxReceivedMoveId) => Frame(22, (ref MessagePackWriter w) =>
    {
        // The empty moves list still takes the first place, so the id lands at index 1.
        w.WriteArrayHeader(5);
        w.WriteArrayHeader(0);
        w.Write(maxReceivedMoveId);
        w.Write(1u);
        w.Write(100u);
        w.Write(10u);
    });

    /// <summary>SECTOR_LEAVE (23) with one sector.</summary>
    public static byte[] SectorLeave(ulong sector) => Frame(23, (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(1);
        w.Write(sector);
    });
}
