using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.UI;

/// <summary>
/// White shapes made in code for panels, buttons and knobs, tinted by the image's colour: a rounded
/// rectangle meant for nine-slicing (see <see cref="RoundedBorder"/>) and a circle. Edges are
/// anti-aliased by coverage. Made once per size and shared; main thread.
/// </summary>
public static class UISprites
{
    private static readonly Dictionary<int, Sprite> Rounded = [];
    private static readonly Dictionary<int, Sprite> Circles = [];

    /// <summary>A rounded rectangle with corners of <paramref name="radius"/> pixels; slice it with <see cref="RoundedBorder"/>.</summary>
    public static Sprite RoundedRectangle(int radius)
    {
        radius = Math.Clamp(radius, 1, 128);
        if (!Rounded.TryGetValue(radius, out var sprite))
        {
            var size = (2 * radius) + 2;
            var half = size / 2f;
            sprite = Make(size, $"Rounded{radius}", (x, y) =>
            {
                // Distance outside a rectangle shrunk by the radius, minus the radius: a rounded box.
                var q = new Vector2(MathF.Abs(x - half), MathF.Abs(y - half)) - new Vector2(half - radius);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
            });
            Rounded[radius] = sprite;
        }

        return sprite;
    }

    /// <summary>The nine-slice border (left, bottom, right, top) that keeps the corners of <see cref="RoundedRectangle"/> round.</summary>
    public static Vector4 RoundedBorder(int radius)
    {
        var r = Math.Clamp(radius, 1, 128);
        return new Vector4(r, r, r, r);
    }

    /// <summary>A filled circle <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(int diameter)
    {
        diameter = Math.Clamp(diameter, 2, 512);
        if (!Circles.TryGetValue(diameter, out var sprite))
        {
            var r = diameter / 2f;
            sprite = Make(diameter, $"Circle{diameter}", (x, y) => new Vector2(x - r, y - r).Length() - r);
            Circles[diameter] = sprite;
        }

        return sprite;
    }

    private static Sprite Make(int size, string name, Func<float, float, float> distance)
    {
        var texture = new Texture2D(size, size, name) { FilterMode = FilterMode.Bilinear };
        var pixels = texture.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Sample at the texel's centre; one texel of ramp across the edge.
                var coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }
}
