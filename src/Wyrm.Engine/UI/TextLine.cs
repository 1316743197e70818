namespace Wyrm.Engine.UI;

/// <summary>
/// One laid-out line of a <see cref="Text"/>: its characters (tags removed), where its top-left sits in
/// the element's space, and where it starts in <see cref="Text.DisplayedText"/> (for the runs' styles).
/// </summary>
public readonly record struct TextLine(string Content, float X, float Y, float Width, int Start = 0);
