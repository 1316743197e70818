namespace Wyrm.Engine.Imaging;

/// <summary>The bytes are not an image we can read (corrupt, truncated, unknown format or too large).</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException()
    {
    }

    public ImageDecodeException(string message)
        : base(message)
    {
    }

    public ImageDecodeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
