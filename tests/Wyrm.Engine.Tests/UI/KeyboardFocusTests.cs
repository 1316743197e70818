using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Engine.Tests.UI;

/// <summary>Tab and Enter over a window and a modal question on top of it.</summary>
public sealed class KeyboardFocusTests
{
    [Fact]
    public void Tab_CyclesInReadingOrder_ThroughWhatAModalLeavesReachable_AndEnterPressesTheFocusedButton()
    {
        using var ui = new UITestScene();

        // The window below: a row of two buttons over a third; its main action is the default.
        var (right, rightClicks) = EventTests.AddButton(ui.Canvas.Node, new(0.5f, 0.5f), new(150, 100), new(200, 60));
        var (left, leftClicks) = EventTests.AddButton(ui.Canvas.Node, new(0.5f, 0.5f), new(-150, 100), new(200, 60));
        var (below, belowClicks) = EventTests.AddButton(ui.Canvas.Node, new(0.5f, 0.5f), new(0, -100), new(200, 60));
        below.Node.AddComponent<DefaultButton>();
        ui.Frame();

        ui.Events.MoveFocus(1);
        Assert.Same(left.Node, ui.Events.Selected);
        ui.Events.MoveFocus(1);
        Assert.Same(right.Node, ui.Events.Selected);
        ui.Events.MoveFocus(1);
        Assert.Same(below.Node, ui.Events.Selected);
        ui.Events.MoveFocus(1);
        Assert.Same(left.Node, ui.Events.Selected);
        ui.Events.MoveFocus(-1);
        Assert.Same(below.Node, ui.Events.Selected);
        ui.Frame(0.5);
        Assert.Equal(Selectable.SelectionState.Selected, below.CurrentState);

        ui.Events.MoveFocus(-1);
        ui.Events.Submit();
        Assert.Equal((0, 1, 0), (leftClicks(), rightClicks(), belowClicks()));

        // A modal on top: its backdrop takes the presses, so only its own buttons are reachable.
        var modal = ui.AddCanvas(10);
        var backdrop = UITestScene.AddRect(modal.Node, "backdrop", new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));
        backdrop.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var (no, noClicks) = EventTests.AddButton(backdrop.Node, new(0.5f, 0.5f), new(-110, 0), new(200, 60));
        var (yes, yesClicks) = EventTests.AddButton(backdrop.Node, new(0.5f, 0.5f), new(110, 0), new(200, 60));
        yes.Node.AddComponent<DefaultButton>();
        ui.Frame();

        // Nothing focused any more is reachable: Enter presses the modal's default, not the window's.
        ui.Events.Submit();
        Assert.Equal((0, 1, 0), (noClicks(), yesClicks(), belowClicks()));
        ui.Events.MoveFocus(1);
        Assert.Same(no.Node, ui.Events.Selected);
        ui.Events.MoveFocus(1);
        Assert.Same(yes.Node, ui.Events.Selected);
        ui.Events.MoveFocus(1);
        Assert.Same(no.Node, ui.Events.Selected);

        // The modal goes: Enter falls back to the window's default button.
        modal.Node.SetActive(false);
        ui.Events.Submit();
        Assert.Equal(1, belowClicks());
    }

    [Fact]
    public void Enter_LeavesAFocusedTextFieldItsOwnSubmit_AndASwitchedOffDefaultIsNotPressed()
    {
        using var ui = new UITestScene();
        var (ok, okClicks) = EventTests.AddButton(ui.Canvas.Node, new(0.5f, 0.5f), new(0, -100), new(200, 60));
        ok.Node.AddComponent<DefaultButton>();
        var fieldRect = UITestScene.AddRect(ui.Canvas.Node, "field", new(0.5f, 0.5f), new(0, 100), new(300, 50));
        fieldRect.Node.AddComponent<Image>();
        var field = fieldRect.Node.AddComponent<InputField>();
        ui.Frame();

        ui.Events.SetSelected(field.Node);
        ui.Events.Submit();
        Assert.Equal(0, okClicks());

        ui.Events.SetSelected(null);
        ok.Interactable = false;
        ui.Events.Submit();
        Assert.Equal(0, okClicks());
        ok.Interactable = true;
        ui.Events.Submit();
        Assert.Equal(1, okClicks());
    }
}
