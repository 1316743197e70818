/*
 * Checks the geometry that Image and RawImage put into the canvas's draw list, and the pixels of
 * the generated UISprites. Geometry tests place one image in the middle of the canvas, let
 * OnlyTriangles build the list and compare vertices with positions and UVs worked out by hand.
 * Positions have y going up, while the v coordinate runs down the texture, so a lower corner has
 * the larger v.
 */
using System.Numerics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Drawing;

namespace Wyrm.Engine.Tests.UI;

public sealed class ImageTests
{
    [Fact]
    public void SpriteRegion_GivesTheQuadItsTextureAndUvs()
    {
        using var ui = new UITestScene();
        var texture = new Texture2D(64, 32, "atlas");
        var image = AddImage(ui, new Vector2(100, 50));
        // In the 64×32 texture, u runs from 16 / 64 = 0.25 to 48 / 64 = 0.75 and v from 8 / 32 =
        // 0.25 to 24 / 32 = 0.75.
        image.Sprite = new Sprite(texture, new RectInt(16, 8, 32, 16), new Vector2(0.5f, 0.5f));

        var (command, v) = OnlyTriangles(ui);

        Assert.Same(texture, command.Texture);
        Assert.Equal(6, v.Length);

        // Corners lower-left, upper-left, upper-right; v runs down the texture.
        Assert.Equal(new Vector2(0.25f, 0.75f), v[0].Uv);
        Assert.Equal(new Vector2(0.25f, 0.25f), v[1].Uv);
        Assert.Equal(new Vector2(0.75f, 0.25f), v[2].Uv);
        Assert.Equal(new Vector2(590, 335), v[0].Position);
        Assert.Equal(new Vector2(690, 385), v[2].Position);
    }

    [Fact]
    public void Sliced_KeepsTheBorderPixels_AndStretchesTheMiddle()
    {
        using var ui = new UITestScene();
        var image = AddImage(ui, new Vector2(200, 100));
        image.Sprite = Sprite.Create(new Texture2D(32, 32));
        image.Type = Image.ImageType.Sliced;
        image.Border = new Vector4(8, 8, 8, 8);

        var (_, v) = OnlyTriangles(ui);

        // Three by three cells with two triangles of three vertices each. The border is 8 px on
        // every side, and 8 / 32 gives the 0.25 step in the UVs.
        Assert.Equal(9 * 6, v.Length);

        // The first cell is the lower-left corner: 8×8 pixels showing the texture's first quarter.
        Assert.Equal(new Vector2(540, 310), v[0].Position);
        Assert.Equal(new Vector2(548, 318), v[2].Position);
        Assert.Equal(new Vector2(0f, 1f), v[0].Uv);
        Assert.Equal(new Vector2(0.25f, 0.75f), v[2].Uv);

        // The middle cell spans everything between the borders.
        var middle = v.AsSpan(4 * 6, 6);
        // Cell 4, counted from 0, is the middle of the grid. The image spans 540 to 740 by 310 to
        // 410, so taking 8 px off each side leaves 548 to 732 by 318 to 402.
        Assert.Equal(new Vector2(548, 318), middle[0].Position);
        Assert.Equal(new Vector2(732, 402), middle[2].Position);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInsideTheRectangle()
    {
        using var ui = new UITestScene();
        var image = AddImage(ui, new Vector2(100, 100));
        image.Sprite = Sprite.Create(new Texture2D(40, 20));
        image.PreserveAspect = true;

        var (_, v) = OnlyTriangles(ui);

        // A 2:1 sprite in a 100×100 rectangle keeps the full width and gets 50 px of height,
        // centered: y runs from 360 − 25 to 360 + 25.
        Assert.Equal(new Vector2(590, 335), v[0].Position);
        Assert.Equal(new Vector2(690, 385), v[2].Position);
    }

    [Fact]
    public void RawImage_ShowsDecodedBytes_AndKeepsItsPictureWhenBytesAreBad()
    {
        using var ui = new UITestScene();
        var node = new Node("avatar", ui.Canvas.Node);
        node.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var raw = node.AddComponent<RawImage>();
        // 8×4 pixels of four bytes. Only the first pixel is set, to an opaque red of 200; the rest
        // stay transparent.
        var rgba = new byte[8 * 4 * 4];
        rgba[0] = 200;
        rgba[3] = 255;

        Assert.True(raw.TryLoadImage(ImageCodec.EncodePng(rgba, 8, 4), out var error), error);
        var texture = raw.Texture!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(200, 0, 0), texture.GetPixel(0, 0));

        // Two ways to fail: bytes that are no image, and a valid picture whose width of 8 exceeds
        // the limit of 4. Both must return an error and leave the earlier texture in place.
        Assert.False(raw.TryLoadImage([1, 2, 3, 4], out error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(raw.TryLoadImage(ImageCodec.EncodePng(rgba, 8, 4), out error, maxDimension: 4));
        Assert.Contains("8x4", error, StringComparison.Ordinal);
        Assert.Same(texture, raw.Texture);

        // Selects the right half of the texture, so the lower-left corner starts at u = 0.5, with
        // v = 1 at the bottom.
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var (command, v) = OnlyTriangles(ui);
        Assert.Same(texture, command.Texture);
        Assert.Equal(new Vector2(0.5f, 1f), v[0].Uv);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(20)]
    public void UISprites_AreOpaqueInsideAndClearOutside(int radius)
    {
        var rounded = UISprites.RoundedRectangle(radius).Texture;
        var size = rounded.Width;
        Assert.Equal(0f, rounded.GetPixel(0, 0).A);
        // The edge pixel is compared to two decimals only, leaving room for smoothing; the center
        // must be fully opaque.
        Assert.Equal(1f, rounded.GetPixel(size / 2, 0).A, 2);
        Assert.Equal(1f, rounded.GetPixel(size / 2, size / 2).A);
        Assert.Equal(new Vector4(radius, radius, radius, radius), UISprites.RoundedBorder(radius));

        var circle = UISprites.Circle(radius * 2).Texture;
        Assert.Equal(0f, circle.GetPixel(0, 0).A);
        Assert.Equal(1f, circle.GetPixel(radius, radius).A);
        // Asking again for the same size must return the same texture object, not draw a new one.
        Assert.Same(circle, UISprites.Circle(radius * 2).Texture);
    }

    /// <summary>
    /// The image is centered on the canvas, so its corners lie at 640 ± width / 2 and 360 ± height
    /// / 2.
    /// </summary>
    private static Image AddImage(UITestScene ui, Vector2 size)
    {
        var node = new Node("image", ui.Canvas.Node);
        node.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return node.AddComponent<Image>();
    }

    /// <summary>
    /// Expects the whole canvas to produce a single triangle command, so a test may draw only one
    /// image. The vertices are copied out of the shared list, cut to the command's own range.
    /// </summary>
    private static (UIDrawCommand Command, UIVertex[] Vertices) OnlyTriangles(UITestScene ui)
    {
        ui.Canvas.BuildDrawList();
        var list = ui.Canvas.DrawList;
        Assert.Equal(1, list.CommandCount);
        var command = list.Commands[0];
        Assert.Equal(UIDrawCommandKind.Triangles, command.Kind);
        return (command, list.Vertices.Slice(command.VertexStart, command.VertexCount).ToArray());
    }
}
