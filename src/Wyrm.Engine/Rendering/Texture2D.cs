namespace Wyrm.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA image, 4 bytes a pixel, rows from the top. The back end uploads it again when <see cref="Version"/>
/// changes. A render target (<see cref="CreateRenderTarget"/>) has no pixels here: a camera draws into its GPU
/// copy, and a raw image shows that copy the right way up.
/// </summary>
public sealed class Texture2D
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
        : this(width, height, name, isRenderTarget: false)
    {
    }

    private Texture2D(int width, int height, string name, bool isRenderTarget)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        IsRenderTarget = isRenderTarget;
        _pixels = isRenderTarget ? [] : new byte[width * height * 4];
    }

    /// <summary>Drawn into by a camera (<see cref="Camera.TargetTexture"/>) on the GPU; its pixels here stay empty.</summary>
    public bool IsRenderTarget { get; }

    /// <summary>A texture for a camera to draw into, shown by a raw image.</summary>
    public static Texture2D CreateRenderTarget(int width, int height, string name = "Render target") =>
        new(width, height, name, isRenderTarget: true);

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row after row from the top; edit and then call <see cref="Apply"/>.</summary>
    public Span<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var i = ((y * Width) + x) * 4;
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"Texture \"{Name}\" takes {_pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = IsRenderTarget ? [] : new byte[width * height * 4];
        Version++;
    }

    /// <summary>Marks the pixels changed, so the back end uploads them.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
