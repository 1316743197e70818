using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Raylib.Text;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Drawing;
using static Raylib_cs.Raylib;
using UIText = Wyrm.Engine.UI.Text;

namespace Wyrm.Engine.Raylib.UI;

/// <summary>
/// Draws every live <see cref="Canvas"/> over the frame, lowest sorting order first: each canvas lays
/// out, builds its draw list, and the list goes to raylib's batch as triangles (one texture switch
/// per run) with the runs' clip rectangles as GL scissors. Text is drawn from the atlas of its exact
/// pixel size (font size × canvas scale, rounded), glyphs on whole pixels, so it is never resampled.
/// Runs after the scene renderer, on the main thread; nothing is allocated per frame once the
/// atlases and textures in use are loaded.
/// </summary>
public sealed class UIRenderer : IFrameRenderer, IDisposable
{
    // Vertices handed to raylib's batch between checks of its capacity (a multiple of 4).
    private const int Chunk = 1020;

    private readonly List<Canvas> _canvases = [];

    // Canvases whose texts' atlases were loaded ahead, and the scale they were loaded for.
    private readonly HashSet<Canvas> _warmed = [];
    private float _warmedScale;
    private readonly UITextureCache _textures = new();
    private readonly long[] _timings = new long[1];
    private bool _scissorOn;

    // The corners of a rectangle among the draw list's six vertices.
    private static readonly int[] QuadCorners = [0, 1, 2, 5];

    // Nothing of the UI is in the window yet this frame: what the scene left there shows as it is.
    private bool _windowUntouched;
    private Rect _scissor;
    private int _screenHeight;
    private float _pixelRatio = 1f;
    private long _steadyTicks;
    private int _steadyFrames;

    /// <summary>Texture switches and scissor changes of the last frame (each one ends a GPU draw).</summary>
    public int LastBatchBreaks { get; private set; }

    /// <summary>Triangle vertices and glyphs sent in the last frame.</summary>
    public int LastVertexCount { get; private set; }

    public int LastGlyphCount { get; private set; }

    /// <summary>Whether the last frame's first quad, over the whole window, went out as a clear of the window (see <see cref="TryFoldIntoClear"/>).</summary>
    public bool LastBackdropFolded { get; private set; }

    /// <summary>Time the last frame's UI took on the CPU (layout, draw lists and batching), in milliseconds.</summary>
    public double LastMilliseconds => _timings[0] * 1000d / Stopwatch.Frequency;

    /// <summary>Frames after which the figures of <see cref="SteadyAllocatedBytes"/> start (atlases and textures load first).</summary>
    public const int WarmUpFrames = 10;

    /// <summary>Frames drawn with at least one canvas.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes allocated on the main thread by UI drawing after the warm-up frames; 0 is the goal.</summary>
    public long SteadyAllocatedBytes { get; private set; }

    /// <summary>Mean CPU time of a frame's UI after the warm-up frames, in milliseconds.</summary>
    public double SteadyMeanMilliseconds => _steadyFrames > 0 ? _steadyTicks * 1000d / Stopwatch.Frequency / _steadyFrames : 0d;

    /// <summary>
    /// Before the first frame: lays the canvases out at the window's size and loads the atlases their texts
    /// will draw with, so that the first frame does not build them. Main thread, with the window open.
    /// </summary>
    public void Prepare()
    {
        UIScreen.Width = GetScreenWidth();
        UIScreen.Height = GetScreenHeight();
        Canvas.GetSorted(_canvases);
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].UpdateLayout();
            WarmAtlases(_canvases[i]);
        }
    }

    /// <summary>
    /// <see cref="Prepare"/> for the canvases of one scene, those of a scene still loading too, one canvas a
    /// step (yielding the share done): a scene built in the background has its atlases before it first shows.
    /// </summary>
    public IEnumerable<float> PrepareInSteps(Scene scene)
    {
        var canvases = new List<Canvas>();
        foreach (var canvas in Canvas.All)
        {
            if (ReferenceEquals(canvas.Scene, scene))
            {
                canvases.Add(canvas);
            }
        }

        // Laid out a canvas a step, then the atlases their texts need, an atlas a step (each a few milliseconds).
        var atlases = new HashSet<(int Pixels, FontStyle Style)>();
        for (var i = 0; i < canvases.Count; i++)
        {
            UIScreen.Width = GetScreenWidth();
            UIScreen.Height = GetScreenHeight();
            canvases[i].UpdateLayout();
            var scale = canvases[i].ScaleFactor;
            CollectAtlases(canvases[i].Node, scale, RaylibTextMeasurer.ForScale(scale), atlases);
            yield return 0.2f * (i + 1f) / canvases.Count;
        }

        var done = 0;
        foreach (var (pixels, style) in atlases)
        {
            FontLibrary.GetAtlas(pixels, style);
            yield return 0.2f + (0.8f * ++done / atlases.Count);
        }
    }

    public void Render(Scene scene)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        if (_timings[0] == 0)
        {
            return;
        }

        FrameCount++;
        if (FrameCount > WarmUpFrames)
        {
            SteadyAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            _steadyTicks += _timings[0];
            _steadyFrames++;
        }
    }

    /// <summary>Lays out and draws all canvases; call between BeginDrawing and EndDrawing, after the 3D scene.</summary>
    public void Draw()
    {
        var start = Stopwatch.GetTimestamp();
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        UIScreen.Width = width;
        UIScreen.Height = height;
        Canvas.GetSorted(_canvases);
        LastBatchBreaks = 0;
        LastVertexCount = 0;
        LastGlyphCount = 0;
        LastBackdropFolded = false;
        if (_canvases.Count == 0)
        {
            _timings[0] = 0;
            return;
        }

        // Texts measure with the atlases of the bottom canvas's scale (canvases normally share one).
        var first = _canvases[0];
        TextMeasurement.Current = RaylibTextMeasurer.ForScale(ScaleOf(first, width, height));

        _screenHeight = height;
        _pixelRatio = width > 0 ? (float)GetRenderWidth() / width : 1f;
        _windowUntouched = true;
        BeginUI(width, height);
        try
        {
            for (var i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                canvas.BuildDrawList();
                WarmAtlases(canvas);
                DrawList(canvas.DrawList, canvas.ScaleFactor);
            }
        }
        finally
        {
            EndUI();
            _textures.EndFrame();
        }

        _timings[0] = Stopwatch.GetTimestamp() - start;
    }

    public void Dispose()
    {
        if (_steadyFrames > 0)
        {
            Log.Info($"UI: {FrameCount} frames, {SteadyMeanMilliseconds.ToString("0.000", CultureInfo.InvariantCulture)} ms a frame, {SteadyAllocatedBytes} bytes allocated after {WarmUpFrames} frames");
        }

        _textures.Dispose();
    }

    /// <summary>
    /// The first time a canvas is drawn (and again when its scale changes), loads the atlases every text under
    /// it may draw with, hidden ones included: its size, every size a best-fit text may settle on, and the
    /// bold face of a rich text. An atlas loaded mid-game is a hitch and a few hundred kilobytes; loaded with
    /// the screen, it is neither (the top list's best-fit names would otherwise load sizes as names arrive).
    /// </summary>
    private void WarmAtlases(Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        if (scale != _warmedScale)
        {
            _warmed.Clear();
            _warmedScale = scale;
        }

        if (_warmed.Add(canvas))
        {
            WarmAtlases(canvas.Node, scale);
        }
    }

    private static void WarmAtlases(Node node, float scale)
    {
        var atlases = new HashSet<(int Pixels, FontStyle Style)>();
        CollectAtlases(node, scale, RaylibTextMeasurer.ForScale(scale), atlases);
        foreach (var (pixels, style) in atlases)
        {
            FontLibrary.GetAtlas(pixels, style);
        }
    }

    // Texts are measured at the measurer's (rounded) scale and drawn at the canvas's: both sizes are loaded.
    private static void CollectAtlases(Node node, float scale, RaylibTextMeasurer measurer, HashSet<(int Pixels, FontStyle Style)> atlases)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIText text)
            {
                continue;
            }

            var low = text.BestFit ? Math.Min(text.MinFontSize, text.MaxFontSize) : text.FontSize;
            var high = text.BestFit ? text.MaxFontSize : text.FontSize;
            for (var size = low; size <= high; size++)
            {
                var pixels = (int)MathF.Round(size * scale);
                if (pixels > FontLibrary.MaxPixelSize)
                {
                    break;
                }

                var measured = measurer.PixelSizeFor(size);
                atlases.Add((pixels, FontStyle.Regular));
                atlases.Add((measured, FontStyle.Regular));
                if (text.RichText)
                {
                    atlases.Add((pixels, FontStyle.Bold));
                    atlases.Add((measured, FontStyle.Bold));
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectAtlases(children[i], scale, measurer, atlases);
        }
    }

    private static float ScaleOf(Canvas canvas, int width, int height) =>
        canvas.Scaling == Canvas.ScaleMode.ScaleWithScreenSize
            ? canvas.ScaleFor(new Vector2(Math.Max(1, width), Math.Max(1, height)))
            : canvas.ConstantScaleFactor;

    private static void BeginUI(int width, int height)
    {
        // Whatever the scene left in the batch is drawn first, under its own state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();

        // UI quads wind either way once y is flipped; none may be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void EndUI()
    {
        Rlgl.DrawRenderBatchActive();
        if (_scissorOn)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawList(UIDrawList list, float canvasScale)
    {
        var vertices = list.Vertices;
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            SetClip(cmd.HasClip, cmd.Clip);
            var untouched = _windowUntouched;
            _windowUntouched = false;
            if (untouched && cmd.Kind == UIDrawCommandKind.Triangles && cmd.Texture is null && !cmd.HasClip
                && TryFoldIntoClear(vertices.Slice(cmd.VertexStart, cmd.VertexCount)))
            {
                DrawTriangles(vertices.Slice(cmd.VertexStart + 6, cmd.VertexCount - 6), _textures.Get(null), renderTarget: false);
            }
            else if (cmd.Kind == UIDrawCommandKind.Triangles && cmd.Texture is { IsRenderTarget: true })
            {
                DrawRenderTarget(vertices.Slice(cmd.VertexStart, cmd.VertexCount), _textures.Get(cmd.Texture));
            }
            else if (cmd.Kind == UIDrawCommandKind.Triangles)
            {
                DrawTriangles(vertices.Slice(cmd.VertexStart, cmd.VertexCount), _textures.Get(cmd.Texture), renderTarget: false);
            }
            else if (cmd.Text is { } text)
            {
                DrawText(text, cmd.Matrix, cmd.Alpha, canvasScale);
            }
        }
    }

    /// <summary>
    /// A plain quad over the whole window drawn first (a screen's dimming backdrop), over a window the scene
    /// left one plain colour: the window is cleared to the blend of the two instead, the same pixels without
    /// a blended fill of the whole window. True when done; the caller draws the list's other triangles.
    /// </summary>
    private bool TryFoldIntoClear(ReadOnlySpan<UIVertex> vertices)
    {
        if (vertices.Length < 6 || !WindowBackdrop.TryGetPlain(Time.FrameCount, out var backdrop))
        {
            return false;
        }

        // The list's rectangles are two triangles sharing a diagonal: corners 0, 1, 2 and 5, one colour.
        var color = vertices[0].Color;
        if (vertices[3] != vertices[0] || vertices[4] != vertices[2] || vertices[1].Color != color || vertices[2].Color != color || vertices[5].Color != color)
        {
            return false;
        }

        var min = Vector2.Min(Vector2.Min(vertices[0].Position, vertices[1].Position), Vector2.Min(vertices[2].Position, vertices[5].Position));
        var max = Vector2.Max(Vector2.Max(vertices[0].Position, vertices[1].Position), Vector2.Max(vertices[2].Position, vertices[5].Position));
        var corners = 0;
        foreach (var index in QuadCorners)
        {
            var p = vertices[index].Position;
            if ((p.X != min.X && p.X != max.X) || (p.Y != min.Y && p.Y != max.Y))
            {
                return false;
            }

            corners |= 1 << ((p.X == max.X ? 1 : 0) | (p.Y == max.Y ? 2 : 0));
        }

        // The box's four corners (an axis-aligned rectangle), and the box covers the window.
        if (corners != 0b1111 || min.X > 0f || min.Y > 0f || max.X < UIScreen.Width || max.Y < UIScreen.Height)
        {
            return false;
        }

        var (r, g, b, a) = color.ToBytes();
        Rlgl.DrawRenderBatchActive();
        ClearBackground(WindowBackdrop.Blend(new Raylib_cs.Color(r, g, b, a), backdrop));
        LastVertexCount += 6;
        LastBackdropFolded = true;
        return true;
    }

    /// <summary>
    /// A camera's picture: its colours are premultiplied by alpha (a background cleared to transparent lets the
    /// panel under it show, edges blend without a dark fringe) and its rows run bottom to top. Nothing is drawn
    /// for a target no camera has drawn yet.
    /// </summary>
    private void DrawRenderTarget(ReadOnlySpan<UIVertex> vertices, uint textureId)
    {
        if (textureId == 0)
        {
            return;
        }

        // rlgl draws what its batch holds before it changes the blending.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        DrawTriangles(vertices, textureId, renderTarget: true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        LastBatchBreaks += 2;
    }

    private void DrawTriangles(ReadOnlySpan<UIVertex> vertices, uint textureId, bool renderTarget)
    {
        var height = _screenHeight;
        LastVertexCount += vertices.Length;
        var budget = 0;
        var i = 0;
        while (i + 2 < vertices.Length)
        {
            if (budget <= 0)
            {
                if (i > 0)
                {
                    Rlgl.End();
                }

                // Flushes the batch first when the next vertices would not fit.
                Rlgl.CheckRenderBatchLimit(Chunk);
                BeginQuads(textureId);
                budget = Chunk;
            }

            // Everything goes to the batch as quads, the one mode raylib's batch switches textures
            // cleanly in: the list's two-triangle rectangles as one quad, a lone triangle as a quad
            // with its last corner repeated.
            if (i + 5 < vertices.Length && vertices[i + 3] == vertices[i] && vertices[i + 4] == vertices[i + 2])
            {
                Vertex(vertices[i], height, renderTarget);
                Vertex(vertices[i + 1], height, renderTarget);
                Vertex(vertices[i + 2], height, renderTarget);
                Vertex(vertices[i + 5], height, renderTarget);
                i += 6;
            }
            else
            {
                Vertex(vertices[i], height, renderTarget);
                Vertex(vertices[i + 1], height, renderTarget);
                Vertex(vertices[i + 2], height, renderTarget);
                Vertex(vertices[i + 2], height, renderTarget);
                i += 3;
            }

            budget -= 4;
        }

        if (i > 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Starts quads with a texture. raylib's batch opens a new draw on a texture change (in quad mode)
    /// and resets the texture on a mode change, so the texture is set again after Begin.
    /// </summary>
    private static void BeginQuads(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
    }

    private static void Vertex(in UIVertex v, int height, bool renderTarget)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        var uv = v.Uv;
        if (renderTarget)
        {
            // The tint is premultiplied like the picture, and v counts from the bottom row up.
            r = (byte)((r * a + 127) / 255);
            g = (byte)((g * a + 127) / 255);
            b = (byte)((b * a + 127) / 255);
            uv.Y = 1f - uv.Y;
        }

        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    private void DrawText(UIText text, in Matrix4x4 m, float alpha, float canvasScale)
    {
        var lines = text.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var (r, g, b, a) = text.DrawColor(alpha).ToBytes();
        if (a == 0)
        {
            return;
        }

        var fontSize = text.ResolvedFontSize > 0 ? text.ResolvedFontSize : text.FontSize;
        var pixelSize = (int)MathF.Round(fontSize * canvasScale);
        var atlas = FontLibrary.GetAtlas(pixelSize, text.Style);

        // Window pixels per atlas pixel along the text's x and (downward) y: the element's own scale
        // and rotation on top of the canvas's. Exactly (1, 0) and (0, 1) for text that is not animated.
        var scale = canvasScale > 0f ? 1f / canvasScale : 1f;
        var ax = new Vector2(m.M11, -m.M12) * scale;
        var ay = new Vector2(-m.M21, m.M22) * scale;
        var exact = MathF.Abs(ax.X - 1f) < 1e-3f && MathF.Abs(ay.Y - 1f) < 1e-3f && MathF.Abs(ax.Y) < 1e-4f && MathF.Abs(ay.X) < 1e-4f;
        if (exact)
        {
            ax = Vector2.UnitX;
            ay = Vector2.UnitY;
        }

        // Half the line's leading above the glyphs, so a line sits in the middle of its height.
        var leading = MathF.Round(((fontSize * FontLibrary.LineHeightFactor) - fontSize) * 0.5f * canvasScale);

        // Glyphs of several faces sit in several textures: the quads restart on each change of texture.
        Rlgl.CheckRenderBatchLimit(Chunk);
        var texture = 0u;
        var budget = 0;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = Vector3.Transform(new Vector3(line.X, line.Y, 0f), m);
            var pen = new Vector2(MathF.Round(origin.X), MathF.Round(_screenHeight - origin.Y));
            var x = 0f;
            var span = TextShaper.ForDisplay(line.Content);
            while (!span.IsEmpty)
            {
                ref readonly var glyph = ref atlas.NextGlyph(ref span, out var codePoint);
                if (codePoint != ' ' && glyph.IsDrawn)
                {
                    if (budget <= 0 || glyph.Texture.Id != texture)
                    {
                        if (texture != 0)
                        {
                            Rlgl.End();
                        }

                        Rlgl.CheckRenderBatchLimit(Chunk);
                        texture = glyph.Texture.Id;
                        BeginQuads(texture);
                        Rlgl.Color4ub(r, g, b, a);
                        budget = Chunk;
                    }

                    budget -= 4;
                    var src = glyph.Source;
                    var texWidth = (float)glyph.Texture.Width;
                    var texHeight = (float)glyph.Texture.Height;
                    var gx = x + glyph.Offset.X;
                    var gy = leading + glyph.Offset.Y;
                    var gw = glyph.Size.X;
                    var gh = glyph.Size.Y;
                    var u0 = src.X / texWidth;
                    var v0 = src.Y / texHeight;
                    var u1 = (src.X + src.Width) / texWidth;
                    var v1 = (src.Y + src.Height) / texHeight;
                    Corner(pen, ax, ay, gx, gy, u0, v0);
                    Corner(pen, ax, ay, gx, gy + gh, u0, v1);
                    Corner(pen, ax, ay, gx + gw, gy + gh, u1, v1);
                    Corner(pen, ax, ay, gx + gw, gy, u1, v0);
                    LastGlyphCount++;
                }

                x += glyph.Advance;
            }
        }

        if (texture != 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(Vector2 pen, Vector2 ax, Vector2 ay, float x, float y, float u, float v)
    {
        var p = pen + (ax * x) + (ay * y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void SetClip(bool active, Rect clip)
    {
        if (active == _scissorOn && (!active || clip == _scissor))
        {
            return;
        }

        // The scissor applies to everything still in the batch, so the batch is drawn first.
        Rlgl.DrawRenderBatchActive();
        LastBatchBreaks++;
        if (!active)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
            return;
        }

        // UI space already has GL's bottom-left origin; only the framebuffer's pixel density differs.
        var ratio = _pixelRatio;
        var x0 = (int)MathF.Floor(clip.X * ratio);
        var y0 = (int)MathF.Floor(clip.Y * ratio);
        var x1 = (int)MathF.Ceiling(clip.XMax * ratio);
        var y1 = (int)MathF.Ceiling(clip.YMax * ratio);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissorOn = true;
        _scissor = clip;
    }
}
