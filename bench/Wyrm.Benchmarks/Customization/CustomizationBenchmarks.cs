using BenchmarkDotNet.Attributes;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Benchmarks.Customization;

/// <summary>
/// The customization screen as the game builds it (the client's world, the screen with its strip, tabs and
/// palettes, the menu's dragon preview), headless on a test clock, the editor page open on the default
/// preset. <see cref="IdleFrame"/> is a frame with nothing changing, the screen's canvas laid out and listed
/// as the UI renderer does; <see cref="OneColourChange"/> paints the selected section (alternating two palette
/// colours), recolours the strip and builds the preview again, as a save does. The ratio of the two says what
/// an edit costs against a frame of the open screen.
/// </summary>
[MemoryDiagnoser]
public class CustomizationBenchmarks
{
    private readonly TestClock _clock = new();
    private Scene _scene = null!;
    private GameLoop _loop = null!;
    private CustomizationWindow _window = null!;
    private DragonPreviewWidget _preview = null!;
    private Canvas _canvas = null!;
    private string _folder = null!;
    private Color _a;
    private Color _b;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        _folder = Path.Combine(Path.GetTempPath(), "wyrm-bench-custom-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Preferences.Current = new Preferences(Path.Combine(_folder, Preferences.FileName));
        UserSettings.ProfileFolder = Path.Combine(_folder, UserSettings.PROFILE_FOLDER);
        _scene = new Scene("bench-customization");
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene);
        _scene.CreateNode("Account").AddComponent<UserSettings>();
        UserSettings.IsPresetLoaded = true;
        var world = ArenaScene.Build(_loop, _scene);
        _window = CustomizationLayouts.Build(world.UIRoot, world.UI);
        _canvas = _window.Node.GetComponentInParent<Canvas>()!;
        _preview = DragonPreviewWidget.Create(new Node("Preview", world.UIRoot).AddComponent<RectTransform>().Node, "Bench preview");
        var colors = world.Colors.GetColors();
        (_a, _b) = (colors[2], colors[3]);
        Frames(2);
        _window.Show();
        _preview.BuildNow();

        // Past the opening animations and the first layouts.
        Frames(120);
    }

    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        Frames(1);
        _canvas.BuildDrawList();
        return _canvas.DrawList.CommandCount;
    }

    [Benchmark]
    public int OneColourChange()
    {
        _flip = !_flip;
        _window.PaintSelected(_flip ? _a : _b);
        _window.RefreshColors();
        _preview.BuildNow();

        // What the frame's end does: the previous preview's controller goes for good.
        _scene.FlushDestroyed();
        return _window.SectionCount;
    }

    /// <summary>Idle frames with the world alone (the screen closed): what the client's world allocates by itself.</summary>
    [Benchmark]
    public int IdleFrameScreenClosed()
    {
        if (_window.IsShown)
        {
            _window.Hide();
        }

        Frames(1);
        _canvas.BuildDrawList();
        return _canvas.DrawList.CommandCount;
    }

    [Benchmark]
    public int StripOnly()
    {
        _flip = !_flip;
        _window.PaintSelected(_flip ? _a : _b);
        _window.RefreshColors();
        return _window.SectionCount;
    }

    [Benchmark]
    public int PreviewOnly()
    {
        _preview.BuildNow();
        _scene.FlushDestroyed();
        return _window.SectionCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        Scene.Active = null;
        Preferences.Current = null;
        UserSettings.ProfileFolder = null;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1d / 60d);
            _loop.Frame();
        }
    }
}
