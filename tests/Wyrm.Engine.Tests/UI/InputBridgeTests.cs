/*
 * Feeds made-up device states through the engine's input layer and the installed bridge, then
 * checks what the widgets make of them. A test describes one moment per call of Frame, which fills
 * _device, hands it to EngineInput and then runs a UI frame. Presses, clicks and key strokes
 * therefore arise from the difference between successive calls. Input and localization keep static
 * state, which is reset around the tests that use it.
 */
using System.Numerics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Widgets;
using EngineInput = Wyrm.Engine.Input.Input;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Engine.Tests.UI;

/// <summary>The widgets driven by the engine's devices, as the app wires them: mouse, wheel, keys, typed text, clipboard.</summary>
public sealed class InputBridgeTests : IDisposable
{
    private readonly InputState _device = new();
    private readonly UITestScene _ui = new();

    /// <summary>
    /// Runs before each test. Input left over from an earlier test is cleared before the bridge
    /// connects the devices to this scene's event system.
    /// </summary>
    public InputBridgeTests()
    {
        EngineInput.Reset();
        EngineInputBridge.Install(_ui.Events);
    }

    /// <summary>
    /// The keyboard and the input state are static and would otherwise carry over into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        UIKeyboard.Current = null;
        EngineInput.Reset();
        _ui.Dispose();
    }

    [Fact]
    public void Mouse_ClicksAButton_NotWhenFocusIsLost_AndTheWheelMovesASlider()
    {
        var buttonRect = UITestScene.AddRect(_ui.Canvas.Node, "button", new(0, 1), new(0, 0), new(200, 60));
        buttonRect.Node.AddComponent<Image>();
        var clicks = 0;
        buttonRect.Node.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var sliderRect = UITestScene.AddRect(_ui.Canvas.Node, "slider", new(0, 0), new(0, 0), new(200, 40));
        sliderRect.Node.AddComponent<Image>();
        var slider = sliderRect.Node.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;

        // Puts the pointer over the button while nothing is pressed, so the next call is a clean
        // change from up to down.
        Frame(pointer: new(100, 30));
        Frame(pointer: new(100, 30), left: true);
        Assert.Equal(0, clicks); // a click is a press and a release
        Frame(pointer: new(100, 30));
        Frame(pointer: new(100, 30));
        Assert.Equal(1, clicks);

        // Focus lost while the button is held: the press ends without a click, also when let go later.
        Frame(pointer: new(100, 30), left: true);
        // The device still reports the button as held; only the focus is gone. Letting go in the
        // next frame must not turn the old press into a click.
        Frame(pointer: new(100, 30), left: true, focused: false);
        Frame(pointer: new(100, 30));
        Assert.Equal(1, clicks);

        Frame(pointer: new(100, 700), wheel: 1);
        // Focus lost while the button is held: the press ends without a click, also when let go later.
        Frame(pointer: new(100, 30), left: true);
        Frame(pointer: new(100, 30), left: true, focused: false);
        Frame(pointer: new(100, 30));
        Assert.Equal(1, clicks);

        Frame(pointer: new(100, 700), wheel: 1);
        // Anchored at the bottom left with a height of 40, the slider covers window y 680 to 720,
        // so a pointer at y = 700 is on it. The two wheel notches add one whole step each.
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void TextField_TakesTypedCyrillic_KeysAndThePlatformClipboard()
    {
        var rt = UITestScene.AddRect(_ui.Canvas.Node, "field", new(0.5f, 0.5f), Vector2.Zero, new(300, 40));
        rt.Node.AddComponent<Image>();
        var field = rt.Node.AddComponent<InputField>();
        field.TextComponent = UITestScene.AddRect(rt.Node, "text", new(0.5f, 0.5f), Vector2.Zero, new(280, 40)).Node.AddComponent<Text>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        // An in-memory clipboard keeps the test away from the one of the machine it runs on.
        EngineInput.Clipboard = new MemoryClipboard();
        EngineInput.ClipboardText = " Горыныч";

        Frame(pointer: new(640, 360), left: true);
        Frame(pointer: new(640, 360));
        Assert.True(field.IsFocused);

        Frame(text: "Змей");
        Frame(keys: [Key.Backspace]);
        // An empty frame releases the keys, so that the next ones count as new presses. By now
        // Backspace has turned "Змей" into "Зме", and pasting appends the clipboard text.
        Frame();
        Frame(keys: [Key.LeftControl, Key.V]);
        Frame();
        Assert.Equal("Зме Горыныч", field.Text);

        Frame(keys: [Key.LeftControl, Key.A]);
        // Ctrl stays down while A is released, so the C that follows is a new press with the
        // selection still in place.
        Frame(keys: [Key.LeftControl]);
        Frame(keys: [Key.LeftControl, Key.C]);
        Frame();
        // The clipboard held only " Горыныч" before, so the full text can have come only from the
        // copy.
        Assert.Equal("Зме Горыныч", EngineInput.ClipboardText);

        Frame(keys: [Key.KeypadEnter]);
        Assert.Equal(["Зме Горыныч"], submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void LocalizedText_FollowsTheLanguage_AndShowsTheKeyWhenAllTablesLackIt()
    {
        // Tables and language are static: they are reset first so that English is the starting
        // language, and again in the finally block even when an assertion fails.
        Texts.Reset();
        try
        {
            Texts.LoadTable(Texts.English, """{ "play": "Play" }""");
            Texts.LoadTable(Texts.Russian, """{ "play": "Играть" }""");
            var node = new Node("label", _ui.Canvas.Node);
            var text = node.AddComponent<Text>();
            var localized = node.AddComponent<LocalizedText>();
            localized.Key = "play";
            Assert.Equal("Play", text.Content);

            Texts.CurrentLanguage = Texts.Russian;
            Assert.Equal("Играть", text.Content);

            // A disabled label catches up when it is shown again.
            node.SetActive(false);
            Texts.CurrentLanguage = Texts.English;
            node.SetActive(true);
            Assert.Equal("Play", text.Content);

            localized.Key = "missing_key";
            Assert.Equal("missing_key", text.Content);
        }
        finally
        {
            Texts.Reset();
        }
    }

    /// <summary>
    /// Runs one frame with exactly the input given. Nothing carries over from the call before, so a
    /// held button or key must be passed again each time, and leaving it out releases it. Without a
    /// pointer position the pointer goes to (-100, -100), outside the canvas.
    /// </summary>
    private void Frame(Vector2? pointer = null, bool left = false, float wheel = 0f, string? text = null, Key[]? keys = null, bool focused = true)
    {
        _device.Clear();
        _device.Focused = focused;
        _device.Time = _ui.Clock.RealtimeSeconds;
        _device.PointerPosition = pointer ?? new Vector2(-100, -100);
        _device.SetButton(MouseButton.Left, left);
        _device.WheelDelta = new Vector2(0, wheel);
        if (text is not null)
        {
            _device.AddText(text);
        }

        foreach (var key in keys ?? [])
        {
            _device.SetKey(key, true);
        }

        // The input has to be in place before the UI frame runs, or the widgets would react one
        // call late.
        EngineInput.Simulate(_device);
        _ui.Frame();
    }
}
