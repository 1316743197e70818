using Raylib_cs;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Timing;
using EngineTexture = Wyrm.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Wyrm.Engine.Raylib.UI;

/// <summary>GPU copies of the textures the UI shows, uploaded once and again only when a texture's version changes.</summary>
internal sealed unsafe class UITextureCache : IDisposable
{
    // A texture no canvas drew for this many frames is given back to the GPU (a replaced avatar).
    private const int UnusedFrames = 300;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>Counts a frame and unloads the textures unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > UnusedFrames)
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Texture);
                _entries.Remove(texture);
            }
        }
    }

    /// <summary>
    /// The GL texture id for a texture; raylib's 1×1 white one for none. For a render target, the GPU render texture
    /// a camera drew it into (bottom row first, premultiplied), or 0 while no camera has drawn it at its size.
    /// </summary>
    public uint Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (texture.IsRenderTarget)
        {
            // No pixels here to upload: the scene renderer's cameras drew it earlier in the frame.
            return RenderTargets.TryGetDrawn(texture, Time.FrameCount, out var drawn) ? drawn.Id : 0;
        }

        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version)
            {
                return entry.Texture.Id;
            }

            if (entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(entry.Texture, p);
                }

                entry.Version = texture.Version;
                return entry.Texture.Id;
            }

            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        RlTexture uploaded;
        fixed (byte* p = texture.Pixels)
        {
            var id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            uploaded = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        var bilinear = texture.FilterMode == Wyrm.Engine.Rendering.FilterMode.Bilinear;
        Raylib_cs.Raylib.SetTextureFilter(uploaded, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

        // Nine-sliced edges sample up to the border; clamping keeps the far side from bleeding in.
        Raylib_cs.Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        _entries[texture] = new Entry { Texture = uploaded, Version = texture.Version, LastUsed = _frame };
        return uploaded.Id;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }
}
