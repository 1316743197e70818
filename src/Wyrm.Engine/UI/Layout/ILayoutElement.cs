namespace Wyrm.Engine.UI.Layout;

/// <summary>
/// A component that states how large its element wants to be. Values below zero mean "no opinion".
/// The canvas asks for the horizontal inputs of every element (children before parents), sets the
/// widths, then does the same for heights, so a height may depend on the width just set.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Higher wins where several components of one element state a value.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
