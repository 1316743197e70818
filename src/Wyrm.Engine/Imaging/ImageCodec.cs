using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Wyrm.Engine.Imaging;

/// <summary>
/// PNG and JPEG decoding (also BMP, TGA, GIF's first frame) and PNG encoding, in managed code, so
/// images are read and written the same way headless and in the app. Safe from any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest width or height decoded unless the caller asks for less.</summary>
    public const int DefaultMaxDimension = 16384;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads width and height from the header without decoding the pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.IsEmpty)
        {
            return false;
        }

        using var stream = new MemoryStream(data.ToArray(), writable: false);
        var info = ImageInfo.FromStream(stream);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            return false;
        }

        width = i.Width;
        height = i.Height;
        return true;
    }

    /// <summary>
    /// Decodes to RGBA. The header's size is checked against <paramref name="maxDimension"/> before any
    /// pixel memory is taken, so a tiny file claiming a huge image is refused cheaply.
    /// </summary>
    /// <exception cref="ImageDecodeException">Empty, corrupt, truncated, unknown or too large.</exception>
    public static ImageData Decode(byte[] data, int maxDimension = DefaultMaxDimension)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            throw new ImageDecodeException("The image is empty (0 bytes).");
        }

        if (!TryReadSize(data, out var width, out var height))
        {
            throw new ImageDecodeException($"Not a readable PNG or JPEG image ({data.Length} bytes; unknown format or corrupt header).");
        }

        if (width > maxDimension || height > maxDimension)
        {
            throw new ImageDecodeException($"The image is {width}x{height}, larger than the {maxDimension}x{maxDimension} allowed.");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"The {width}x{height} image is corrupt: {ex.Message}", ex);
        }

        if (result.Data is null || result.Data.Length != (long)result.Width * result.Height * 4)
        {
            throw new ImageDecodeException($"The {width}x{height} image is corrupt: pixel data incomplete.");
        }

        return new ImageData(result.Width, result.Height, result.Data);
    }

    /// <summary>Decodes, or gives a one-line reason instead of throwing.</summary>
    public static bool TryDecode(byte[] data, out ImageData? image, out string error, int maxDimension = DefaultMaxDimension)
    {
        try
        {
            image = Decode(data, maxDimension);
            error = string.Empty;
            return true;
        }
        catch (ImageDecodeException ex)
        {
            image = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    public static byte[] EncodePng(ImageData image) => EncodePng(image.Rgba, image.Width, image.Height);

    /// <summary>Encodes tightly packed RGBA rows (top to bottom) as a PNG file's bytes.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        EncodePng(rgba, width, height, stream);
        return stream.ToArray();
    }

    public static void EncodePng(byte[] rgba, int width, int height, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, destination);
    }

    /// <summary>Writes a PNG through a temporary file, so a reader never sees half an image.</summary>
    public static void WritePngFile(string path, byte[] rgba, int width, int height)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Storage.AtomicFile.EnsureFolder(folder);
        }

        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            EncodePng(rgba, width, height, file);
        }

        File.Move(temp, path, overwrite: true);
    }
}
