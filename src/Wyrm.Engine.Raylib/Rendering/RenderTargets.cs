using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using EngineTexture = Wyrm.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// The GPU render textures (colour and depth) behind the engine's render targets, one per target texture: the
/// scene renderer's target cameras draw into them, then the UI shows them in the same frame. Made at the
/// target's size on first use and again when its <see cref="EngineTexture.Version"/> changes, released once
/// neither side used them for a while. Their colour is premultiplied by alpha and stored bottom row first.
/// Main thread, with the window's context current.
/// </summary>
internal static class RenderTargets
{
    private static readonly Dictionary<EngineTexture, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineTexture> Unused = [];

    /// <summary>GPU render textures held now.</summary>
    public static int Count => Entries.Count;

    /// <summary>
    /// The render texture a camera draws <paramref name="target"/> into this frame, made anew when the target's
    /// size or version changed; <paramref name="fresh"/> when its pixels are not yet defined. False when the
    /// driver refused one at this size (said once, then the target stays empty until it changes).
    /// </summary>
    public static bool TryGetForDrawing(EngineTexture target, long frame, out RenderTexture2D texture, out bool fresh)
    {
        if (!Entries.TryGetValue(target, out var entry))
        {
            entry = new Entry();
            Entries[target] = entry;
        }

        entry.LastUsed = frame;
        fresh = false;
        if (entry.Version != target.Version)
        {
            Unload(entry);
            entry.Version = target.Version;
            entry.Texture = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
            entry.Refused = entry.Texture.Id == 0;
            if (entry.Refused)
            {
                Log.Warning($"Render target \"{target.Name}\" ({target.Width}×{target.Height}): the driver gave no render texture; it stays empty");
            }
            else
            {
                Raylib_cs.Raylib.SetTextureFilter(entry.Texture.Texture, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(entry.Texture.Texture, TextureWrap.Clamp);
                fresh = true;
            }
        }

        texture = entry.Texture;
        return !entry.Refused;
    }

    /// <summary>Notes that a camera drew <paramref name="target"/> at its current version: from now on it can be shown.</summary>
    public static void MarkDrawn(EngineTexture target)
    {
        if (Entries.TryGetValue(target, out var entry))
        {
            entry.DrawnVersion = entry.Version;
        }
    }

    /// <summary>
    /// The colour texture to show for <paramref name="target"/>: false until a camera drew it at its current size
    /// and version (then there is nothing to show: the target is transparent).
    /// </summary>
    public static bool TryGetDrawn(EngineTexture target, long frame, out RlTexture texture)
    {
        if (Entries.TryGetValue(target, out var entry) && entry.Texture.Id != 0
            && entry.DrawnVersion == target.Version && entry.Version == target.Version)
        {
            entry.LastUsed = frame;
            texture = entry.Texture.Texture;
            return true;
        }

        texture = default;
        return false;
    }

    /// <summary>Releases the render textures that nothing drew into nor showed since <paramref name="before"/>.</summary>
    public static void ReleaseUnused(long before)
    {
        foreach (var (target, entry) in Entries)
        {
            if (entry.LastUsed < before)
            {
                Unused.Add(target);
            }
        }

        foreach (var target in Unused)
        {
            Entries.Remove(target, out var entry);
            Unload(entry!);
        }

        Unused.Clear();
    }

    public static void ReleaseAll()
    {
        foreach (var entry in Entries.Values)
        {
            Unload(entry);
        }

        Entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        if (entry.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(entry.Texture);
        }

        entry.Texture = default;
        entry.DrawnVersion = -1;
        entry.Refused = false;
    }

    private sealed class Entry
    {
        public RenderTexture2D Texture;
        public int Version = -1;
        public int DrawnVersion = -1;
        public long LastUsed;
        public bool Refused;
    }
}
