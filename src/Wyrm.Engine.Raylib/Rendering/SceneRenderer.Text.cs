using System.Numerics;
using System.Text;
using Raylib_cs;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    private readonly Dictionary<ScreenText, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<ScreenText> _textOrder = [];
    private readonly List<ScreenText> _releaseTexts = [];

    /// <summary>Draws the scene's screen texts in rising sorting order, in window pixels over everything else.</summary>
    private unsafe void DrawScreenTexts(Scene scene, int width, int height)
    {
        _textOrder.Clear();
        var live = ScreenText.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var text = live[i];
            if (!ReferenceEquals(text.Scene, scene) || string.IsNullOrEmpty(text.Text) || text.FontSize <= 0)
            {
                continue;
            }

            var at = _textOrder.Count;
            while (at > 0 && _textOrder[at - 1].SortingOrder > text.SortingOrder)
            {
                at--;
            }

            _textOrder.Insert(at, text);
        }

        foreach (var text in _textOrder)
        {
            var entry = EntryFor(text);
            var font = FontFor(text.FontSize);
            var origin = new Vector2(text.Anchor.X * width, text.Anchor.Y * height) + text.Position - (text.Pivot * entry.Size);

            // Whole pixels keep the glyphs as sharp as they were rasterised.
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            fixed (byte* utf8 = entry.Utf8)
            {
                if (text.Shadow)
                {
                    var offset = MathF.Max(1f, MathF.Round(text.FontSize / 18f));
                    var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(text.Color.ToBytes().A * 0.6f));
                    Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)utf8, origin + new Vector2(offset), text.FontSize, TextSpacing, shadow);
                }

                Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)utf8, origin, text.FontSize, TextSpacing, RaylibConvert.ToRaylib(text.Color));
            }

            _stats.Texts++;
        }

        _textOrder.Clear();
    }

    private const float TextSpacing = 0f;

    private static Font FontFor(int pixelSize) => Raylib_cs.Raylib.GetFontDefault();

    /// <summary>The text's UTF-8 bytes and measured size, encoded again only when its text or size changed.</summary>
    private unsafe TextEntry EntryFor(ScreenText text)
    {
        if (!_texts.TryGetValue(text, out var entry))
        {
            entry = new TextEntry();
            _texts[text] = entry;
        }

        entry.LastUsedFrame = _frame;
        var value = text.Text;
        if (ReferenceEquals(value, entry.Text) && entry.FontSize == text.FontSize)
        {
            return entry;
        }

        var length = Encoding.UTF8.GetByteCount(value);
        if (entry.Utf8.Length < length + 1)
        {
            entry.Utf8 = new byte[Math.Max(length + 1, entry.Utf8.Length * 2)];
        }

        Encoding.UTF8.GetBytes(value, entry.Utf8);
        entry.Utf8[length] = 0;
        entry.Text = value;
        entry.FontSize = text.FontSize;
        fixed (byte* utf8 = entry.Utf8)
        {
            entry.Size = Raylib_cs.Raylib.MeasureTextEx(FontFor(text.FontSize), (sbyte*)utf8, text.FontSize, TextSpacing);
        }

        return entry;
    }

    private void ReleaseUnusedTexts()
    {
        var before = _frame - UnusedFramesBeforeRelease;
        foreach (var (text, entry) in _texts)
        {
            if (text.IsDestroyed || entry.LastUsedFrame < before)
            {
                _releaseTexts.Add(text);
            }
        }

        foreach (var text in _releaseTexts)
        {
            _texts.Remove(text);
        }

        _releaseTexts.Clear();
    }

    private void DisposeTexts() => _texts.Clear();

    private sealed class TextEntry
    {
        public string? Text;
        public byte[] Utf8 = new byte[64];
        public int FontSize;
        public Vector2 Size;
        public long LastUsedFrame;
    }
}
