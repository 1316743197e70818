using System.Runtime.InteropServices;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// Hands the draw calls queued so far to the GPU without waiting for them (<c>glFlush</c>). On the software
/// renderer (Mesa's llvmpipe) this starts its rasterizer threads on the pixels of what was drawn, while this
/// thread goes on with the rest of the frame's vertex work, which it otherwise fills only at the buffer swap.
/// A driver without the export is simply not flushed early.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    public static void Submit()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
            {
                return (delegate* unmanaged<void>)address;
            }
        }

        return null;
    }
}
