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
/// A camera drawing into a render target, shown by a raw image over a green panel, in a real window of the test
/// process with the app's scene and UI renderers: the window's camera sees an empty blue sky, the preview camera
/// a red cube far away, in the top half of its view, over a transparent background.
/// </summary>
public sealed class RenderTargetWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    // Where the raw image sits, in window pixels from the top-left: larger than the target, so that its texels
    // are blended by the filter, where a dark fringe would show between the cube and the panel.
    private const int Left = 20;
    private const int Top = 40;
    private const int ShownWidth = 240;
    private const int ShownHeight = 180;

    private static readonly (int R, int G, int B) Sky = (26, 51, 179);
    private static readonly (int R, int G, int B) Panel = (40, 200, 60);

    // Red × (ambient 0.3 + light 0.5 head-on): the face toward the camera.
    private static readonly (int R, int G, int B) LitRed = (204, 0, 0);

    // The window's cameras may draw through a smaller or a multisampled target; the preview is drawn apart from them.
    [DisplayTheory]
    [InlineData(100, false)]
    [InlineData(50, false)]
    [InlineData(100, true)]
    public void APreviewCamerasTarget_ShowsTheCubeLitAndUpright_OverThePanel_AndTheWindowShowsTheMainCamera(int resolutionPercent, bool multisampling)
    {
        Time.TargetFrameRate = 0;
        var ambient = RenderSettings.AmbientLight;
        var (percent, msaa) = (RenderSettings.ResolutionPercent, RenderSettings.Multisampling);
        RenderSettings.ResolutionPercent = resolutionPercent;
        RenderSettings.Multisampling = multisampling;
        using var window = DesktopWindow.TryOpen(Width, Height, out var error);
        Assert.True(window is not null, error);
        var scene = new Scene("render-target");
        Scene.Active = scene;
        var loop = new GameLoop(new TestClock(), scene);
        using var sceneRenderer = new SceneRenderer();
        using var ui = new UIRenderer();
        loop.Renderer = new Chain(sceneRenderer, ui);
        try
        {
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
            var light = new Node("Light", scene: scene).AddComponent<Light>();
            light.Intensity = 0.5f;

            var main = new Node("Camera", scene: scene).AddComponent<Camera>();
            main.Transform.Position = new Vector3(0f, 0f, -10f);
            main.BackgroundColor = FromBytes(Sky);

            var target = Texture2D.CreateRenderTarget(160, 120, "Preview");
            var preview = new Node("Preview camera", scene: scene).AddComponent<Camera>();
            preview.TargetTexture = target;
            preview.OrthographicSize = 2f;
            preview.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            preview.Transform.Position = new Vector3(1000f, 0f, -10f);

            // The cube's face spans 0.4 to 1.6 of the view's ±2 up and down: the top half only.
            var cube = new Node("Cube", scene: scene).AddComponent<MeshRenderer>();
            cube.Mesh = Cube(1.2f);
            cube.SharedMaterial = Material.Lit(new Color(1f, 0f, 0f));
            cube.Transform.Position = new Vector3(1000f, 1f, 0f);

            var canvas = new Node("Canvas", scene: scene).AddComponent<Canvas>();
            canvas.Scaling = Canvas.ScaleMode.ConstantPixelSize;
            var panel = AddImage<Image>(canvas.Node, Left, Top);
            panel.Color = FromBytes(Panel);
            var shown = AddImage<RawImage>(panel.Node, 0, 0);
            shown.Texture = target;

            // A target no camera draws shows nothing, over the sky.
            AddImage<RawImage>(canvas.Node, 290, 10, 20, 20).Texture = Texture2D.CreateRenderTarget(20, 20, "Never drawn");

            var frame = Frames(window!, loop, 3)!;
            Assert.False(cube.Mesh.IsDisposed);
            Assert.True(cube.IsVisible, "the cube, seen only by the preview camera, is not visible");
            Assert.Equal((1, 2), (sceneRenderer.LastFrameStats.TargetCameras, sceneRenderer.LastFrameStats.Cameras));
            AssertPicture(frame, "first frames");

            // A resized target is made anew at the new size; the camera's view keeps the cube where it was.
            target.Resize(200, 150);
            frame = Frames(window!, loop, 2)!;
            Assert.Equal(200f / 150f, preview.Aspect, 3);
            AssertPicture(frame, "after the target was resized");

            // Steady frames, with the preview drawn and shown, allocate nothing.
            Frames(window!, loop, 10);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Frames(window!, loop, 30, capture: false);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        finally
        {
            RenderSettings.AmbientLight = ambient;
            (RenderSettings.ResolutionPercent, RenderSettings.Multisampling) = (percent, msaa);
            foreach (var root in scene.Roots.ToArray())
            {
                scene.DestroyImmediate(root);
            }

            Scene.Active = null;
        }
    }

    private static void AssertPicture(ImageData frame, string when)
    {
        // Outside the panel: the main camera's sky, also under the target no camera drew.
        foreach (var (x, y) in new[] { (5, 5), (300, 230), (Left + ShownWidth + 20, Top + 10), (300, 20) })
        {
            AssertNear(Sky, Pixel(frame, x, y), 6, $"{when}: the sky at ({x}, {y})");
        }

        // The cube's middle, a quarter of the way down the image, lit head-on.
        AssertNear(LitRed, Pixel(frame, Left + (ShownWidth / 2), Top + (ShownHeight / 4)), 14, $"{when}: the cube's middle");

        // Its bottom half is the panel, seen through the transparent background.
        AssertNear(Panel, Pixel(frame, Left + (ShownWidth / 2), Top + (ShownHeight * 3 / 4)), 6, $"{when}: the image's bottom half");

        int redTop = 0, redBottom = 0, dark = 0;
        for (var y = Top; y < Top + ShownHeight; y++)
        {
            for (var x = Left; x < Left + ShownWidth; x++)
            {
                var p = Pixel(frame, x, y);
                if (p.R > 150 && p.G < 60)
                {
                    _ = y < Top + (ShownHeight / 2) ? redTop++ : redBottom++;
                }

                // Every pixel is the cube, the panel or a blend of the two: a blend with black is a dark fringe.
                var share = (p.R / (float)LitRed.R) + (p.G / (float)Panel.G);
                if (share < 0.85f)
                {
                    dark++;
                }
            }
        }

        // The face covers 0.3 × 0.225 of the view: about 0.3 × 240 by 0.3 × 180 pixels.
        Assert.True(redTop > 2000, $"{when}: only {redTop} red pixels in the image's top half");
        Assert.True(redBottom == 0, $"{when}: {redBottom} red pixels in the image's bottom half (upside down?)");
        Assert.True(dark < 12, $"{when}: {dark} pixels darker than the cube and the panel blended");
    }

    private static ImageData? Frames(DesktopWindow window, GameLoop loop, int count, bool capture = true)
    {
        ImageData? frame = null;
        for (var i = 0; i < count; i++)
        {
            window.BeginFrame();
            loop.Frame();
            if (capture && i == count - 1)
            {
                frame = ScreenCapture.Capture();
                Assert.Equal((Width, Height), (frame.Width, frame.Height));
            }

            DesktopWindow.EndFrame();
        }

        return frame;
    }

    private static T AddImage<T>(Node parent, int left, int top, int width = ShownWidth, int height = ShownHeight)
        where T : Image, new()
    {
        var node = new Node(typeof(T).Name, parent);
        node.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), new Vector2(left, -top), new Vector2(width, height));
        return node.AddComponent<T>();
    }

    /// <summary>A cube of side <paramref name="size"/> about its origin, four corners a face, wound clockwise seen from outside.</summary>
    private static Mesh Cube(float size)
    {
        var h = size / 2f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Seen from outside, a runs right and b up when a × b = −n (x right, y up, z away from the eye).
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var b = Vector3.Cross(-n, a);

            var first = vertices.Count;
            foreach (var (u, v) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + (a * u) + (b * v)) * h);
                normals.Add(n);
            }

            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        var mesh = new Mesh("Cube");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    private static Color FromBytes((int R, int G, int B) c) => Color.FromBytes((byte)c.R, (byte)c.G, (byte)c.B);

    private static (int R, int G, int B) Pixel(ImageData image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: {actual}, expected {expected} ± {tolerance}");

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
