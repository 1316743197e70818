/*
 * Turns the quads, triangles and texts added during a frame into two growing arrays, vertices and
 * commands, which are read back as spans. Quads and triangles get their vertex slots from one
 * reserving method, which also extends the last command or opens a new one; texts take a command
 * but no vertices. Add order is draw order, and clearing resets both counts but keeps the arrays.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.UI.Drawing;

/// <summary>
/// What a canvas draws this frame: triangles in one shared vertex buffer and text runs, in order, with
/// their clip rectangles. Consecutive triangles of one texture and clip merge into one command, so the
/// back end draws a screen in few calls. Buffers grow once and are reused.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private UIDrawCommand[] _commands = new UIDrawCommand[128];

    public int VertexCount { get; private set; }

    public int CommandCount { get; private set; }

    /// <summary>
    /// A view of the current array: a later add can write past its end or move to a larger array,
    /// so take it once adding is done.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        VertexCount = 0;
        for (var i = 0; i < CommandCount; i++)
        {
            // Drops the texture and text references, and keeps unused slots at default, which
            // callers of NextCommand rely on as they set only some fields.
            _commands[i] = default;
        }

        CommandCount = 0;
    }

    /// <summary>Appends a quad given by four corners in UI space (lower-left, upper-left, upper-right, lower-right).</summary>
    public void AddQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, in ClipState clip)
    {
        // Two triangles share the diagonal from corner 0 to 2. V runs down while y runs up, so the
        // lower corners take YMax.
        var v = Reserve(texture, 6, clip);
        var uvLL = new Vector2(uv.X, uv.YMax);
        var uvUL = new Vector2(uv.X, uv.Y);
        var uvUR = new Vector2(uv.XMax, uv.Y);
        var uvLR = new Vector2(uv.XMax, uv.YMax);
        v[0] = new UIVertex(corners[0], uvLL, color);
        v[1] = new UIVertex(corners[1], uvUL, color);
        v[2] = new UIVertex(corners[2], uvUR, color);
        v[3] = new UIVertex(corners[0], uvLL, color);
        v[4] = new UIVertex(corners[2], uvUR, color);
        v[5] = new UIVertex(corners[3], uvLR, color);
    }

    public void AddTriangle(Texture2D? texture, UIVertex a, UIVertex b, UIVertex c, in ClipState clip)
    {
        var v = Reserve(texture, 3, clip);
        v[0] = a;
        v[1] = b;
        v[2] = c;
    }

    public void AddText(Text text, in Matrix4x4 matrix, float alpha, in ClipState clip)
    {
        ref var cmd = ref NextCommand();
        cmd.Kind = UIDrawCommandKind.Text;
        cmd.Text = text;
        cmd.Matrix = matrix;
        cmd.Alpha = alpha;
        cmd.Clip = clip.Rect;
        cmd.HasClip = clip.Active;
    }

    /// <summary>
    /// The span holds old data, so the caller must fill every slot, and do so before the next
    /// reservation, which may replace the array.
    /// </summary>
    private Span<UIVertex> Reserve(Texture2D? texture, int count, in ClipState clip)
    {
        if (VertexCount + count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        }

        var start = VertexCount;
        VertexCount += count;
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            // Only the last command may grow, which keeps draw order: two like quads give one
            // command of 12 vertices, but a text between them gives three commands, the last
            // starting at vertex 6.
            if (last.Kind == UIDrawCommandKind.Triangles && ReferenceEquals(last.Texture, texture)
                && last.HasClip == clip.Active && (!clip.Active || last.Clip == clip.Rect))
            {
                last.VertexCount += count;
                return _vertices.AsSpan(start, count);
            }
        }

        ref var cmd = ref NextCommand();
        cmd.Kind = UIDrawCommandKind.Triangles;
        cmd.Texture = texture;
        cmd.VertexStart = start;
        cmd.VertexCount = count;
        cmd.Clip = clip.Rect;
        cmd.HasClip = clip.Active;
        return _vertices.AsSpan(start, count);
    }

    private ref UIDrawCommand NextCommand()
    {
        if (CommandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        // The reference points into the current array, so finish writing through it before asking
        // for another command.
        return ref _commands[CommandCount++];
    }
}
