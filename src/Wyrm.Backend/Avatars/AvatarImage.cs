using StbImageSharp;
using StbImageWriteSharp;

namespace Wyrm.Backend.Avatars;

/// <summary>
/// Turns an uploaded picture into the stored avatar: decoded (PNG, JPEG, BMP, GIF, ...), refused above
/// 4096 × 4096, scaled down to at most 256 pixels a side with a box filter, and encoded again as PNG.
/// What the client sent is never stored or served as it is.
/// </summary>
public static class AvatarImage
{
    public const int MaxUploadBytes = 1024 * 1024;
    public const int MaxDecodedSide = 4096;
    public const int MaxStoredSide = 256;

    /// <summary>The 8 × 8 transparent picture served when a user has no avatar; clients show their default for it.</summary>
    public static readonly byte[] Placeholder = Encode(new byte[8 * 8 * 4], 8, 8);

    /// <summary>The PNG to store, or null with a reason when the bytes are not a picture we take.</summary>
    public static byte[]? ToStoredPng(byte[] upload, out string reason)
    {
        reason = "";
        ImageInfo? info;
        using (var stream = new MemoryStream(upload, writable: false))
            info = ImageInfo.FromStream(stream);
        if (info is not { } header || header.Width <= 0 || header.Height <= 0)
        {
            reason = "The avatar is not a PNG or JPEG picture.";
            return null;
        }
        // Checked before decoding, so a small file claiming a huge picture never allocates it.
        if (header.Width > MaxDecodedSide || header.Height > MaxDecodedSide)
        {
            reason = $"The avatar is {header.Width} × {header.Height}; at most {MaxDecodedSide} × {MaxDecodedSide} is taken.";
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(upload, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            reason = "The avatar picture could not be decoded.";
            return null;
        }
        if (image.Width != header.Width || image.Height != header.Height)
        {
            reason = "The avatar picture could not be decoded.";
            return null;
        }
        var scale = Math.Min(1.0, (double)MaxStoredSide / Math.Max(image.Width, image.Height));
        var width = Math.Max(1, (int)Math.Round(image.Width * scale));
        var height = Math.Max(1, (int)Math.Round(image.Height * scale));
        var pixels = width == image.Width && height == image.Height ? image.Data : BoxScale(image.Data, image.Width, image.Height, width, height);
        return Encode(pixels, width, height);
    }

    /// <summary>Each target pixel averages the source pixels its area covers (alpha-weighted).</summary>
    internal static byte[] BoxScale(byte[] source, int sourceWidth, int sourceHeight, int width, int height)
    {
        var target = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var y0 = y * sourceHeight / height;
            var y1 = Math.Max(y0 + 1, (y + 1) * sourceHeight / height);
            for (var x = 0; x < width; x++)
            {
                var x0 = x * sourceWidth / width;
                var x1 = Math.Max(x0 + 1, (x + 1) * sourceWidth / width);
                long r = 0, g = 0, b = 0, a = 0, count = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * sourceWidth * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + (sx * 4);
                        long alpha = source[i + 3];
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                }
                var o = ((y * width) + x) * 4;
                if (a > 0)
                {
                    target[o] = (byte)(r / a);
                    target[o + 1] = (byte)(g / a);
                    target[o + 2] = (byte)(b / a);
                }
                target[o + 3] = (byte)(a / count);
            }
        }
        return target;
    }

    private static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
