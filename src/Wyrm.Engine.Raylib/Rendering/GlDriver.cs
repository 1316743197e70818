using System.Runtime.InteropServices;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// What the renderer asks of the OpenGL driver beyond raylib, read from the system's GL library: an early
/// flush, the driver's name, and the entry points raylib does not wrap. A driver without the exports is
/// simply not flushed early and counts as a hardware one. Main thread, with the window's context current.
/// </summary>
public static unsafe class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Export("glFlush");
    private static string? _rendererName;

    /// <summary>
    /// The driver's name for the renderer (such as "llvmpipe (LLVM 15.0.7, 256 bits)"), empty when it cannot be read.
    /// </summary>
    public static string RendererName => _rendererName ??= ReadRendererName();

    /// <summary>
    /// Mesa's software renderers: a draw call does its vertex work on the calling thread, and pixels are filled
    /// by the driver's own threads once the queued draws are flushed.
    /// </summary>
    public static bool IsSoftware =>
        RendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || RendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || RendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Hands the draw calls queued so far to the GPU without waiting for them (<c>glFlush</c>). On llvmpipe this
    /// starts its rasterizer threads on what was drawn, while this thread goes on with the frame.
    /// </summary>
    public static void Flush()
    {
        if (FlushFunction != null)
        {
            FlushFunction();
        }
    }

    private static string ReadRendererName()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        if (getString == null)
        {
            return string.Empty;
        }

        var name = getString(GlRenderer);
        return name == null ? string.Empty : Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }

    /// <summary>
    /// An OpenGL entry point by name, 0 when the driver has none: asked of the context's loader
    /// (<c>glXGetProcAddressARB</c>, <c>wglGetProcAddress</c>) for functions past OpenGL 1.1, else of
    /// the library's exports. Call with the window's context current.
    /// </summary>
    public static nint Function(string name)
    {
        var loader = OperatingSystem.IsWindows() ? Export("wglGetProcAddress") : Export("glXGetProcAddressARB");
        if (loader != 0)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* text = bytes)
            {
                var address = ((delegate* unmanaged<byte*, nint>)loader)(text);

                // The Windows loader answers 1, 2, 3 or -1 for a function it does not have.
                if (address is not (0 or 1 or 2 or 3 or -1))
                {
                    return address;
                }
            }
        }

        return Export(name);
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                return library;
            }
        }

        return 0;
    }
}
