namespace Wyrm.Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its characters and where its top-left sits in the element's space.</summary>
public readonly record struct TextLine(string Content, float X, float Y, float Width);
