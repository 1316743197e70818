using System.Numerics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.UI;

/// <summary>
/// Shows a whole texture (or a part of it by <see cref="UvRect"/>) rather than a sprite: pictures made
/// at run time, such as a player's avatar decoded from downloaded bytes.
/// </summary>
public sealed class RawImage : Image
{
    /// <summary>Largest side a picture from bytes may have; a bigger one is refused like a broken one.</summary>
    public const int DefaultMaxDimension = 4096;

    public Texture2D? Texture { get; set; }

    /// <summary>Part of the texture shown, in 0..1 texture coordinates from the top-left (v down).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Texture2D? MainTexture => Texture;

    protected override Rect SourceUvRect => UvRect;

    protected override Vector2 RegionSize =>
        Texture is { } t ? new Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height) : Vector2.Zero;

    /// <summary>
    /// Decodes PNG or JPEG bytes into <see cref="Texture"/> (reusing it when the size matches). A file
    /// that is empty, corrupt or larger than <paramref name="maxDimension"/> on a side leaves the current
    /// picture and gives the reason.
    /// </summary>
    public bool TryLoadImage(byte[] data, out string error, int maxDimension = DefaultMaxDimension)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageData image;
        try
        {
            image = ImageCodec.Decode(data, maxDimension);
        }
        catch (ImageDecodeException ex)
        {
            error = ex.Message;
            return false;
        }

        var texture = Texture;
        if (texture is null || texture.Width != image.Width || texture.Height != image.Height)
        {
            texture = new Texture2D(image.Width, image.Height, Node.Name);
        }

        texture.SetPixels32(image.Rgba);
        texture.Apply();
        Texture = texture;
        error = string.Empty;
        return true;
    }
}
