/*
 * Forwards each read to the platform's capture classes: scaled reads share one capture object that
 * this reader owns and disposes with itself, while full reads go through a static call and need no
 * state.
 */
using Wyrm.Client.Share;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Raylib.Platform;

namespace Wyrm.App;

/// <summary>The window's frame read back for the gameplay recorder and the screenshots.</summary>
internal sealed class WindowScreenReader : IScreenReader, IDisposable
{
    private readonly ScaledScreenCapture _scaled = new();

    public int Width => ScaledScreenCapture.ScreenWidth;

    public int Height => ScaledScreenCapture.ScreenHeight;

    public bool TryReadScaled(Span<byte> rgba, int width, int height) => _scaled.TryCapture(rgba, width, height);

    public ImageData ReadFull() => ScreenCapture.Capture();

    public void Dispose() => _scaled.Dispose();
}
