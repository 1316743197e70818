using System.Buffers;
using System.Numerics;
using Raylib_cs;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Rasterizes glyphs of one face with raylib (stb_truetype) and packs them into one texture of a size
/// that holds them all. raylib's own atlas packer guesses its texture size from the font size and, for a
/// handful of glyphs taller than that size (CJK at a matched em), runs out of room and leaves the rest with
/// undefined rectangles; this packer sizes the texture from the glyphs themselves. Main thread only.
/// </summary>
internal static class GlyphPage
{
    /// <summary>Transparent texels around each glyph, so linear sampling never bleeds a neighbour in.</summary>
    public const int Padding = 2;

    /// <summary>One rasterized glyph's placement in a page.</summary>
    public readonly record struct Placed(int CodePoint, Rectangle Source, Vector2 Offset, float Advance);

    /// <summary>
    /// Rasterizes <paramref name="codePoints"/> (all mapped by the face) at <paramref name="pixelSize"/> into a
    /// new texture and writes each glyph's placement into <paramref name="placed"/>; false when raylib cannot
    /// read the face.
    /// </summary>
    public static unsafe bool TryBuild(byte[] fontData, int pixelSize, ReadOnlySpan<int> codePoints, List<Placed> placed, out Texture2D texture)
    {
        texture = default;
        placed.Clear();
        if (codePoints.IsEmpty || fontData.Length == 0)
        {
            return false;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = codePoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, fontData.Length, pixelSize, points, codePoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return false;
        }

        var count = codePoints.Length;
        var order = ArrayPool<int>.Shared.Rent(count);
        var keys = ArrayPool<int>.Shared.Rent(count);
        var cells = ArrayPool<(int X, int Y)>.Shared.Rent(count);
        byte[]? pixels = null;
        try
        {
            // Shelves of glyphs sorted tallest first, in a power-of-two width near the square of their area.
            long area = 0;
            var widest = 0;
            for (var i = 0; i < count; i++)
            {
                order[i] = i;
                var (w, h) = CellSize(glyphs[i]);
                keys[i] = -h;
                area += (long)w * h;
                widest = Math.Max(widest, w);
            }

            keys.AsSpan(0, count).Sort(order.AsSpan(0, count));
            var width = (int)Math.Max(32, BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.15))));
            int x = 0, y = 0, shelf = 0;
            for (var k = 0; k < count; k++)
            {
                var i = order[k];
                var (w, h) = CellSize(glyphs[i]);
                if (x + w > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }

                cells[i] = (x, y);
                x += w;
                shelf = Math.Max(shelf, h);
            }

            var height = (int)Math.Max(16, BitOperations.RoundUpToPowerOf2((uint)(y + shelf)));

            // White texels whose alpha is the glyph's coverage, as raylib's own font atlases are.
            var length = width * height * 2;
            pixels = ArrayPool<byte>.Shared.Rent(length);
            pixels.AsSpan(0, length).Clear();
            for (var i = 0; i < count; i++)
            {
                ref var glyph = ref glyphs[i];
                var image = glyph.Image;
                var (cx, cy) = cells[i];
                var (w, h) = CellSize(glyph);
                if (w > 0 && image.Format == PixelFormat.UncompressedGrayscale)
                {
                    var source = (byte*)image.Data;
                    for (var row = 0; row < image.Height; row++)
                    {
                        var to = ((((cy + Padding + row) * width) + cx + Padding) * 2);
                        for (var col = 0; col < image.Width; col++)
                        {
                            pixels[to + (col * 2)] = 255;
                            pixels[to + (col * 2) + 1] = source[(row * image.Width) + col];
                        }
                    }
                }

                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : image.Width + glyph.OffsetX;
                placed.Add(new Placed(
                    glyph.Value,
                    new Rectangle(cx, cy, w, h),
                    new Vector2(glyph.OffsetX - Padding, glyph.OffsetY - Padding),
                    advance));
            }

            fixed (byte* data = pixels)
            {
                var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
            }

            if (texture.Id == 0)
            {
                placed.Clear();
                return false;
            }

            // Drawn at its own size, so nearest and linear sampling agree; linear keeps animated scales smooth.
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, count);
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<int>.Shared.Return(keys);
            ArrayPool<(int X, int Y)>.Shared.Return(cells);
            if (pixels is not null)
            {
                ArrayPool<byte>.Shared.Return(pixels);
            }
        }
    }

    // A space or a glyph without pixels takes no room in the page (and is never drawn).
    private static unsafe (int W, int H) CellSize(in GlyphInfo glyph) =>
        glyph.Value == ' ' || glyph.Image.Width <= 0 || glyph.Image.Height <= 0 || glyph.Image.Data == null
            ? (0, 0)
            : (glyph.Image.Width + (2 * Padding), glyph.Image.Height + (2 * Padding));
}
