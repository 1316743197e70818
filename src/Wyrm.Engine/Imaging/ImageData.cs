/*
 * Holds pixels whose length is checked against the size once, at construction, so readers can
 * index by width and height.
 */
namespace Wyrm.Engine.Imaging;

/// <summary>A decoded image: 8-bit RGBA pixels, rows top to bottom, no padding.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Multiplies as long, since 32768 x 16384 x 4 would overflow an int.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        // Keeps the caller's array without copying, so later writes to it show here.
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
