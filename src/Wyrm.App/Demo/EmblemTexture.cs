using Wyrm.Engine.Rendering;

namespace Wyrm.App.Demo;

/// <summary>Paints the demo's emblem: a golden ring around a four-pointed star on a soft glow, transparent outside.</summary>
internal static class EmblemTexture
{
    public static Texture2D Create(int size)
    {
        var texture = new Texture2D(size, size, "Emblem");
        var gold = new Color(1f, 0.8f, 0.35f);
        var deep = new Color(0.8f, 0.35f, 0.15f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));

                // Ring with a soft edge, a star (|x|^0.5 + |y|^0.5 < r), a faint glow behind both.
                var ring = Coverage(MathF.Abs(d - 0.8f), 0.07f, size);
                var star = Coverage(MathF.Sqrt(MathF.Abs(dx)) + MathF.Sqrt(MathF.Abs(dy)) - 0.78f, 0f, size);
                var glow = MathF.Max(0f, 1f - d) * 0.35f;
                var a = MathF.Max(MathF.Max(ring, star), glow);
                var tint = Color.Lerp(deep, gold, MathF.Max(ring, star * (1f - (d * 0.8f))));
                texture.SetPixel(x, y, tint.WithAlpha(a));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>1 inside <paramref name="halfWidth"/> of the edge distance, fading over about a texel.</summary>
    private static float Coverage(float distance, float halfWidth, int size) =>
        Math.Clamp(0.5f - ((distance - halfWidth) * size * 0.5f), 0f, 1f);
}
