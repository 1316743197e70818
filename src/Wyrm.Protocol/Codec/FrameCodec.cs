using System.Buffers;
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Frames of the game-server protocol: one code byte followed by the record as one MessagePack array.
/// Decoding reports every fault of the input as a <see cref="MessageCodecException"/> and never reads past
/// the frame; encoding writes the shortest forms. Stateless: any thread may call it.
/// </summary>
public static class FrameCodec
{
    /// <summary>The options frames are read and written with.</summary>
    public static MessagePackSerializerOptions Options => GeneratedResolver.Options;

    /// <summary>True when <paramref name="code"/> names a message the server sends.</summary>
    public static bool IsResponseCode(byte code) => ResponseRecordType((ServerResponseCode)code) is not null;

    /// <summary>True when <paramref name="code"/> names a message the client sends.</summary>
    public static bool IsRequestCode(byte code) => RequestRecordType((ServerRequestCode)code) is not null;

    /// <summary>The record type a server message carries; null for an unknown code.</summary>
    public static Type? ResponseRecordType(ServerResponseCode code) => code switch
    {
        ServerResponseCode.HELLO => typeof(Hello),
        ServerResponseCode.LEADERBOARD => typeof(Leaderboard),
        ServerResponseCode.SERVER_CONFIG => typeof(ServerConfig),
        ServerResponseCode.SPACE_DIRTY => typeof(SpaceDirty),
        ServerResponseCode.USER_DIE => typeof(UserDie),
        ServerResponseCode.USER_JOIN_ACK => typeof(UserJoinAck),
        ServerResponseCode.USER_CONNECTION_REGISTER_ACK => typeof(UserConnectionRegisterAck),
        ServerResponseCode.SNAKE_INITIALIZED => typeof(SnakeInitialized),
        ServerResponseCode.SNAKE_IN_PVS => typeof(SnakeInPvs),
        ServerResponseCode.FOOD_IN_PVS => typeof(FoodInPvs),
        ServerResponseCode.MOVES_RECONCILIATION => typeof(MovesReconciliation),
        ServerResponseCode.SECTOR_LEAVE => typeof(SectorLeave),
        ServerResponseCode.USER_NAME => typeof(UserName),
        ServerResponseCode.USER_NAMES => typeof(UserNames),
        _ => null,
    };

    /// <summary>The record type a client message carries; null for an unknown code.</summary>
    public static Type? RequestRecordType(ServerRequestCode code) => code switch
    {
        ServerRequestCode.USER_JOIN_REQUEST => typeof(UserJoinRequest),
        ServerRequestCode.USER_MOVES => typeof(UserMoves),
        ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST => typeof(UserConnectionRegisterRequest),
        ServerRequestCode.USER_NAME_REQUEST => typeof(UserNameRequest),
        ServerRequestCode.USER_NAMES_REQUEST => typeof(UserNamesRequest),
        _ => null,
    };

    /// <summary>Reads a frame the server sent. Bytes after the record are ignored.</summary>
    /// <exception cref="MessageCodecException">The frame is empty, has an unknown code or a bad record.</exception>
    public static DecodedResponse DecodeResponse(ReadOnlyMemory<byte> frame) => DecodeResponse(new ReadOnlySequence<byte>(frame));

    /// <inheritdoc cref="DecodeResponse(ReadOnlyMemory{byte})"/>
    public static DecodedResponse DecodeResponse(in ReadOnlySequence<byte> frame)
    {
        var code = (ServerResponseCode)ReadCode(frame, IsResponseCode);
        return new DecodedResponse(code, DecodeResponseRecord(code, frame.Slice(1)));
    }

    /// <summary>Reads a frame the client sent. Bytes after the record are ignored.</summary>
    /// <exception cref="MessageCodecException">The frame is empty, has an unknown code or a bad record.</exception>
    public static DecodedRequest DecodeRequest(ReadOnlyMemory<byte> frame) => DecodeRequest(new ReadOnlySequence<byte>(frame));

    /// <inheritdoc cref="DecodeRequest(ReadOnlyMemory{byte})"/>
    public static DecodedRequest DecodeRequest(in ReadOnlySequence<byte> frame)
    {
        var code = (ServerRequestCode)ReadCode(frame, IsRequestCode);
        return new DecodedRequest(code, DecodeRequestRecord(code, frame.Slice(1)));
    }

    /// <summary>Reads the record of a server message whose code byte has already been taken off.</summary>
    public static object DecodeResponseRecord(ServerResponseCode code, in ReadOnlySequence<byte> body) => code switch
    {
        ServerResponseCode.HELLO => DecodeRecord<Hello>(body),
        ServerResponseCode.LEADERBOARD => DecodeRecord<Leaderboard>(body),
        ServerResponseCode.SERVER_CONFIG => DecodeRecord<ServerConfig>(body),
        ServerResponseCode.SPACE_DIRTY => DecodeSpaceDirty(body),
        ServerResponseCode.USER_DIE => DecodeRecord<UserDie>(body),
        ServerResponseCode.USER_JOIN_ACK => DecodeRecord<UserJoinAck>(body),
        ServerResponseCode.USER_CONNECTION_REGISTER_ACK => DecodeRecord<UserConnectionRegisterAck>(body),
        ServerResponseCode.SNAKE_INITIALIZED => DecodeRecord<SnakeInitialized>(body),
        ServerResponseCode.SNAKE_IN_PVS => DecodeRecord<SnakeInPvs>(body),
        ServerResponseCode.FOOD_IN_PVS => DecodeRecord<FoodInPvs>(body),
        ServerResponseCode.MOVES_RECONCILIATION => DecodeRecord<MovesReconciliation>(body),
        ServerResponseCode.SECTOR_LEAVE => DecodeRecord<SectorLeave>(body),
        ServerResponseCode.USER_NAME => DecodeRecord<UserName>(body),
        ServerResponseCode.USER_NAMES => DecodeRecord<UserNames>(body),
        _ => throw InvalidCode((byte)code),
    };

    /// <summary>Reads the record of a client message whose code byte has already been taken off.</summary>
    public static object DecodeRequestRecord(ServerRequestCode code, in ReadOnlySequence<byte> body) => code switch
    {
        ServerRequestCode.USER_JOIN_REQUEST => DecodeRecord<UserJoinRequest>(body),
        ServerRequestCode.USER_MOVES => DecodeUserMoves(body),
        ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST => DecodeRecord<UserConnectionRegisterRequest>(body),
        ServerRequestCode.USER_NAME_REQUEST => DecodeRecord<UserNameRequest>(body),
        ServerRequestCode.USER_NAMES_REQUEST => DecodeRecord<UserNamesRequest>(body),
        _ => throw InvalidCode((byte)code),
    };

    /// <summary>Reads one record (no code byte) of type <typeparamref name="T"/>; a nil record is an error.</summary>
    public static T DecodeRecord<T>(ReadOnlyMemory<byte> body) => DecodeRecord<T>(new ReadOnlySequence<byte>(body));

    /// <inheritdoc cref="DecodeRecord{T}(ReadOnlyMemory{byte})"/>
    public static T DecodeRecord<T>(in ReadOnlySequence<byte> body)
    {
        var formatter = FormatterOf<T>();
        T? value;
        try
        {
            var reader = new MessagePackReader(body);
            value = formatter.Deserialize(ref reader, Options);
        }
        catch (Exception e) when (e is not MessageCodecException)
        {
            // Whatever the reader reports (truncation, wrong type, overflow, depth) is a bad frame.
            throw new MessageCodecException(MessageCodecError.Malformed, e.Message, e);
        }

        return value ?? throw new MessageCodecException($"the {typeof(T).Name} record is nil");
    }

    /// <summary>
    /// Reads a SPACE_DIRTY record (no code byte) into <paramref name="into"/>, reusing the lists and maps an
    /// earlier read left in it: in steady state the read allocates nothing.
    /// </summary>
    /// <exception cref="MessageCodecException">The record is nil, malformed, or names one snake twice.</exception>
    public static void DecodeRecordInto(ReadOnlyMemory<byte> body, SpaceDirty into)
    {
        ArgumentNullException.ThrowIfNull(into);
        try
        {
            SpaceDirtyFormatter.Read(body, into);
        }
        catch (Exception e) when (e is not MessageCodecException)
        {
            throw new MessageCodecException(MessageCodecError.Malformed, e.Message, e);
        }
    }

    /// <summary>
    /// Reads a USER_MOVES record (no code byte) into <paramref name="into"/>, reusing the lists and the move and
    /// thread records an earlier read left in it: in steady state the read allocates nothing.
    /// </summary>
    /// <exception cref="MessageCodecException">The record is nil or malformed.</exception>
    public static void DecodeRecordInto(ReadOnlyMemory<byte> body, UserMoves into)
    {
        ArgumentNullException.ThrowIfNull(into);
        try
        {
            UserMovesFormatter.Read(body, into);
        }
        catch (Exception e) when (e is not MessageCodecException)
        {
            throw new MessageCodecException(MessageCodecError.Malformed, e.Message, e);
        }
    }

    // The message of every client frame: a contiguous body takes the direct reader.
    private static UserMoves DecodeUserMoves(in ReadOnlySequence<byte> body)
    {
        if (!body.IsSingleSegment)
        {
            return DecodeRecord<UserMoves>(body);
        }

        var record = new UserMoves();
        DecodeRecordInto(body.First, record);
        return record;
    }

    // The message of every server frame: a contiguous body takes the direct reader.
    private static SpaceDirty DecodeSpaceDirty(in ReadOnlySequence<byte> body)
    {
        if (!body.IsSingleSegment)
        {
            return DecodeRecord<SpaceDirty>(body);
        }

        var record = new SpaceDirty();
        DecodeRecordInto(body.First, record);
        return record;
    }

    /// <summary>Appends the frame of a client message to <paramref name="output"/>. Allocates nothing itself.</summary>
    /// <exception cref="ArgumentException"><paramref name="record"/> is not the record of <paramref name="code"/>.</exception>
    public static void EncodeRequest<T>(ServerRequestCode code, T record, IBufferWriter<byte> output)
    {
        CheckRecord(RequestRecordType(code), typeof(T), (byte)code);
        WriteFrame((byte)code, record, output);
    }

    /// <summary>Appends the frame of a server message to <paramref name="output"/>. Allocates nothing itself.</summary>
    /// <exception cref="ArgumentException"><paramref name="record"/> is not the record of <paramref name="code"/>.</exception>
    public static void EncodeResponse<T>(ServerResponseCode code, T record, IBufferWriter<byte> output)
    {
        CheckRecord(ResponseRecordType(code), typeof(T), (byte)code);
        WriteFrame((byte)code, record, output);
    }

    /// <summary>Appends the frame of a client message whose record is only known as an object.</summary>
    public static void EncodeRequest(ServerRequestCode code, object record, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(record);
        switch (record)
        {
            case UserJoinRequest r: EncodeRequest(code, r, output); break;
            case UserMoves r: EncodeRequest(code, r, output); break;
            case UserConnectionRegisterRequest r: EncodeRequest(code, r, output); break;
            case UserNameRequest r: EncodeRequest(code, r, output); break;
            case UserNamesRequest r: EncodeRequest(code, r, output); break;
            default: throw WrongRecord((byte)code, record.GetType());
        }
    }

    /// <summary>Appends the frame of a server message whose record is only known as an object.</summary>
    public static void EncodeResponse(ServerResponseCode code, object record, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(record);
        switch (record)
        {
            case Hello r: EncodeResponse(code, r, output); break;
            case Leaderboard r: EncodeResponse(code, r, output); break;
            case ServerConfig r: EncodeResponse(code, r, output); break;
            case SpaceDirty r: EncodeResponse(code, r, output); break;
            case UserDie r: EncodeResponse(code, r, output); break;
            case UserJoinAck r: EncodeResponse(code, r, output); break;
            case UserConnectionRegisterAck r: EncodeResponse(code, r, output); break;
            case SnakeInitialized r: EncodeResponse(code, r, output); break;
            case SnakeInPvs r: EncodeResponse(code, r, output); break;
            case FoodInPvs r: EncodeResponse(code, r, output); break;
            case MovesReconciliation r: EncodeResponse(code, r, output); break;
            case SectorLeave r: EncodeResponse(code, r, output); break;
            case UserName r: EncodeResponse(code, r, output); break;
            case UserNames r: EncodeResponse(code, r, output); break;
            default: throw WrongRecord((byte)code, record.GetType());
        }
    }

    /// <summary>A client message's frame as a new array.</summary>
    public static byte[] EncodeRequestFrame<T>(ServerRequestCode code, T record)
    {
        var buffer = ScratchBuffer();
        EncodeRequest(code, record, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A server message's frame as a new array.</summary>
    public static byte[] EncodeResponseFrame<T>(ServerResponseCode code, T record)
    {
        var buffer = ScratchBuffer();
        EncodeResponse(code, record, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Appends one record without a code byte (also <see cref="Ping"/> and <see cref="Pong"/>).</summary>
    public static void EncodeRecord<T>(T record, IBufferWriter<byte> output)
    {
        var formatter = FormatterOf<T>();
        var writer = new MessagePackWriter(output);
        formatter.Serialize(ref writer, record, Options);
        writer.Flush();
    }

    /// <summary>One record's MessagePack bytes, without a code byte, as a new array.</summary>
    public static byte[] Serialize<T>(T record)
    {
        var buffer = ScratchBuffer();
        EncodeRecord(record, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _scratch;

    private static ArrayBufferWriter<byte> ScratchBuffer()
    {
        var buffer = _scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        return buffer;
    }

    private static void WriteFrame<T>(byte code, T record, IBufferWriter<byte> output)
    {
        if (record is null)
        {
            throw new ArgumentNullException(nameof(record));
        }

        var head = output.GetSpan(1);
        head[0] = code;
        output.Advance(1);
        EncodeRecord(record, output);
    }

    private static IMessagePackFormatter<T> FormatterOf<T>() =>
        GeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new ArgumentException($"{typeof(T).Name} is not a record of the game-server protocol", nameof(T));

    private static byte ReadCode(in ReadOnlySequence<byte> frame, Func<byte, bool> isKnown)
    {
        if (frame.IsEmpty)
        {
            throw new MessageCodecException(MessageCodecError.EmptyFrame, "frame has no code byte");
        }

        var code = frame.FirstSpan[0];
        return isKnown(code) ? code : throw InvalidCode(code);
    }

    private static MessageCodecException InvalidCode(byte code) =>
        new(MessageCodecError.InvalidCode, "invalid packet code " + code) { Code = code };

    private static void CheckRecord(Type? expected, Type actual, byte code)
    {
        if (expected != actual)
        {
            throw WrongRecord(code, actual);
        }
    }

    private static ArgumentException WrongRecord(byte code, Type actual) =>
        new($"a {actual.Name} is not the record of message code {code}", "record");
}
