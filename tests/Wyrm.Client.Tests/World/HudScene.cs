using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.World;

/// <summary>
/// A play screen's canvas at 800 × 600 canvas units (one unit a pixel), run frame by frame on a test
/// clock. <see cref="Screen"/> fills the canvas, as the play window's root does.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public const double Frame60 = 1d / 60d;

    public HudScene(int width = 800, int height = 600)
    {
        UIScreen.Width = width;
        UIScreen.Height = height;
        Scene = new Scene("hud test");
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene);
        Canvas = new Node("Canvas", scene: Scene).AddComponent<Canvas>();
        Canvas.Scaling = Canvas.ScaleMode.ConstantPixelSize;
        Screen = new Node("Screen", Canvas.Node).AddComponent<RectTransform>().Stretch();
    }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public Canvas Canvas { get; }

    public RectTransform Screen { get; }

    public void Frame(double seconds = Frame60)
    {
        Clock.Advance(seconds);
        Loop.Frame();
    }

    /// <summary>
    /// The main camera looking straight down at the ground from <paramref name="height"/>, screen up along
    /// +z, showing 2 × <paramref name="orthographicSize"/> world units top to bottom over 800 × 600 pixels.
    /// </summary>
    public Camera TopDownCamera(float orthographicSize, float height)
    {
        var camera = new Node("Camera", scene: Scene).AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = orthographicSize;
        camera.SetPixelSize(800, 600);
        camera.Transform.LocalPosition = new Vector3(0f, height, 0f);
        camera.Transform.LocalRotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return camera;
    }

    /// <summary>Frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame60);
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Where the centre of an element is on screen, after laying out.</summary>
    public Vector2 ScreenCentre(RectTransform rect)
    {
        Canvas.UpdateLayout();
        return rect.WorldRect.Center;
    }

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.Destroy(root);
        }

        Scene.FlushDestroyed();
        Tween.KillAll();
        Scene.Active = null;
    }
}

/// <summary>Another player's snake as the target indicators see it: an id and a head point in server units.</summary>
internal sealed class TestSnake(uint id, int x = 0, int y = 0) : ITargetSnake
{
    public uint SnakeId { get; } = id;

    public int X { get; set; } = x;

    public int Y { get; set; } = y;

    public bool HasHead { get; set; } = true;

    public bool TryGetPointsHead(out int x, out int y)
    {
        x = X;
        y = Y;
        return HasHead;
    }
}

/// <summary>A snake body as the name labels see it: a scene object named as the registry names it, with a head node.</summary>
internal sealed class TestBody : IOverlaySnake
{
    public TestBody(Scene scene, uint id, Vector3 head)
    {
        SnakeId = id;
        Node = new Node("Dragon(" + id + ")", scene: scene);
        Head = new Node("Head", Node);
        Head.Transform.LocalPosition = head;
    }

    public uint SnakeId { get; }

    public Node Node { get; }

    public Node Head { get; }

    public string Name => Node.Name;

    public Node? GetHeadSectionNode() => Head;
}
