/*
 * Turns an engine texture into the raylib texture a draw call binds. Get answers null with White,
 * passes render targets on to RenderTargets, and serves the rest from a dictionary, going through
 * Load when a texture is new or has changed size. White and Dot are made on first use, with an Id
 * of 0 meaning not made yet. The calls need a live GL context, and a returned handle is good only
 * until its texture changes size or Dispose runs.
 */
using Raylib_cs;
using EngineTexture = Wyrm.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>GPU copies of engine textures, uploaded once and again only when a texture's version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal content still get a copy each.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private RlTexture _white;
    private RlTexture _dot;

    /// <summary>A 1×1 white texture, for untextured draws.</summary>
    public RlTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                _white = new RlTexture
                {
                    Id = Rlgl.GetTextureIdDefault(),
                    Width = 1,
                    Height = 1,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            return _white;
        }
    }

    /// <summary>A soft round dot, the default particle.</summary>
    public RlTexture Dot
    {
        get
        {
            if (_dot.Id == 0)
            {
                const int size = 32;
                var pixels = new byte[size * size * 4];
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        var dx = ((x + 0.5f) / size * 2f) - 1f;
                        var dy = ((y + 0.5f) / size * 2f) - 1f;
                        var d = MathF.Sqrt((dx * dx) + (dy * dy));
                        // Opacity falls from the centre and is clamped to 0 beyond radius 1, then
                        // smoothed so the rim has no hard edge. Pixel (15, 15) has d ≈ 0.044, a ≈
                        // 0.956, smoothed ≈ 0.994, stored as 253; corner pixels have d ≈ 1.37 and
                        // store 0.
                        var a = Math.Clamp(1f - d, 0f, 1f);
                        a = a * a * (3f - (2f * a));
                        var i = ((y * size) + x) * 4;
                        pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                        pixels[i + 3] = (byte)(a * 255f);
                    }
                }

                _dot = Load(pixels, size, size, bilinear: true);
            }

            return _dot;
        }
    }

    public RlTexture Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (texture.IsRenderTarget)
        {
            // Drawn by a camera on the GPU, no pixels here to upload (and stored bottom row first, premultiplied).
            return RenderTargets.TryGetDrawn(texture, Wyrm.Engine.Timing.Time.FrameCount, out var drawn) ? drawn : White;
        }

        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Texture;
        }

        // A non-null entry here is a stale one. With the size unchanged its pixels are overwritten
        // in place, so the GL id stays the same.
        if (entry is not null && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
        {
            fixed (byte* p = texture.Pixels)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, p);
            }

            entry.Version = texture.Version;
            return entry.Texture;
        }

        if (entry is not null)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        var uploaded = Load(texture.Pixels, texture.Width, texture.Height, texture.FilterMode == Wyrm.Engine.Rendering.FilterMode.Bilinear);
        // Replaces the entry whose texture was just unloaded, so the freed id is not handed out
        // again.
        _entries[texture] = new Entry { Texture = uploaded, Version = texture.Version };
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        // Clearing the entries and resetting the dot keeps a second call from unloading twice.
        // White is left alone because its id is raylib's own default texture.
        _entries.Clear();
        if (_dot.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_dot);
            _dot = default;
        }
    }

    /// <summary>
    /// Expects four bytes per pixel, width × height × 4 in all, and uploads a single mip level.
    /// </summary>
    private static RlTexture Load(ReadOnlySpan<byte> pixels, int width, int height, bool bilinear)
    {
        fixed (byte* p = pixels)
        {
            var id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            return texture;
        }
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
    }
}
