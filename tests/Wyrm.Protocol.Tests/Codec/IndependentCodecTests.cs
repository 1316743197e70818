/*
 * Checks the codec against data it did not produce, so that a mistake shared by our reader and
 * writer can show. SuiteEntries streams the suite's entries of one kind with their encoded forms;
 * the tests wrap each form in a small record body, decode it, and where a value can be written
 * compare our bytes with the first form. The last test does the same with whole frames, matched by
 * name to GoldenFrames. When Fixtures.Find gives null there is nothing to loop over, and the tests
 * pass without checking anything.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;
using Xunit.Abstractions;

namespace Wyrm.Protocol.Tests.Codec;

/// <summary>
/// Our reader and writer against MessagePack work done elsewhere: the msgpack-test-suite data set (every
/// valid form of each value) and frames written by the @msgpack/msgpack encoder. Both are fetched by
/// fixtures/setup.sh.
/// </summary>
public sealed class IndependentCodecTests
{
    private const string SuitePath = "node_modules/msgpack-test-suite/dist/msgpack-test-suite.json";
    private const string FramesPath = "out/frames.json";

    private readonly ITestOutputHelper _output;

    public IndependentCodecTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Integers_EveryFormIsReadIntoEveryFieldItFits_AndWrittenShortest()
    {
        var checkedForms = 0;
        foreach (var (entry, forms) in SuiteEntries("number"))
        {
            var value = IntegerOf(entry);
            foreach (var form in forms)
            {
                // The prefixes ca and cb are MessagePack's 32-bit and 64-bit floats. They must be
                // refused for an integer field even when the value is whole.
                var isFloatForm = form.StartsWith("ca", StringComparison.Ordinal) || form.StartsWith("cb", StringComparison.Ordinal);
                var body = Hex.Parse("91" + form);
                // These calls cover ulong, long, uint, int and byte fields. For 256 the first four
                // must read the value and the last must throw.
                ExpectRead(body, value, isFloatForm, v => v >= 0 && v <= ulong.MaxValue, b => FrameCodec.DecodeRecord<Ping>(b).Start);
                ExpectRead(body, value, isFloatForm, v => v >= long.MinValue && v <= long.MaxValue, b => FrameCodec.DecodeRecord<Pong>(b).Start);
                ExpectRead(body, value, isFloatForm, v => v >= 0 && v <= uint.MaxValue, b => FrameCodec.DecodeRecord<UserNameRequest>(b).ClientId);
                ExpectRead(body, value, isFloatForm, v => v >= int.MinValue && v <= int.MaxValue, b => FrameCodec.DecodeRecord<SnakePart>(b).X);
                // Direction is the second element, so a 00 goes before it. The cast to byte makes
                // ToString give digits, which ExpectRead parses.
                ExpectRead(Hex.Parse("92 00" + form), value, isFloatForm, v => v >= 0 && v <= byte.MaxValue, b => (byte)FrameCodec.DecodeRecord<UserMove>(b).Direction);
                checkedForms++;
            }

            // A value that is not an integer has no integer encoding to compare, so only the
            // reading checks apply to it.
            if (value is not { } v2)
            {
                continue;
            }

            // Relies on the suite listing the shortest form first: cd-01-00 becomes 91CD0100.
            var shortest = "91" + forms[0].Replace("-", "", StringComparison.Ordinal).ToUpperInvariant();
            if (v2 >= 0 && v2 <= ulong.MaxValue)
            {
                Assert.Equal(shortest, Hex.Format(FrameCodec.Serialize(new Ping { Start = (ulong)v2 })));
            }

            if (v2 >= long.MinValue && v2 <= long.MaxValue)
            {
                // Cutting two digits drops the header 91, since Pong has two members and needs 92.
                // The unset second member is written as 00; SnakePart below gets 93 and two zeros
                // in the same way.
                Assert.Equal("92" + shortest[2..] + "00", Hex.Format(FrameCodec.Serialize(new Pong { Start = (long)v2 })));
            }

            if (v2 >= int.MinValue && v2 <= int.MaxValue)
            {
                Assert.Equal("93" + shortest[2..] + "0000", Hex.Format(FrameCodec.Serialize(new SnakePart { X = (int)v2 })));
            }
        }

        // Zero forms means the suite gave no entries, which is let through. Once there are some,
        // the minimum catches a suite that is read only in part.
        if (checkedForms > 0)
        {
            Assert.True(checkedForms > 100, $"only {checkedForms} integer forms in the suite");
        }
    }

    [Fact]
    public void Strings_EveryFormIsRead_AndWrittenShortest()
    {
        foreach (var (entry, forms) in SuiteEntries("string"))
        {
            var text = entry.GetProperty("string").GetString();
            foreach (var form in forms)
            {
                Assert.Equal(text, FrameCodec.DecodeRecord<UserJoinRequest>(Hex.Parse("91" + form)).UserName);
            }

            Assert.Equal(Normalize("91" + forms[0]), Hex.Format(FrameCodec.Serialize(new UserJoinRequest { UserName = text })));
        }
    }

    [Fact]
    public void NilAndBool_AreReadAndWritten()
    {
        foreach (var (_, forms) in SuiteEntries("nil"))
        {
            Assert.Null(FrameCodec.DecodeRecord<UserJoinRequest>(Hex.Parse("91" + forms[0])).UserName);
            Assert.Equal("91" + Normalize(forms[0]), Hex.Format(FrameCodec.Serialize(new UserJoinRequest())));
        }

        foreach (var (entry, forms) in SuiteEntries("bool"))
        {
            var flag = entry.GetProperty("bool").GetBoolean();
            Assert.Equal(flag, FrameCodec.DecodeRecord<UserJoinAck>(Hex.Parse("91" + forms[0])).IsSuccess);
            // C0 is the second member of UserJoinAck, left unset and written as nil.
            Assert.Equal("92" + Normalize(forms[0]) + "C0", Hex.Format(FrameCodec.Serialize(new UserJoinAck { IsSuccess = flag })));
        }
    }

    [Fact]
    public void ArraysOfIntegers_EveryFormIsRead_AndWrittenShortest()
    {
        var checkedArrays = 0;
        foreach (var (entry, forms) in SuiteEntries("array"))
        {
            var elements = entry.GetProperty("array").EnumerateArray().ToList();
            // ClientIds holds uints, so arrays with any other element are passed over. An empty
            // array stays in, because All is true when there are no elements.
            if (!elements.All(e => e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out _)))
            {
                continue;
            }

            uint[] expected = [.. elements.Select(e => e.GetUInt32())];
            foreach (var form in forms)
            {
                Assert.Equal(expected, FrameCodec.DecodeRecord<UserNamesRequest>(Hex.Parse("91" + form)).ClientIds);
            }

            Assert.Equal("91" + Normalize(forms[0]), Hex.Format(FrameCodec.Serialize(new UserNamesRequest { ClientIds = expected })));
            checkedArrays++;
        }

        if (checkedArrays > 0)
        {
            Assert.True(checkedArrays >= 3);
        }
    }

    /// <summary>
    /// The number kind brings in float forms too: an integer field refuses them, but as surplus
    /// elements they must be skipped like any other value.
    /// </summary>
    [Theory]
    [InlineData("array")]
    [InlineData("map")]
    [InlineData("string")]
    [InlineData("binary")]
    [InlineData("ext")]
    [InlineData("timestamp")]
    [InlineData("number")]
    public void EveryValueOfTheSuite_AsAnExtraElement_IsSkippedExactly(string kind)
    {
        foreach (var (_, forms) in SuiteEntries(kind))
        {
            foreach (var form in forms)
            {
                // Two leaderboard rows with the suite's value as a third element of the first one: the second
                // row only reads right when the value was skipped to its last byte.
                var body = Hex.Parse("91 92 93 01 02" + form + "92 03 04");

                var board = FrameCodec.DecodeRecord<Leaderboard>(body);

                Assert.Equal([(1u, 2u), (3u, 4u)], board.Rows!.Select(r => (r.UserId, r.Score)));
            }
        }
    }

    /// <summary>
    /// Each form is tried against a uint field and a string field. Nil is not among the kinds
    /// because it is valid for UserName, where it reads as null.
    /// </summary>
    [Theory]
    [InlineData("binary")]
    [InlineData("ext")]
    [InlineData("timestamp")]
    [InlineData("map")]
    public void ValuesOfOtherTypes_WhereAnIntegerOrStringIsExpected_AreCodecErrors(string kind)
    {
        foreach (var (_, forms) in SuiteEntries(kind))
        {
            foreach (var form in forms)
            {
                var body = Hex.Parse("91" + form);
                Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeRecord<UserNameRequest>(body));
                Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeRecord<UserJoinRequest>(body));
            }
        }
    }

    [Fact]
    public void FramesOfAnIndependentEncoder_DecodeToTheRecords_AndMatchOurBytesWhenShortest()
    {
        var path = Fixtures.Find(FramesPath, _output);
        if (path is null)
        {
            return;
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var count = 0;
        foreach (var frame in document.RootElement.EnumerateArray())
        {
            var name = frame.GetProperty("name").GetString()!;
            var bytes = Convert.FromHexString(frame.GetProperty("hex").GetString()!);
            var golden = GoldenFrames.All[name];

            Deep.Equal(golden.Record, Frames.Decode(golden.IsRequest, bytes));
            // Frames not marked shortest still have to decode, but our writer picks the shortest
            // forms, so their bytes cannot be compared.
            if (frame.GetProperty("shortest").GetBoolean())
            {
                Assert.Equal(Hex.Format(bytes), Hex.Format(Frames.Encode(golden.IsRequest, golden.Code, golden.Record)));
            }

            count++;
        }

        // The lower bound keeps an empty or half-written frames file from passing.
        Assert.True(count >= 19, $"only {count} frames in {path}");
    }

    /// <summary>
    /// Runs lazily, and the document is disposed when the enumeration ends. Entries are cloned so
    /// that they stay usable after that, and the forms are copied into a list of strings.
    /// </summary>
    private IEnumerable<(JsonElement Entry, List<string> Forms)> SuiteEntries(string kind)
    {
        var path = Fixtures.Find(SuitePath, _output);
        if (path is null)
        {
            yield break;
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var file in document.RootElement.EnumerateObject())
        {
            foreach (var entry in file.Value.EnumerateArray())
            {
                // An entry belongs to a kind if it has a property of that name; the group it is
                // listed under plays no part.
                if (entry.TryGetProperty(kind, out _))
                {
                    var forms = entry.GetProperty("msgpack").EnumerateArray().Select(f => f.GetString()!).ToList();
                    yield return (entry.Clone(), forms);
                }
            }
        }
    }

    /// <summary>
    /// The bignum text is preferred because it holds the integer digit by digit. Otherwise the raw
    /// JSON text is parsed, which avoids rounding through a double; a text such as 1.5 has more
    /// than a sign and digits, so it gives null.
    /// </summary>
    private static BigInteger? IntegerOf(JsonElement entry)
    {
        if (entry.TryGetProperty("bignum", out var big))
        {
            return BigInteger.Parse(big.GetString()!, CultureInfo.InvariantCulture);
        }

        var number = entry.GetProperty("number").GetRawText();
        return BigInteger.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    /// <summary>
    /// Reading must succeed only for an integer value, in an integer form, that fits the field; in
    /// all other cases it must throw. So 300 reads into a uint but must fail for a byte. Results
    /// are compared as BigInteger through their text, which lets one helper serve every field type.
    /// </summary>
    private static void ExpectRead<T>(byte[] body, BigInteger? value, bool isFloatForm, Func<BigInteger, bool> fits, Func<byte[], T> read)
        where T : struct
    {
        if (value is { } v && !isFloatForm && fits(v))
        {
            Assert.Equal(v, BigInteger.Parse(read(body).ToString()!, CultureInfo.InvariantCulture));
        }
        else
        {
            Assert.Throws<MessageCodecException>(() => read(body));
        }
    }

    /// <summary>
    /// Brings the suite's dashed hex into the form Hex.Format gives, for example cd-01-00 into
    /// CD0100.
    /// </summary>
    private static string Normalize(string form) => form.Replace("-", "", StringComparison.Ordinal).ToUpperInvariant();
}
