using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// The gradient drawn along the editor's track, behind the markers: one texel per key position, sampled as
/// the body's sections sample it. The texture is made once and rewritten only when <see cref="Refresh"/> is
/// told the keys changed.
/// </summary>
public sealed class GradientStripView : Component
{
    /// <summary>Texels along the strip: one per position 0..255.</summary>
    public const int TEXELS = 256;

    private Texture2D? _texture;

    /// <summary>The strip's image (set at design time; the one on the view's node otherwise).</summary>
    public Image? Image { get; set; }

    /// <summary>The strip's texture; none until the first refresh.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Redraws the strip from <paramref name="keys"/>; with no keys the strip is hidden.</summary>
    public void Refresh(IReadOnlyList<ColorKeyData>? keys)
    {
        var image = Image ??= Node.GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        if (keys is null || keys.Count == 0)
        {
            image.Enabled = false;
            return;
        }

        if (_texture is null)
        {
            _texture = new Texture2D(TEXELS, 1, "GradientStrip") { FilterMode = FilterMode.Bilinear };
            image.Sprite = Sprite.Create(_texture);
        }

        for (var x = 0; x < TEXELS; x++)
        {
            var position = x / (float)(TEXELS - 1) * ColorKeyData.MaxPos;
            _texture.SetPixel(x, 0, ColorGradient.Evaluate(keys, position));
        }

        _texture.Apply();
        image.Color = Color.White;
        image.Enabled = true;
    }
}
