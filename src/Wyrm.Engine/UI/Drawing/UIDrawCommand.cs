using System.Numerics;

namespace Wyrm.Engine.UI.Drawing;

public enum UIDrawCommandKind
{
    /// <summary>A run of triangles in the vertex buffer, all with one texture (null: plain colour).</summary>
    Triangles = 0,

    /// <summary>The laid-out lines of one <see cref="Text"/>.</summary>
    Text = 1,
}

/// <summary>One step of a canvas's draw list. Commands draw in order; later ones on top.</summary>
public struct UIDrawCommand
{
    public UIDrawCommandKind Kind;

    /// <summary>The texture of a triangle run, or null for plain colour.</summary>
    public Wyrm.Engine.Rendering.Texture2D? Texture;

    public int VertexStart;

    public int VertexCount;

    /// <summary>Scissor rectangle in UI space; only meaningful when <see cref="HasClip"/> is set.</summary>
    public Rect Clip;

    public bool HasClip;

    /// <summary>The text to draw, for <see cref="UIDrawCommandKind.Text"/>.</summary>
    public Text? Text;

    /// <summary>Element space to UI space, for text.</summary>
    public Matrix4x4 Matrix;

    /// <summary>Group alpha multiplied into the text's colour.</summary>
    public float Alpha;
}
