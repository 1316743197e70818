using Raylib_cs;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// An off-screen target whose pixels hold several samples each, so that the edges of the low-poly models
/// come out smooth, and a plain texture of the same size it is resolved into for drawing over the window.
/// Made by hand because raylib's render textures have one sample a pixel and its window flag only
/// multisamples the window's own buffer, which must be chosen before the driver is known. Main thread,
/// with the window's context current.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint Rgba8 = 0x8058;
    private const uint DepthComponent24 = 0x81A6;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const uint MaxSamples = 0x8D57;

    private static readonly Functions? Gl = Functions.Load();

    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private RenderTexture2D _resolved;
    private bool _failed;

    /// <summary>Samples a pixel asked for; the driver's maximum when lower.</summary>
    public int Samples { get; init; } = 4;

    /// <summary>The resolved picture, after <see cref="Resolve"/>.</summary>
    public Texture2D Texture => _resolved.Texture;

    /// <summary>What <c>BeginTextureMode</c> draws into: the multisampled buffers, at the resolved texture's size.</summary>
    public RenderTexture2D DrawTarget => new() { Id = _framebuffer, Texture = _resolved.Texture };

    /// <summary>
    /// Makes the buffers <paramref name="width"/> by <paramref name="height"/> pixels, anew when the size changed;
    /// false when the driver refused them (then this target stays unused for the run).
    /// </summary>
    public bool Ensure(int width, int height)
    {
        if (_failed)
        {
            return false;
        }

        if (Gl is not { } gl)
        {
            return Fail("the driver has no multisampled framebuffers");
        }

        if (_framebuffer != 0 && _resolved.Texture.Width == width && _resolved.Texture.Height == height)
        {
            return true;
        }

        Release();
        var max = 0;
        gl.GetIntegerv(MaxSamples, &max);
        var samples = Math.Min(Samples, Math.Max(1, max));
        _resolved = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (_resolved.Id == 0 || samples < 2)
        {
            return Fail($"the driver offers {max} samples a pixel");
        }

        Raylib_cs.Raylib.SetTextureFilter(_resolved.Texture, TextureFilter.Bilinear);
        uint framebuffer = 0, color = 0, depth = 0;
        gl.GenFramebuffers(1, &framebuffer);
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        (_framebuffer, _color, _depth) = (framebuffer, color, depth);
        gl.BindFramebuffer(Framebuffer, framebuffer);
        gl.BindRenderbuffer(Renderbuffer, color);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        gl.BindRenderbuffer(Renderbuffer, depth);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        var complete = gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(Framebuffer, 0);
        return complete || Fail("the driver refused the multisampled buffers");
    }

    /// <summary>Averages each pixel's samples into <see cref="Texture"/>; call after <c>EndTextureMode</c>.</summary>
    public void Resolve()
    {
        if (Gl is not { } gl || _framebuffer == 0)
        {
            return;
        }

        var (w, h) = (_resolved.Texture.Width, _resolved.Texture.Height);
        gl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        gl.BindFramebuffer(DrawFramebuffer, _resolved.Id);
        gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        gl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose() => Release();

    private bool Fail(string reason)
    {
        Release();
        _failed = true;
        Log.Warning($"Multisampling is off: {reason}; the world is drawn without it");
        return false;
    }

    private void Release()
    {
        if (Gl is { } gl)
        {
            uint framebuffer = _framebuffer, color = _color, depth = _depth;
            if (framebuffer != 0)
            {
                gl.DeleteFramebuffers(1, &framebuffer);
            }

            if (color != 0)
            {
                gl.DeleteRenderbuffers(1, &color);
            }

            if (depth != 0)
            {
                gl.DeleteRenderbuffers(1, &depth);
            }
        }

        (_framebuffer, _color, _depth) = (0, 0, 0);
        if (_resolved.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_resolved);
        }

        _resolved = default;
    }

    /// <summary>The OpenGL 3 framebuffer entry points raylib does not wrap; null when any is missing.</summary>
    private sealed class Functions
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;

        public static Functions? Load()
        {
            var f = new Functions
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)GlDriver.Function("glGenFramebuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlDriver.Function("glDeleteFramebuffers"),
                BindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlDriver.Function("glBindFramebuffer"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlDriver.Function("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlDriver.Function("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlDriver.Function("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlDriver.Function("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlDriver.Function("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)GlDriver.Function("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlDriver.Function("glBlitFramebuffer"),
                GetIntegerv = (delegate* unmanaged<uint, int*, void>)GlDriver.Function("glGetIntegerv"),
            };
            var complete = f.GenFramebuffers != null && f.DeleteFramebuffers != null && f.BindFramebuffer != null
                && f.GenRenderbuffers != null && f.DeleteRenderbuffers != null && f.BindRenderbuffer != null
                && f.RenderbufferStorageMultisample != null && f.FramebufferRenderbuffer != null
                && f.CheckFramebufferStatus != null && f.BlitFramebuffer != null && f.GetIntegerv != null;
            return complete ? f : null;
        }
    }
}
