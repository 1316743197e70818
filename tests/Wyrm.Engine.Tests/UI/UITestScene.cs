/*
 * Builds a small running UI for tests: a scene, a game loop on a hand-moved clock, an event system
 * and a canvas. The pointer methods store the next sample and run one frame, in which the event
 * system fetches it through PointerSource. The screen size and the active scene are static, so a
 * test must dispose of this, and two of them cannot be used side by side.
 */
using System.Numerics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.Tests.UI;

/// <summary>A scene with a canvas and an event system, run frame by frame on a test clock with a scripted pointer.</summary>
internal sealed class UITestScene : IDisposable
{
    private PointerSample _next;
    private Vector2 _pointer;

    public UITestScene(int width = 1280, int height = 720)
    {
        // Set before the canvas is made, so that it is never laid out for another test's screen.
        UIScreen.Width = width;
        UIScreen.Height = height;
        Scene = new Scene("ui-test");
        Scene.Active = Scene;
        Clock = new TestClock();
        Loop = new GameLoop(Clock, Scene);
        Events = new Node("EventSystem", scene: Scene).AddComponent<EventSystem>();
        // Each scripted sample is handed out once. What replaces it has the pointer at rest in the
        // same place, with a press still held until a release has been delivered, so plain frames
        // after Press act as a long hold.
        Events.PointerSource = () =>
        {
            var s = _next;
            _next = new PointerSample(_pointer, false, s.Held && !s.Released, false, Vector2.Zero);
            return s;
        };
        Canvas = AddCanvas(0);
    }

    public Scene Scene { get; }

    public TestClock Clock { get; }

    public GameLoop Loop { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public Canvas AddCanvas(int order)
    {
        var canvas = new Node($"Canvas{order}", scene: Scene).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    public static RectTransform AddRect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.Anchor(anchor, position, size);
        return rt;
    }

    public void Frame(double seconds = 1d / 60d)
    {
        // The clock moves first, so the frame sees the time that has passed.
        Clock.Advance(seconds);
        Loop.Frame();
    }

    /// <summary>Moves the pointer (window pixels, y down) and runs a frame.</summary>
    public void MoveTo(Vector2 window, double seconds = 1d / 60d)
    {
        _pointer = window;
        // Only the position changes; a held button stays held, which makes a move after Press a
        // drag.
        _next = _next with { WindowPosition = window };
        Frame(seconds);
    }

    public void Press(Vector2 window)
    {
        _pointer = window;
        _next = new PointerSample(window, true, true, false, Vector2.Zero);
        Frame();
    }

    public void Release(Vector2 window)
    {
        _pointer = window;
        _next = new PointerSample(window, false, false, true, Vector2.Zero);
        Frame();
    }

    public void Click(Vector2 window)
    {
        Press(window);
        Release(window);
    }

    public void Scroll(Vector2 window, float notches)
    {
        _pointer = window;
        _next = new PointerSample(window, false, false, false, new Vector2(0f, notches));
        Frame();
    }

    public void Dispose()
    {
        // Walks a copy, since destroying a root takes it out of the scene.
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }
}
