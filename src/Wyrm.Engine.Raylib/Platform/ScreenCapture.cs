using Raylib_cs;
using Wyrm.Engine.Imaging;
using static Raylib_cs.Raylib;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>Reads back what has been drawn this frame. Call after drawing and before the frame ends.</summary>
public static class ScreenCapture
{
    /// <summary>The frame's pixels as RGBA rows, top to bottom, at the framebuffer's size.</summary>
    public static unsafe ImageData Capture()
    {
        // What raylib still holds in its batch (text, sprites, UI) reaches the framebuffer only when drawn.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new InvalidOperationException("The screen could not be read back.");
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);

            // The read-back keeps alpha from the framebuffer; a screenshot is opaque.
            for (var i = 3; i < bytes.Length; i += 4)
            {
                bytes[i] = 255;
            }

            return new ImageData(image.Width, image.Height, bytes);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes the current frame to a PNG file (through a temporary file).</summary>
    public static ImageData SavePng(string path)
    {
        var image = Capture();
        ImageCodec.WritePngFile(path, image.Rgba, image.Width, image.Height);
        return image;
    }
}
