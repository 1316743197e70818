using Raylib_cs;
using Wyrm.Engine.Raylib.Rendering;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Reads the frame just drawn at a smaller size without allocating: the window's framebuffer is blitted
/// (filtered, flipped to rows top first) into a small render target made once per size, and only that is read
/// back. Main thread, after drawing and before the frame is shown.
/// </summary>
public sealed unsafe class ScaledScreenCapture : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Linear = 0x2601;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, int, void> _pixelStore;
    private RenderTexture2D _target;

    public ScaledScreenCapture()
    {
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlDriver.Function("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlDriver.Function("glBlitFramebuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlDriver.Function("glReadPixels");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlDriver.Function("glPixelStorei");
    }

    /// <summary>Whether the driver has what the read-back needs (OpenGL 3 framebuffers).</summary>
    public bool IsAvailable => _bindFramebuffer != null && _blitFramebuffer != null && _readPixels != null && _pixelStore != null;

    /// <summary>The framebuffer's size in pixels.</summary>
    public static int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();

    public static int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>The drawn frame scaled to <paramref name="width"/> × <paramref name="height"/>, as opaque RGBA rows from the top.</summary>
    public bool TryCapture(Span<byte> rgba, int width, int height)
    {
        if (!IsAvailable || width < 1 || height < 1 || rgba.Length < width * height * 4)
        {
            return false;
        }

        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
            {
                return false;
            }
        }

        // What raylib still holds in its batch reaches the framebuffer only when drawn.
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, _target.Id);
        _blitFramebuffer(0, 0, ScreenWidth, ScreenHeight, 0, height, width, 0, ColorBufferBit, Linear);
        _bindFramebuffer(ReadFramebuffer, _target.Id);
        _pixelStore(PackAlignment, 1);
        fixed (byte* pixels = rgba)
        {
            _readPixels(0, 0, width, height, Rgba, UnsignedByte, pixels);
        }

        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);

        // The framebuffer's alpha is whatever blending left; a recording is opaque.
        var length = width * height * 4;
        for (var i = 3; i < length; i += 4)
        {
            rgba[i] = 255;
        }

        return true;
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
