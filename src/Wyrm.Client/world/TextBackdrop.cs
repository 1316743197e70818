using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// Keeps a backdrop's width to its text's: a name label's dark pill that reads over bright dragons. The
/// width is measured again only when the text's content changes (a label handed to another dragon), so a
/// frame costs one reference check.
/// </summary>
public sealed class TextBackdrop : Component
{
    private string? _measured;

    /// <summary>The text measured.</summary>
    public Text? Text { get; set; }

    /// <summary>The rect sized: its width becomes the text's plus <see cref="Padding"/>.</summary>
    public RectTransform? Backdrop { get; set; }

    /// <summary>Canvas units added to the text's width (both sides together).</summary>
    public float Padding { get; set; } = 12f;

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the backdrop now if the text changed since the last fit.</summary>
    public void Fit()
    {
        if (Text is not { } text || Backdrop is not { } backdrop || ReferenceEquals(text.Content, _measured))
        {
            return;
        }

        _measured = text.Content;
        var width = _measured.Length == 0 ? 0f : text.PreferredWidth + Padding;
        backdrop.SizeDelta = new Vector2(width, backdrop.SizeDelta.Y);
    }
}
