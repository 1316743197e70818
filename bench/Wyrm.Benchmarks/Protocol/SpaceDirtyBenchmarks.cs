using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Protocol;

/// <summary>
/// SPACE_DIRTY, the message every server frame brings: our codec against MessagePackSerializer on the same
/// layout (the baseline of each category). Our decode also builds the by-id snake map, and reads with the
/// limits for untrusted data (collision-resistant map keys), which the plain reference does not. Goal: decoding
/// into a reused record and encoding at most 0.8 of the reference's time and no more of its allocations.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SpaceDirtyBenchmarks
{
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private SpaceDirty _record = null!;
    private SpaceDirtyContract _contract = null!;
    private byte[] _frame = null!;
    private ReadOnlyMemory<byte> _body;
    private readonly SpaceDirty _reused = new();

    [GlobalSetup]
    public void Setup()
    {
        _record = Workloads.SpaceDirty();
        _contract = Workloads.ToContract(_record);
        _frame = FrameCodec.EncodeResponseFrame(ServerResponseCode.SPACE_DIRTY, _record);
        _body = _frame.AsMemory(1);
        if (!MessagePackSerializer.Serialize(_contract, Reference.Options).AsSpan().SequenceEqual(_body.Span))
        {
            throw new InvalidOperationException("the contract types do not write the same bytes");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public SpaceDirtyContract Decode_Serializer() => MessagePackSerializer.Deserialize<SpaceDirtyContract>(_frame.AsMemory(1), Reference.Options);

    /// <summary>The reference with the same protection ours has: collision-resistant map keys, depth limit.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public SpaceDirtyContract Decode_SerializerUntrusted() => MessagePackSerializer.Deserialize<SpaceDirtyContract>(_frame.AsMemory(1), Reference.Untrusted);

    [Benchmark, BenchmarkCategory("Decode")]
    public object Decode_FrameCodec() => FrameCodec.DecodeResponse(_frame).Record;

    /// <summary>As the client reads every delta: into one reused record, with the same checks and the by-id map.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public object Decode_FrameCodecInto()
    {
        FrameCodec.DecodeRecordInto(_body, _reused);
        return _reused;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Encode_Serializer()
    {
        _buffer.ResetWrittenCount();
        _buffer.GetSpan(1)[0] = (byte)ServerResponseCode.SPACE_DIRTY;
        _buffer.Advance(1);
        MessagePackSerializer.Serialize(_buffer, _contract, Reference.Options);
        return _buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Encode_FrameCodec()
    {
        _buffer.ResetWrittenCount();
        FrameCodec.EncodeResponse(ServerResponseCode.SPACE_DIRTY, _record, _buffer);
        return _buffer.WrittenCount;
    }
}
