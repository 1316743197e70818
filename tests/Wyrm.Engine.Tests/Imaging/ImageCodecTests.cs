/*
 * Checks that ImageCodec returns a PNG's pixels unchanged and turns unusable input into an error
 * text instead of an exception. The bad inputs are derived from a valid PNG where possible, so
 * that each fails for just the reason its test row expects.
 */
using System.Buffers.Binary;
using Wyrm.Engine.Imaging;

namespace Wyrm.Engine.Tests.Imaging;

public sealed class ImageCodecTests
{
    [Fact]
    public void Png_RoundTripsEveryPixel()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // The 24 values run from 0 to 253 without wrapping, so swapped channels or pixels
            // would show; alpha varies too.
            rgba[i] = (byte)(i * 11);
        }

        var png = ImageCodec.EncodePng(rgba, 3, 2);
        Assert.True(ImageCodec.IsPng(png));
        Assert.True(ImageCodec.TryReadSize(png, out var w, out var h));
        Assert.Equal((3, 2), (w, h));

        var decoded = ImageCodec.Decode(png);
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Theory]
    [InlineData("empty", "empty")]
    [InlineData("text", "Not a readable")]
    [InlineData("truncated", "corrupt")]
    [InlineData("huge header", "larger than")]
    public void BadInput_GivesAClearError_NeverACrash(string kind, string reason)
    {
        var good = ImageCodec.EncodePng(new byte[64 * 64 * 4], 64, 64);
        var bytes = kind switch
        {
            "empty" => [],
            "text" => "<html>not found</html>"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            _ => HugeHeader(good),
        };

        Assert.False(ImageCodec.TryDecode(bytes, out var image, out var error, maxDimension: 4096));
        Assert.Null(image);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    // The header claims 5000 x 5000 pixels: refused from the header, before 100 MB are asked for.
    private static byte[] HugeHeader(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian, after the
        // signature and the first chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), 5000);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), 5000);
        return copy;
    }
}
