/*
 * Answers MessagePack's question of which codec serves a type. GetFormatter reads a static field
 * of the nested generic Cache, whose initialiser runs Lookup once for that type; later requests
 * cost only a field read. Options puts this resolver ahead of the standard one, so types that
 * Lookup does not list fall through to that, while FrameCodec asks Instance directly and treats a
 * missing codec as an error. A new record needs its own line in Lookup, or those direct requests
 * fail.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Maps every wire record, and every array or map of records they hold, to its hand-written codec.
/// Built once, read-only afterwards, so any thread may use it.
/// </summary>
public sealed class GeneratedResolver : IFormatterResolver
{
    /// <summary>
    /// Must stay declared above Options: static fields initialise in textual order, and Options
    /// passes Instance to CompositeResolver.Create, which would otherwise receive null.
    /// </summary>
    public static readonly GeneratedResolver Instance = new();

    /// <summary>
    /// The options every frame is read and written with: this registry ahead of the standard codecs, with
    /// the limits meant for data from the network.
    /// </summary>
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(Instance, StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    private static int _installed;

    private GeneratedResolver()
    {
    }

    /// <summary>
    /// Makes <see cref="Options"/> the default of <see cref="MessagePackSerializer"/>. True on the first call,
    /// false (and nothing done) on later ones.
    /// </summary>
    public static bool InstallAsDefault()
    {
        // Exchange sets the flag and returns its old value in one atomic step, so of several
        // concurrent callers exactly one sees 0 and goes on. Later calls leave DefaultOptions
        // alone, even if it has been changed since.
        if (Interlocked.Exchange(ref _installed, 1) != 0)
        {
            return false;
        }

        MessagePackSerializer.DefaultOptions = Options;
        return true;
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// Compares exact types, so an interface such as IList of Food finds nothing. The return type
    /// is object because each codec implements the formatter interface for a different type; Cache
    /// casts the result back.
    /// </summary>
    private static object? Lookup(Type type)
    {
        // Records.
        if (type == typeof(UserJoinRequest)) return UserJoinRequestFormatter.Instance;
        if (type == typeof(UserMoves)) return UserMovesFormatter.Instance;
        if (type == typeof(UserMove)) return UserMoveFormatter.Instance;
        // The alias at the top makes Thread the protocol record here rather than
        // System.Threading.Thread.
        if (type == typeof(Thread)) return ThreadFormatter.Instance;
        if (type == typeof(UserConnectionRegisterRequest)) return UserConnectionRegisterRequestFormatter.Instance;
        if (type == typeof(UserNameRequest)) return UserNameRequestFormatter.Instance;
        if (type == typeof(UserNamesRequest)) return UserNamesRequestFormatter.Instance;
        if (type == typeof(Hello)) return HelloFormatter.Instance;
        if (type == typeof(Leaderboard)) return LeaderboardFormatter.Instance;
        if (type == typeof(LeaderboardRow)) return LeaderboardRowFormatter.Instance;
        if (type == typeof(ServerConfig)) return ServerConfigFormatter.Instance;
        if (type == typeof(SpaceDirty)) return SpaceDirtyFormatter.Instance;
        if (type == typeof(SnakePosition)) return SnakePositionFormatter.Instance;
        if (type == typeof(SnakeSnapshot)) return SnakeSnapshotFormatter.Instance;
        if (type == typeof(UserDie)) return UserDieFormatter.Instance;
        if (type == typeof(UserJoinAck)) return UserJoinAckFormatter.Instance;
        if (type == typeof(UserConnectionRegisterAck)) return UserConnectionRegisterAckFormatter.Instance;
        if (type == typeof(SnakeInitialized)) return SnakeInitializedFormatter.Instance;
        if (type == typeof(SnakeInPvs)) return SnakeInPvsFormatter.Instance;
        if (type == typeof(SnakePart)) return SnakePartFormatter.Instance;
        if (type == typeof(SnakeProfile)) return SnakeProfileFormatter.Instance;
        if (type == typeof(SnakeProfileColorPosition)) return SnakeProfileColorPositionFormatter.Instance;
        if (type == typeof(FoodInPvs)) return FoodInPvsFormatter.Instance;
        if (type == typeof(Food)) return FoodFormatter.Instance;
        if (type == typeof(MovesReconciliation)) return MovesReconciliationFormatter.Instance;
        if (type == typeof(MoveReconciliation)) return MoveReconciliationFormatter.Instance;
        if (type == typeof(SectorLeave)) return SectorLeaveFormatter.Instance;
        if (type == typeof(UserName)) return UserNameFormatter.Instance;
        if (type == typeof(UserNames)) return UserNamesFormatter.Instance;
        if (type == typeof(Ping)) return PingFormatter.Instance;
        if (type == typeof(Pong)) return PongFormatter.Instance;

        // Containers of records.
        if (type == typeof(List<Food>)) return ContainerFormatters.Food;
        // Nullable annotations on reference types vanish at run time, so this entry fits the Users
        // codec although that one is declared over nullable strings.
        if (type == typeof(Dictionary<uint, string>)) return ContainerFormatters.Users;
        if (type == typeof(List<LeaderboardRow>)) return ContainerFormatters.LeaderboardRows;
        if (type == typeof(List<MoveReconciliation>)) return ContainerFormatters.Moves;
        if (type == typeof(List<SnakePart>)) return ContainerFormatters.SnakeParts;
        if (type == typeof(List<SnakeProfileColorPosition>)) return ContainerFormatters.ColorPositions;
        if (type == typeof(List<SnakePosition>)) return ContainerFormatters.SnakePositions;
        if (type == typeof(Dictionary<uint, SnakeSnapshot>)) return ContainerFormatters.SnakeSnapshots;
        if (type == typeof(List<UserMove>)) return ContainerFormatters.UserMoves;
        if (type == typeof(List<Thread>)) return ContainerFormatters.Threads;
        if (type == typeof(List<UserName>)) return ContainerFormatters.UserNames;

        // Arrays of integers, with the same count guard as the rest.
        if (type == typeof(uint[])) return UInt32ArrayFormatter.Instance;
        if (type == typeof(ulong[])) return UInt64ArrayFormatter.Instance;
        // Null means not handled here: the composite in Options then tries StandardResolver,
        // whereas FrameCodec.FormatterOf throws an ArgumentException.
        return null;
    }

    private static class Cache<T>
    {
        /// <summary>
        /// Each closed Cache type has its own copy of this field, which the runtime initialises
        /// once, even under concurrent first use; a null result is kept too. The cast checks the
        /// Lookup table: an entry paired with a codec for another type fails here, on the first
        /// request for that type, with a TypeInitializationException.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)Lookup(typeof(T));
    }
}
