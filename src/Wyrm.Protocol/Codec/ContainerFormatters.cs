/*
 * Gives the record codecs one place to take their list and map codecs from. The fields alias the
 * Instance of a generic codec closed over the element type, so a record formatter calls them
 * directly, and GeneratedResolver hands out the same objects when asked for the container type.
 */
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Codec;

/// <summary>The shared codecs of the arrays and maps that the records hold.</summary>
public static class ContainerFormatters
{
    public static readonly ListFormatter<Food> Food = ListFormatter<Food>.Instance;
    public static readonly UInt32MapFormatter<string?> Users = UInt32MapFormatter<string?>.Instance;
    public static readonly ListFormatter<LeaderboardRow> LeaderboardRows = ListFormatter<LeaderboardRow>.Instance;
    public static readonly ListFormatter<MoveReconciliation> Moves = ListFormatter<MoveReconciliation>.Instance;
    public static readonly ListFormatter<SnakePart> SnakeParts = ListFormatter<SnakePart>.Instance;
    public static readonly ListFormatter<SnakeProfileColorPosition> ColorPositions = ListFormatter<SnakeProfileColorPosition>.Instance;
    public static readonly ListFormatter<SnakePosition> SnakePositions = ListFormatter<SnakePosition>.Instance;
    public static readonly UInt32MapFormatter<SnakeSnapshot> SnakeSnapshots = UInt32MapFormatter<SnakeSnapshot>.Instance;
    /// <summary>
    /// UserMove is a reference type, so the question mark is only an annotation: at run time this
    /// codec serves the plain list of UserMove that GeneratedResolver registers it for.
    /// </summary>
    public static readonly ListFormatter<UserMove?> UserMoves = ListFormatter<UserMove?>.Instance;
    public static readonly ListFormatter<Thread?> Threads = ListFormatter<Thread?>.Instance;
    public static readonly ListFormatter<UserName?> UserNames = ListFormatter<UserName?>.Instance;
}
