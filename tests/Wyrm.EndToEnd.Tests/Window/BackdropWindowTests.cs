using System.Numerics;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Raylib.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Color = Wyrm.Engine.Rendering.Color;
using Image = Wyrm.Engine.UI.Image;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// A screen's dimming backdrop, a plain image over the whole window, in a real window: over an empty world it
/// goes out as a clear of the window to the blended colour, which must give the pixels the GPU's blend gives;
/// over a world with something drawn it is blended as usual, and what was drawn shows through it.
/// </summary>
public sealed class BackdropWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Sky = Color.FromBytes(18, 23, 31);

    [DisplayTheory]
    [InlineData(8, 10, 20, 140)]
    [InlineData(255, 255, 255, 77)]
    [InlineData(200, 40, 90, 255)]
    [InlineData(0, 0, 0, 1)]
    public void ABackdropOverAnEmptyWorld_IsClearedToTheColourTheBlendGives_AndOverADrawnWorldIsBlended(byte r, byte g, byte b, byte a)
    {
        Time.TargetFrameRate = 0;

        // The world drawn straight into the window: through a smaller or multisampled target it is never plain.
        var (percent, msaa) = (RenderSettings.ResolutionPercent, RenderSettings.Multisampling);
        RenderSettings.ResolutionPercent = 100;
        RenderSettings.Multisampling = false;
        using var window = DesktopWindow.TryOpen(Width, Height, out var error);
        Assert.True(window is not null, error);
        var scene = new Scene("backdrop");
        Scene.Active = scene;
        var loop = new GameLoop(new TestClock(), scene);
        using var sceneRenderer = new SceneRenderer();
        using var ui = new UIRenderer();
        loop.Renderer = new Chain(sceneRenderer, ui);
        try
        {
            var camera = new Node("Camera", scene: scene).AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.BackgroundColor = Sky;
            var cube = new Node("Cube", scene: scene).AddComponent<MeshRenderer>();
            cube.Mesh = Square(2f);
            cube.SharedMaterial = Material.Unlit(new Color(1f, 0.9f, 0.1f));
            cube.Node.SetActive(false);

            var canvas = new Node("Canvas", scene: scene).AddComponent<Canvas>();
            canvas.Scaling = Canvas.ScaleMode.ConstantPixelSize;
            var backdrop = new Node("Backdrop", canvas.Node);
            backdrop.AddComponent<RectTransform>().Stretch();
            backdrop.AddComponent<Image>().Color = Color.FromBytes(r, g, b, a);

            // A panel over the backdrop still draws after it.
            var panel = new Node("Panel", canvas.Node);
            panel.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(40f, 30f));
            panel.AddComponent<Image>().Color = Color.FromBytes(40, 200, 60);

            var folded = Frames(window!, loop, 3);
            Assert.True(ui.LastBackdropFolded, "the backdrop over an empty world was blended, not cleared");

            cube.Node.SetActive(true);
            var blended = Frames(window!, loop, 3);
            Assert.False(ui.LastBackdropFolded, "the backdrop over a drawn world was cleared over it");

            // Away from the square, the sky under the backdrop: the same pixels whichever way it went out.
            foreach (var (x, y) in new[] { (300, 220), (160, 20), (100, 200) })
            {
                Assert.Equal(Pixel(blended, x, y), Pixel(folded, x, y));
            }

            Assert.Equal((40, 200, 60), Pixel(folded, 20, 20));
            Assert.Equal((40, 200, 60), Pixel(blended, 20, 20));

            // The square shows through a backdrop that is not opaque.
            if (a < 255)
            {
                Assert.NotEqual(Pixel(folded, Width / 2, Height / 2), Pixel(blended, Width / 2, Height / 2));
            }
        }
        finally
        {
            (RenderSettings.ResolutionPercent, RenderSettings.Multisampling) = (percent, msaa);
            foreach (var root in scene.Roots.ToArray())
            {
                scene.DestroyImmediate(root);
            }

            Scene.Active = null;
        }
    }

    private static ImageData Frames(DesktopWindow window, GameLoop loop, int count)
    {
        ImageData? frame = null;
        for (var i = 0; i < count; i++)
        {
            window.BeginFrame();
            loop.Frame();
            if (i == count - 1)
            {
                frame = ScreenCapture.Capture();
            }

            DesktopWindow.EndFrame();
        }

        return frame!;
    }

    /// <summary>A square of side <paramref name="size"/> facing the camera, wound clockwise seen from in front.</summary>
    private static Mesh Square(float size)
    {
        var h = size / 2f;
        var mesh = new Mesh("Square");
        mesh.SetVertices((ReadOnlySpan<Vector3>)[new Vector3(-h, -h, 0f), new Vector3(-h, h, 0f), new Vector3(h, h, 0f), new Vector3(h, -h, 0f)]);
        mesh.SetNormals((ReadOnlySpan<Vector3>)[-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetTriangles((ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    private static (int R, int G, int B) Pixel(ImageData image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private sealed class Chain(params IFrameRenderer[] renderers) : IFrameRenderer
    {
        public void Render(Scene scene)
        {
            foreach (var renderer in renderers)
            {
                renderer.Render(scene);
            }
        }
    }
}
