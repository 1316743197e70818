namespace Wyrm.Engine.UI;

/// <summary>The faces a text run is drawn in; "&lt;b&gt;" tags of a rich text switch to bold.</summary>
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
}
