/*
 * Draws a scene's screen texts by filtering the live ones, sorting them into a reused list, then
 * placing each by anchor, offset and pivot, with its shadow underneath.
 */
using System.Numerics;
using Wyrm.Engine.Raylib.Text;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Shared by measuring and drawing, so the pivot matches the drawn width.
    /// </summary>
    private const float TextSpacing = 0f;

    private readonly List<ScreenText> _textOrder = [];

    /// <summary>Draws the scene's screen texts in rising sorting order, in window pixels over everything else.</summary>
    private void DrawScreenTexts(Scene scene, int width, int height)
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

            // Insertion by order: a few texts, and no comparer delegate to allocate.
            var at = _textOrder.Count;
            // The strict comparison keeps equal orders in live order: 3 goes between 0 and 5, a
            // second 5 after the first.
            while (at > 0 && _textOrder[at - 1].SortingOrder > text.SortingOrder)
            {
                at--;
            }

            _textOrder.Insert(at, text);
        }

        foreach (var text in _textOrder)
        {
            var size = FontLibrary.Measure(text.Text, text.FontSize, TextSpacing);
            // With width 1000, anchor and pivot 0.5, no offset and a 200-wide text, x is 500 - 100
            // = 400.
            var origin = new Vector2(text.Anchor.X * width, text.Anchor.Y * height) + text.Position - (text.Pivot * size);
            var color = RaylibConvert.ToRaylib(text.Color);
            if (text.Shadow)
            {
                // Size 36 gives 2 pixels; small sizes keep at least 1.
                var offset = MathF.Max(1f, MathF.Round(text.FontSize / 18f));
                var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
                FontLibrary.Draw(text.Text, origin + new Vector2(offset), text.FontSize, TextSpacing, shadow);
            }

            FontLibrary.Draw(text.Text, origin, text.FontSize, TextSpacing, color);
            _stats.Texts++;
        }

        // Drops the references, so the list keeps no text alive between calls.
        _textOrder.Clear();
    }
}
