using System.Numerics;
using Raylib_cs;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Raylib.Text;
using Wyrm.Engine.UI;
using Image = Raylib_cs.Image;
using RaylibApi = Raylib_cs.Raylib;

namespace Wyrm.EndToEnd.Tests.Text;

/// <summary>
/// The text layer's atlases in a real (hidden) window of the test process: characters of every script are
/// rasterized from their faces into pages added on first sight, measured as they are drawn, and a character
/// no face has is an outlined box.
/// </summary>
public sealed class FontAtlasWindowTests
{
    private const int Size = 20;

    [FontsFact(display: true)]
    public void NamesInSixScripts_AreRasterizedFromTheirFaces_AndMeasuredAsDrawn()
    {
        using var window = new HiddenWindow();
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
        {
            var atlas = FontLibrary.GetAtlas(Size, style);
            foreach (var row in FontFallbackTests.Names)
            {
                var (script, name) = ((string)row[0], (string)row[1]);
                // The name's own characters and the forms drawn for them (Arabic joins its letters).
                var drawn = TextShaper.ForDisplay(name).ToString();
                atlas.Prepare(name + drawn);
                foreach (var rune in (name + drawn).EnumerateRunes())
                {
                    ref readonly var glyph = ref atlas.GetGlyph(rune.Value);
                    var what = $"{script} U+{rune.Value:X4} ({style})";
                    Assert.True(glyph.Origin == GlyphSource.Face, $"{what} is {glyph.Origin}");
                    Assert.Same(FontFallback.Describe(rune.Value, style).Face, glyph.Face);
                    Assert.True(glyph.Face!.Contains(rune.Value), $"{what}: {glyph.Face} does not map it");
                    if (rune.Value != ' ')
                    {
                        Assert.True(glyph.IsDrawn, $"{what} has no rectangle in its page");
                        Assert.True(window.Ink(glyph) >= 4, $"{what} from {glyph.Face}: its rectangle in the page is empty");
                    }
                }

                // Drawn, the name's marks end where its measured width ends.
                var measured = atlas.MeasureLine(name, 0f);
                var last = atlas.GetGlyph(name.EnumerateRunes().Last().Value);
                var (left, right) = window.DrawnExtent(name, Size, style);
                Assert.True(left >= HiddenWindow.PenX - 2, $"{script} ({style}) is drawn from x {left}, left of the pen");
                Assert.True(
                    right <= HiddenWindow.PenX + measured + 2 && right >= HiddenWindow.PenX + measured - last.Advance,
                    $"{script} ({style}): drawn to x {right}, measured {measured} from {HiddenWindow.PenX}");
            }
        }

        // Ideographs are as wide as an em, nothing like the narrow '?' they once fell back to.
        var regular = FontLibrary.GetAtlas(Size);
        Assert.InRange(regular.MeasureLine("龍王", 0f), 1.5f * Size * 0.8f, 2.5f * Size);
        Assert.Equal(regular.MeasureLine("龍王", 0f) / 2f, new RaylibTextMeasurer(2f).MeasureWidth("龍王", Size / 2f), 3);
    }

    [FontsFact(display: true)]
    public void ACharacterNoFaceHas_IsAnOutlinedBoxThatTakesRoom()
    {
        using var window = new HiddenWindow();
        var atlas = FontLibrary.GetAtlas(Size);
        ref readonly var box = ref atlas.GetGlyph(0xE000);
        Assert.Equal(GlyphSource.Box, box.Origin);
        Assert.True(box.IsDrawn && box.Advance > box.Size.X && box.Size.X >= 0.3f * Size && box.Size.Y >= 0.5f * Size, $"box {box.Size} advancing {box.Advance}");

        // An outline: ink along the edges, none inside.
        var ink = window.Ink(box);
        var area = (int)(box.Source.Width * box.Source.Height);
        Assert.InRange(ink, (int)(box.Source.Width + box.Source.Height), area / 2);
        Assert.Equal(atlas.MeasureLine("ab", 0f) + box.Advance, atlas.MeasureLine("a\uE000b", 0f), 3);

        // Invisible characters draw nothing and take no room.
        Assert.Equal(atlas.MeasureLine("🐉", 0f), atlas.MeasureLine("🐉\uFE0F", 0f));
    }

    [FontsFact(display: true)]
    public void NewCharacters_GoIntoPagesAddedOnFirstSight_MergedWhenMany()
    {
        using var window = new HiddenWindow();
        var atlas = FontLibrary.GetAtlas(26);
        var start = atlas.PageCount;
        Assert.Equal(1, start);

        atlas.Prepare("龍王 🐉");
        Assert.Equal(start + 2, atlas.PageCount); // one page for the CJK face, one for the symbols face
        atlas.Prepare("王龍 🐉 Дракон");
        Assert.Equal(start + 2, atlas.PageCount);

        // Names of new ideographs keep coming: each adds a page until the face's pages are merged into one.
        var seen = new List<int> { '龍', '王' };
        for (var i = 0; i < 20; i++)
        {
            var name = new string([(char)(0x4E00 + (3 * i)), (char)(0x4E01 + (3 * i)), (char)(0x4E02 + (3 * i))]);
            atlas.Prepare(name);
            seen.AddRange(name.Select(c => (int)c));
            FontLibrary.EndFrame();
        }

        // Every one of them still draws from a live page, and only a few pages hold them.
        var textures = new HashSet<uint>();
        foreach (var codePoint in seen)
        {
            ref readonly var glyph = ref atlas.GetGlyph(codePoint);
            Assert.Equal(GlyphSource.Face, glyph.Origin);
            Assert.True(window.Ink(glyph) >= 4, $"U+{codePoint:X4} is blank after the merges");
            textures.Add(glyph.Texture.Id);
        }

        Assert.InRange(textures.Count, 1, 6);
    }

    [FontsFact(display: true)]
    public void AFloodOfNewCharactersAtTheLargestSize_IsSplitIntoPagesEveryGpuTakes()
    {
        using var window = new HiddenWindow();
        var atlas = FontLibrary.GetAtlas(FontLibrary.MaxPixelSize);
        var text = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));
        atlas.Prepare(text);

        var pages = new Dictionary<uint, Texture2D>();
        for (var i = 0; i < text.Length; i++)
        {
            ref readonly var glyph = ref atlas.GetGlyph(text[i]);
            Assert.Equal(GlyphSource.Face, glyph.Origin);
            pages[glyph.Texture.Id] = glyph.Texture;
            if (i % 40 == 0)
            {
                Assert.True(window.Ink(glyph) >= 100, $"U+{(int)text[i]:X4} is blank");
            }
        }

        Assert.True(pages.Count >= 2, $"{text.Length} glyphs of {FontLibrary.MaxPixelSize} px in {pages.Count} page(s)");
        Assert.All(pages.Values, page => Assert.True(page.Width <= 4096 && page.Height <= 4096, $"a page of {page.Width} × {page.Height}"));
    }

    /// <summary>A hidden window for the test's thread; closes with the text layer's atlases.</summary>
    private sealed class HiddenWindow : IDisposable
    {
        public const int PenX = 10;

        private readonly Dictionary<uint, Image> _pages = [];

        public HiddenWindow()
        {
            Assert.True(Display.IsAvailable, "CI=true but DISPLAY is not set: the text window tests must run under xvfb-run");
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibApi.SetConfigFlags(ConfigFlags.HiddenWindow);
            RaylibApi.InitWindow(320, 200, "fonts");
            Assert.True(RaylibApi.IsWindowReady(), "the window did not open");
        }

        /// <summary>Texels with any coverage in the glyph's rectangle of its page.</summary>
        public unsafe int Ink(in FontGlyph glyph)
        {
            if (!_pages.TryGetValue(glyph.Texture.Id, out var image))
            {
                image = RaylibApi.LoadImageFromTexture(glyph.Texture);
                RaylibApi.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                _pages[glyph.Texture.Id] = image;
            }

            var pixels = (byte*)image.Data;
            var count = 0;
            for (var y = (int)glyph.Source.Y; y < (int)(glyph.Source.Y + glyph.Source.Height); y++)
            {
                for (var x = (int)glyph.Source.X; x < (int)(glyph.Source.X + glyph.Source.Width); x++)
                {
                    if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && pixels[(((y * image.Width) + x) * 4) + 3] > 40)
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        /// <summary>Leftmost and rightmost drawn columns (+1) of a text drawn at <see cref="PenX"/>.</summary>
        public unsafe (int Left, int Right) DrawnExtent(string text, int size, FontStyle style)
        {
            var target = RaylibApi.LoadRenderTexture(400, 60);
            RaylibApi.BeginTextureMode(target);
            RaylibApi.ClearBackground(new Color(0, 0, 0, 0));
            FontLibrary.Draw(text, new Vector2(PenX, 10), size, 0f, Color.White, style);
            RaylibApi.EndTextureMode();
            var image = RaylibApi.LoadImageFromTexture(target.Texture);
            RaylibApi.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int left = int.MaxValue, right = 0;
            var pixels = (byte*)image.Data;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    if (pixels[(((y * image.Width) + x) * 4) + 3] > 40)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x + 1);
                    }
                }
            }

            RaylibApi.UnloadImage(image);
            RaylibApi.UnloadRenderTexture(target);
            return (left, right);
        }

        public void Dispose()
        {
            foreach (var image in _pages.Values)
            {
                RaylibApi.UnloadImage(image);
            }

            FontLibrary.Shutdown();
            RaylibApi.CloseWindow();
        }
    }
}
