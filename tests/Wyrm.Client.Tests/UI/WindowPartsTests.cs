/*
 * Exercises the windows and the HUD by calling them directly, with no server behind them. Tests
 * that need a screen build their own `WindowScene`, call the manager or a window, and step frames
 * only where time or the pointer is involved. The joystick test replaces the scene's scripted
 * pointer with the engine's input, which is static and has to be reset afterwards. The last two
 * tests need no scene: they check the utility functions and the app's text tables.
 */
using System.Numerics;
using System.Text.Json;
using Wyrm.Client.Common;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.World;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Input;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.UI;

/// <summary>The small windows, the radar forwarders, the utilities and the texts the windows need.</summary>
public sealed class WindowPartsTests
{
    [Fact]
    public void QuestionAnswersOnceWithTheButtonPressed()
    {
        using var scene = new WindowScene();
        var ask = scene.Manager.AskWindow!;
        var answers = new List<bool>();
        scene.Manager.ShowAskWindow("Leave the arena?", answers.Add);
        Assert.True(ask.IsShown);
        Assert.Equal("Leave the arena?", ask.Message!.Content);

        ask.OnConfirmClick();
        // The question is already answered, so closing it now must not add a second answer.
        ask.OnClose();
        Assert.Equal([true], answers);
        Assert.False(ask.IsShown);

        scene.Manager.ShowAskWindow("Sure?", answers.Add);
        // Closing without confirming counts as the answer false.
        ask.OnClose();
        Assert.Equal([true, false], answers);
        // One click each for the confirm and the two closes: the close that gave no answer still
        // makes its sound.
        Assert.Equal(["click", "click", "click"], scene.Calls);
    }

    [Fact]
    public void FadeCrossClearsOverASecond()
    {
        using var scene = new WindowScene();
        var fade = scene.Manager.FadeCrossImage!;
        scene.Manager.HideFadeCross();
        Assert.Equal(Color.Black, fade.Color);
        // After 32 frames the alpha has only to be clearly between its ends, so the test does not
        // depend on the exact curve; the 40 that follow, 72 in all, must take it past the end.
        for (var i = 0; i < 32; i++)
        {
            scene.Harness.Step1();
        }

        Assert.InRange(fade.Color.A, 0.05f, 0.95f);
        for (var i = 0; i < 40; i++)
        {
            scene.Harness.Step1();
        }

        Assert.Equal(0f, fade.Color.A);
        // A cleared image that still caught rays would keep presses from what lies beneath it.
        Assert.False(fade.RaycastTarget);
    }

    [Fact]
    public void RadarGetsWholeWorldUnitsAndArrowsFollowTheCamera()
    {
        using var scene = new WindowScene();
        scene.Manager.ShowPlayGameWindow();
        var radar = scene.Play.RadarHUD!;
        // Hundredths are cut toward zero, not rounded down: -150 becomes -1 and 250 becomes 2.
        // Likewise 199 gives 1 and -299 gives -2 below.
        scene.Manager.RadarAddEnemySnake(7, new Point { X = -150, Y = 250 });
        Assert.Equal(new Vector2(-1f, 2f) / HudTemplates.RADAR_SCALE, radar.Snakes[7].Rect.AnchoredPosition);
        scene.Manager.RadarSetPosition(7, new Point { X = 199, Y = -299 });
        Assert.Equal(new Vector2(1f, -2f) / HudTemplates.RADAR_SCALE, radar.Snakes[7].Rect.AnchoredPosition);

        var snake = new TestSnake(7, 100000, 0);
        scene.Manager.TargetAddEnemySnake(snake);
        scene.Manager.RadarTargetMoveCamera(new Vector2(10f, 0f));
        Assert.Equal(new Vector2(10f, 0f), scene.Play.TargetManager!.MyPosition);
        // The radar's content moves against the camera, by the same distance divided by the
        // radar's scale.
        Assert.Equal(radar.CenterPos - (new Vector2(10f, 0f) / HudTemplates.RADAR_SCALE), radar.RadarContainer!.AnchoredPosition);
        scene.Manager.TargetRemoveEnemySnake(snake);
        scene.Manager.RadarRemoveEnemySnake(7, DieType.DieTypeUserLeft);
        Assert.Empty(scene.Play.TargetManager.Targets);
        Assert.Empty(radar.Snakes);
    }

    [Fact]
    public void JoystickIsDrawnWhereTheDragBeganButNotForAPressOnAButton()
    {
        using var scene = new WindowScene();
        var state = new InputState();
        scene.Harness.Loop.PollInput = () =>
        {
            // Applies what `Pointer` has set, then begins the state's next frame, so a press
            // belongs to the frame stepped right after it.
            Input.Apply(state);
            state.BeginFrame();
        };
        // From here the buttons and the joystick read the same input; the scene's own `Click` no
        // longer has an effect.
        scene.Events.PointerSource = EngineInputBridge.ReadPointer;
        scene.Manager.ShowPlayGameWindow();
        var view = scene.Play.JoystickView!;

        // Runs one frame with the pointer at a place in window space, where y points down.
        void Pointer(Vector2 window, bool held)
        {
            state.PointerPosition = window;
            state.SetButton(MouseButton.Left, held);
            scene.Harness.Step1();
        }

        try
        {
            Pointer(new Vector2(300f, 400f), true);
            Pointer(new Vector2(360f, 400f), true);
            Assert.True(view.IsShown);
            Assert.True(scene.Manager.JoystickIsActive());
            // Centred where the press began (UI space, y up) and on the pointer.
            scene.Play.Node.GetComponentInParent<Canvas>()!.UpdateLayout();
            // 320 is the window's height of 720 less the pointer's y of 400.
            Assert.Equal(new Vector2(300f, 320f), view.Base!.WorldRect.Center);
            Assert.Equal(new Vector2(360f, 320f), view.Knob!.WorldRect.Center);
            Pointer(new Vector2(360f, 400f), false);
            Assert.False(view.IsShown);

            var boost = scene.Play.Node.Find("Boost")!.GetComponent<RectTransform>()!;
            scene.Play.Node.GetComponentInParent<Canvas>()!.UpdateLayout();
            // Converted back to window space, which is what `Pointer` takes. The layout has to be
            // updated first for the rectangle to be current.
            var centre = UIScreen.ToWindow(boost.WorldRect.Center);
            Pointer(centre, true);
            Pointer(centre + new Vector2(5f, 0f), true);
            Assert.False(view.IsShown);
        }
        finally
        {
            Input.Reset();
        }
    }

    [Fact]
    public void RandomDrawsDifferentElementsLazilyAndSaysWhenThereAreTooFew()
    {
        int[] three = [1, 2, 3];
        for (var i = 0; i < 20; i++)
        {
            // Drawing three of three must yield each element once. The order is random, hence the
            // sorting, and so is the draw, hence the twenty rounds.
            Assert.Equal(three, Utility.Random(three, 3).Order());
        }

        // The call itself does not throw; the check runs with the first `MoveNext`.
        var tooMany = Utility.Random([1, 2], 3);
        using var steps = tooMany.GetEnumerator();
        Assert.Equal("Less elements then needed", Assert.Throws<InvalidOperationException>(() => steps.MoveNext()).Message);
        Assert.Contains(Utility.Random(three), three);
        // The overload without a count draws a single element and has none to return from an empty
        // array.
        Assert.Throws<ArgumentException>(() => Utility.Random(Array.Empty<int>()));
        Assert.False(Utility.Contains(null, "a", StringComparison.Ordinal));
        Assert.True(Utility.Contains("Dragon", "drag", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("English.json")]
    [InlineData("Russian.json")]
    public void EveryWindowTextIsTranslated(string table)
    {
        var path = Path.Combine(WindowScene.AppTextsFolder, table);
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // A blank text counts as missing. The keys are collected before the assertion, so a
        // failure lists them together.
        var missing = WindowLayouts.TextKeys.Concat(EndGameLayouts.TextKeys).Concat(SharingLayouts.TextKeys).Where(k => !document.RootElement.TryGetProperty(k, out var text) || string.IsNullOrWhiteSpace(text.GetString())).ToList();
        Assert.Empty(missing);
    }
}
