namespace Wyrm.Engine.Raylib.Text;

/// <summary>Where a drawn glyph comes from.</summary>
public enum GlyphSource
{
    /// <summary>Not looked up yet.</summary>
    Unknown = 0,

    /// <summary>A font face that has the character.</summary>
    Face,

    /// <summary>raylib's built-in font, used when no font file is found.</summary>
    BuiltIn,

    /// <summary>No font has the character: an outlined box of a glyph's size stands in.</summary>
    Box,

    /// <summary>A character that is never drawn and takes no room (controls, joiners, variation selectors).</summary>
    Invisible,
}

/// <summary>The source of a code point's glyph and, for <see cref="GlyphSource.Face"/>, the face.</summary>
public readonly record struct GlyphOrigin(GlyphSource Source, FontFace? Face);
