using System.Numerics;
using Wyrm.Client.Appearance;

namespace Wyrm.Client.Customization;

/// <summary>The head tab: one button per head of the registry's catalogue, in catalogue order, showing that head.</summary>
public sealed class HeadEditorWidget : ModelButtonRow<HeadButtonWidget>
{
    /// <summary>The scale of a head on its button.</summary>
    public const float HEAD_SCALE = 0.8f;

    protected override (float Scale, Vector3 Offset) Prepare(SnakeBodyBehaviour model) => (HEAD_SCALE, Vector3.Zero);
}
