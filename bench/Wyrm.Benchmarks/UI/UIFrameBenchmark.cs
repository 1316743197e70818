/*
 * Measures what a UI canvas costs per frame when nothing on it changes. Setup builds the node tree
 * once under the active scene, then runs the start pass and one draw-list build, so first-time
 * work stays out of the measurement. The benchmark repeats that build on the same canvas, and
 * Cleanup clears the static active scene that Setup set.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Benchmarks.UI;

/// <summary>
/// Layout and draw-list build of a shop-like screen: a scroll view over a grid of 100 offers, each a
/// button with a picture and two labels (300 widgets), laid out and listed every frame with nothing changing.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private Scene _scene = null!;
    private Canvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The screen size is static, so it is set here rather than left at whatever ran earlier in
        // the process.
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        _scene = new Scene("bench-ui");
        Scene.Active = _scene;
        var canvasNode = new Node("Canvas", scene: _scene);
        _canvas = canvasNode.AddComponent<Canvas>();
        var view = new Node("View", canvasNode).AddComponent<RectTransform>().Stretch(40, 40, 40, 100);
        view.Node.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f);
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        var content = new Node("Content", view.Node).AddComponent<RectTransform>();
        // The height starts at 0 because the size fitter below takes it from the grid: 100 cells
        // in 5 columns make 20 rows, so 20 * 260 + 19 * 12 = 5428 units.
        content.Anchor(new Vector2(0, 1), Vector2.Zero, new Vector2(1200, 0));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(220, 260);
        grid.Spacing = new Vector2(12, 12);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < 100; i++)
        {
            var cell = new Node($"Offer{i}", content.Node).AddComponent<RectTransform>();
            cell.Node.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.45f);
            cell.Node.AddComponent<Button>();
            var picture = new Node("Picture", cell.Node).AddComponent<RectTransform>().Stretch(20, 80, 20, 20);
            picture.Node.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.2f);
            var title = new Node("Title", cell.Node).AddComponent<RectTransform>();
            // Title and price share an anchor and a height of 30, and their offsets 50 and 20 lie
            // 30 apart, so the labels meet without overlapping.
            title.Anchor(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(200, 30), new Vector2(0.5f, 0.5f));
            title.Node.AddComponent<Text>().Content = $"Dragon head {i}";
            var price = new Node("Price", cell.Node).AddComponent<RectTransform>();
            price.Anchor(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 30), new Vector2(0.5f, 0.5f));
            price.Node.AddComponent<Text>().Content = $"{(i + 1) * 50} coins";
        }

        _scene.RunStarts();
        _canvas.BuildDrawList();
    }

    [Benchmark]
    public int LayoutAndDrawList()
    {
        _canvas.BuildDrawList();
        // Returning a value that depends on the list keeps the build from being removed as dead
        // code.
        return _canvas.DrawList.CommandCount;
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Active = null;
}
