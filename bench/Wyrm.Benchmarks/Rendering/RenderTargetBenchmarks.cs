using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Raylib.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Benchmarks.Rendering;

/// <summary>
/// What a 1280×300 preview costs a whole displayed frame (update, scene, UI, buffer swap) at 1280×720: the render
/// benchmark's 2,000-object field with a raw image across the window's width. In the reference the image shows a
/// plain picture of that size; in the measured case it shows a render target that a second camera draws every
/// frame, a model of a dozen lit boxes far from the field, cleared to transparent. Needs a display (Xvfb).
/// </summary>
[MemoryDiagnoser]
public class RenderTargetBenchmarks
{
    private const int TargetWidth = 1280;
    private const int TargetHeight = 300;

    private readonly TestClock _clock = new();
    private DesktopWindow _window = null!;
    private SceneRenderer _renderer = null!;
    private UIRenderer _ui = null!;
    private GameLoop _loop = null!;
    private Scene _scene = null!;

    [GlobalSetup(Target = nameof(PlainPicture))]
    public void SetupPlain() => Setup(preview: false);

    [GlobalSetup(Target = nameof(Preview))]
    public void SetupPreview() => Setup(preview: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        _ui.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainPicture() => Frame();

    [Benchmark]
    public int Preview() => Frame();

    private void Setup(bool preview)
    {
        Time.TargetFrameRate = 0;
        _window = DesktopWindow.TryOpen(1280, 720, out var error) ?? throw new InvalidOperationException(error);
        _scene = new Scene("bench-render-target");
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene);
        _renderer = new SceneRenderer();
        _ui = new UIRenderer();
        _loop.Renderer = new Chain(_renderer, _ui);
        Time.TargetFrameRate = 0;
        BenchScene.Build(_scene, 1900, 60, 20);

        Texture2D picture;
        if (preview)
        {
            picture = Texture2D.CreateRenderTarget(TargetWidth, TargetHeight, "Preview");
            var camera = new Node("Preview camera", null, _scene).AddComponent<Camera>();
            camera.TargetTexture = picture;
            camera.Orthographic = false;
            camera.FieldOfView = 30f;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.Transform.Position = new Vector3(500f, 2f, -12f);
            camera.Transform.LookAt(new Vector3(500f, 0f, 0f));
            var box = BenchScene.Box("Scale", 0.4f);
            var material = Material.Lit(new Color(0.3f, 0.7f, 0.4f), "Scale");
            for (var i = 0; i < 12; i++)
            {
                var node = new Node("Scale", null, _scene);
                node.Transform.Position = new Vector3(494f + i, MathF.Sin(i * 0.7f), 0f);
                var renderer = node.AddComponent<MeshRenderer>();
                renderer.Mesh = box;
                renderer.SharedMaterial = material;
            }
        }
        else
        {
            picture = new Texture2D(TargetWidth, TargetHeight, "Picture");
            picture.Fill(new Color(0.3f, 0.7f, 0.4f, 0.5f));
            picture.Apply();
        }

        var canvas = new Node("Canvas", null, _scene).AddComponent<Canvas>();
        var image = new Node("Image", canvas.Node);
        image.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(TargetWidth, TargetHeight), new Vector2(0.5f, 0f));
        image.AddComponent<RawImage>().Texture = picture;

        // Uploads, shader compiles and the target's first render texture happen in the first frames.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }
    }

    private int Frame()
    {
        _clock.Advance(1d / 60d);
        _window.BeginFrame();
        _loop.Frame();
        DesktopWindow.EndFrame();
        return _renderer.LastFrameStats.DrawCalls;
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
