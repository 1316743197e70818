using Wyrm.Engine.Imaging;

namespace Wyrm.Client.Share;

/// <summary>Reads back the frame that was just drawn; the desktop's over the window, a test's over pictures of its own.</summary>
public interface IScreenReader
{
    /// <summary>The drawn frame's size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>
    /// Reads the frame scaled to <paramref name="width"/> × <paramref name="height"/> into <paramref name="rgba"/>
    /// (rows top to bottom, opaque), without allocating. False when the frame cannot be read.
    /// </summary>
    bool TryReadScaled(Span<byte> rgba, int width, int height);

    /// <summary>The whole frame at its size, as a new image (a screenshot).</summary>
    ImageData ReadFull();
}
