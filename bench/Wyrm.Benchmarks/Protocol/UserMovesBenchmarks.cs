using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Wyrm.Client.Net;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Protocol;

/// <summary>
/// USER_MOVES, which the client sends every frame: encoding into a reused buffer must allocate nothing;
/// the array variants, the connection manager's send path among them, allocate only the frame they return
/// (the WebSocket queues it for its sender, so it cannot be a reused buffer). Goal: encoding and decoding into a
/// reused record at most 0.8 of the reference's time and no more of its allocations.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UserMovesBenchmarks
{
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly FrameWriter _writer = new();
    private UserMoves _record = null!;
    private UserMovesContract _contract = null!;
    private byte[] _frame = null!;
    private readonly UserMoves _reused = new();

    [GlobalSetup]
    public void Setup()
    {
        _record = Workloads.UserMoves();
        _contract = Workloads.ToContract(_record);
        _frame = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_MOVES, _record);
        if (!MessagePackSerializer.Serialize(_contract, Reference.Options).AsSpan().SequenceEqual(_frame.AsSpan(1)))
        {
            throw new InvalidOperationException("the contract types do not write the same bytes");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Encode_Serializer()
    {
        _buffer.ResetWrittenCount();
        _buffer.GetSpan(1)[0] = (byte)ServerRequestCode.USER_MOVES;
        _buffer.Advance(1);
        MessagePackSerializer.Serialize(_buffer, _contract, Reference.Options);
        return _buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Encode_FrameWriter() => _writer.WriteRequest(ServerRequestCode.USER_MOVES, _record).Length;

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] Encode_FrameCodecToArray() => FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_MOVES, _record);

    /// <summary>What the player's controller pays every frame: <see cref="ServerManager.SendUserMoves"/> builds this frame.</summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] Encode_ServerManagerGetData() => ServerManager.GetData(ServerRequestCode.USER_MOVES, _record);

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] Encode_SerializerToArray() => MessagePackSerializer.Serialize(_contract, Reference.Options);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public UserMovesContract Decode_Serializer() => MessagePackSerializer.Deserialize<UserMovesContract>(_frame.AsMemory(1), Reference.Options);

    [Benchmark, BenchmarkCategory("Decode")]
    public UserMovesContract Decode_SerializerUntrusted() => MessagePackSerializer.Deserialize<UserMovesContract>(_frame.AsMemory(1), Reference.Untrusted);

    [Benchmark, BenchmarkCategory("Decode")]
    public object Decode_FrameCodec() => FrameCodec.DecodeRequest(_frame).Record;

    /// <summary>Into one reused record, as a receiver that keeps one per connection reads every frame.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public object Decode_FrameCodecInto()
    {
        FrameCodec.DecodeRecordInto(_frame.AsMemory(1), _reused);
        return _reused;
    }
}
