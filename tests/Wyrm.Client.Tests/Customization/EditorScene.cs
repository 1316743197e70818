using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Client.Tests.Customization;

/// <summary>
/// The customization screen's palette and gradient editor as the layout builds them, on a canvas for
/// 1280 × 720 units shown on a window of the given size, run frame by frame on a test clock. The palette
/// holds four colours; the pointer is scripted, so markers are pressed and dragged as a player does.
/// </summary>
internal sealed class EditorScene : IDisposable
{
    public static readonly Color Red = Color.FromBytes(255, 0, 0);
    public static readonly Color Green = Color.FromBytes(0, 128, 0);
    public static readonly Color Yellow = Color.FromBytes(255, 255, 0);
    public static readonly Color Blue = Color.FromBytes(0, 0, 255);

    private PointerSample _next;

    public EditorScene(int width = 1280, int height = 720, int seed = 7)
    {
        UIScreen.Width = width;
        UIScreen.Height = height;
        Scene = new Scene("palette test");
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene);
        Events = new Node("EventSystem", scene: Scene).AddComponent<EventSystem>();
        Events.PointerSource = NextPointer;
        Colors = new Node("Colors", scene: Scene).AddComponent<ColorManager>();
        Colors.SetColors(
        [
            new PresetDataColorServer { id = 11, name = "Red", rgb = "#FF0000", is_purchased = true },
            new PresetDataColorServer { id = 12, name = "Green", rgb = "green", price = 150 },
            new PresetDataColorServer { id = 13, name = "Yellow", rgb = "#FFFF00", is_purchased = true },
            new PresetDataColorServer { id = 14, name = "Blue", rgb = "#0000FF", price = 40 },
        ]);

        Canvas = new Node("Canvas", scene: Scene).AddComponent<Canvas>();
        Window = new Node("CustomizationWindow", Canvas.Node).AddComponent<CustomizationWindow>();
        var palettePanel = new Node("PalettePanel", Canvas.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(520f, 110f), new Vector2(0.5f, 0f));
        Palette = PaletteTemplates.BuildColorPalette(palettePanel.Node);
        Scroll = PaletteTemplates.BuildGradientScroll(Canvas.Node);
        Scroll.Random = new GameRandom(seed);
        Frame();
    }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public EventSystem Events { get; }

    public ColorManager Colors { get; }

    public Canvas Canvas { get; }

    public CustomizationWindow Window { get; }

    public ColorPaletteWidget Palette { get; }

    public GradientScroll Scroll { get; }

    /// <summary>A default-shaped preset whose body type 0 has keys at <paramref name="positions"/>, coloured red, green, yellow, blue in turn.</summary>
    public static PresetData PresetWithKeys(params int[] positions)
    {
        var preset = PresetData.GetDefaultPreset(1, "Preset-name-1");
        Color[] colors = [Red, Green, Yellow, Blue];
        preset.SetColorKeys(0, [.. positions.Select((p, i) => new ColorKeyData(p, new SerializableColor(colors[i % colors.Length])))]);
        return preset;
    }

    /// <summary>Shows the editor on body type 0 of <paramref name="preset"/> with the palette wired to it, as the gradients tab does.</summary>
    public PresetData ShowGradient(PresetData preset)
    {
        Palette.Init((begin, _) => Scroll.ChangeColor(begin), () => Scroll.RemoveCurrentKey());
        Scroll.Show(Window, preset, 0);
        Frame();
        return preset;
    }

    public void Frame()
    {
        Clock.Advance(1d / 60d);
        Loop.Frame();
    }

    /// <summary>Where the centre of an element is, in UI pixels, after laying out.</summary>
    public Vector2 Centre(RectTransform rect)
    {
        Canvas.UpdateLayout();
        return rect.WorldRect.Center;
    }

    /// <summary>Presses and releases the pointer over the centre of <paramref name="rect"/>, one frame each.</summary>
    public void Click(RectTransform rect)
    {
        var at = Centre(rect);
        Pointer(at, pressed: true, held: true, released: false);
        Pointer(at, pressed: false, held: false, released: true);
    }

    /// <summary>Presses the centre of <paramref name="rect"/>, moves the pointer <paramref name="dx"/> pixels sideways in steps, releases.</summary>
    public void Drag(RectTransform rect, float dx, int steps = 8)
    {
        var from = Centre(rect);
        Pointer(from, pressed: true, held: true, released: false);
        for (var i = 1; i <= steps; i++)
        {
            Pointer(from + new Vector2(dx * i / steps, 0f), pressed: false, held: true, released: false);
        }

        Pointer(from + new Vector2(dx, 0f), pressed: false, held: false, released: true);
    }

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        Tween.KillAll();
        Scene.Active = null;
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
    }

    private void Pointer(Vector2 ui, bool pressed, bool held, bool released)
    {
        _next = new PointerSample(UIScreen.ToWindow(ui), pressed, held, released, Vector2.Zero);
        Frame();
    }

    private PointerSample NextPointer()
    {
        var sample = _next;
        _next = new PointerSample(sample.WindowPosition, false, sample.Held && !sample.Released, false, Vector2.Zero);
        return sample;
    }
}
