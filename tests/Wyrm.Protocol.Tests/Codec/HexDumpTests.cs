/*
 * Fixes the exact text of Utils.HexDump and the character that asciiSymbol picks for a byte. The
 * dump tests spell out whole lines, so a change of column, padding or line ending breaks them.
 */
using Wyrm.Protocol.Codec;

namespace Wyrm.Protocol.Tests.Codec;

public sealed class HexDumpTests
{
    [Fact]
    public void Null_IsMarked()
    {
        Assert.Equal("<null>", Utils.HexDump(null, 16));
    }

    [Fact]
    public void Empty_IsNoLines()
    {
        Assert.Equal("", Utils.HexDump([], 16));
    }

    [Fact]
    public void TwoLines_LayOutOffsetHexAndCharactersInFixedColumns()
    {
        byte[] frame = [.. Enumerable.Range(0, 16).Select(i => (byte)i), 0x48, 0x69, 0x80, 0xAD];

        var dump = Utils.HexDump(frame, 16);

        // The character column starts at 11 + 3 * 16 + 15 / 8 + 2 = 62. The short line ends its
        // hex at 22, so 40 spaces follow, and 12 more fill its character column to 16.
        Assert.Equal(
            "00000000   00 01 02 03 04 05 06 07  08 09 0A 0B 0C 0D 0E 0F   ................\n"
            + "00000010   48 69 80 AD" + new string(' ', 40) + "Hi€." + new string(' ', 12) + "\n",
            dump);
    }

    [Fact]
    public void CharacterColumn_FollowsTheBytesPerLine()
    {
        // 11 + 3 * 4 + (4 - 1) / 8 + 2 = 25.
        var dump = Utils.HexDump([0x41, 0x42, 0x43, 0x44, 0x45], 4);

        Assert.Equal("00000000   41 42 43 44   ABCD\n00000004   45" + new string(' ', 12) + "E   \n", dump);
    }

    /// <summary>
    /// Windows-1252 leaves 81, 8D, 8F, 90 and 9D unassigned, so they show as dots. The soft hyphen
    /// AD is a dot too, while the no-break space A0 is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(0x20, ' ')]
    [InlineData(0x41, 'A')]
    [InlineData(0x7E, '~')]
    [InlineData(0x7F, '.')]
    [InlineData(0x00, '.')]
    [InlineData(0x1F, '.')]
    [InlineData(0x80, '€')]
    [InlineData(0x81, '.')]
    [InlineData(0x8A, 'Š')]
    [InlineData(0x8D, '.')]
    [InlineData(0x8F, '.')]
    [InlineData(0x90, '.')]
    [InlineData(0x93, '“')]
    [InlineData(0x9D, '.')]
    [InlineData(0x9F, 'Ÿ')]
    [InlineData(0xA0, '\u00A0')]
    [InlineData(0xAD, '.')]
    [InlineData(0xE9, 'é')]
    [InlineData(0xFF, 'ÿ')]
    public void AsciiSymbol_ShowsPrintableAndWindows1252Bytes(byte value, char expected)
    {
        Assert.Equal(expected, Utils.asciiSymbol(value));
    }
}
