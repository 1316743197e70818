using System.Numerics;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Localization;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Client.Tests.UI;

/// <summary>
/// The connection manager's test scene with the client's world built around it at 1280 × 720, as the app
/// builds it (the arena's managers, the game camera, the game manager, the window manager), and a stand-in
/// main menu. The game manager reads the app's own text tables. The pointer is scripted, so buttons are
/// pressed as a player presses them.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    private PointerSample _next;

    public WindowScene(string url = "ws://127.0.0.1:1/ws")
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        GameManager.ResetProcessState();
        GameManager.LocalizationFolder = AppTextsFolder;
        ScreenServices.Clear();
        Harness = new ManagerHarness(url);
        Scene.Active = Harness.Scene;
        ScreenServices.PlayButtonSound = () => Calls.Add("click");

        World = ArenaScene.Build(Harness.Loop, Harness.Scene, connection: Harness.Manager);
        Camera = World.Camera;
        Camera.Transform.LocalPosition = new Vector3(12f, 100f, -7f);
        Manager = World.UI;
        var menu = new Node("MainMenu", scene: Harness.Scene);
        Menu = menu.AddComponent<BasicWindow>();
        Manager.UserJoinMenu = Menu;
        Events = Harness.Scene.FindObjectOfType<EventSystem>()!;
        Events.PointerSource = NextPointer;
        Manager.ShowUserJoinWindow();
        Harness.Step1();
    }

    public ManagerHarness Harness { get; }

    /// <summary>The client's world as the app builds it, around the harness's connection manager.</summary>
    public ArenaScene World { get; }

    public UIManager Manager { get; }

    public BasicWindow Menu { get; }

    public Camera Camera { get; }

    public EventSystem Events { get; }

    /// <summary>The services' calls, in order.</summary>
    public List<string> Calls { get; } = [];

    public PlayGameWindow Play => Manager.PlayGameWindow!;

    public ErrorWindow Error => Manager.ErrorWindow!;

    public NoConnectionWindow NoConnection => Manager.NoConnectionWindow!;

    /// <summary>Presses and releases the pointer over the centre of <paramref name="rect"/>, one frame each.</summary>
    public void Click(RectTransform rect)
    {
        rect.Node.GetComponentInParent<Canvas>()!.UpdateLayout();
        var window = UIScreen.ToWindow(rect.WorldRect.Center);
        _next = new PointerSample(window, true, true, false, Vector2.Zero);
        Harness.Step1();
        _next = new PointerSample(window, false, false, true, Vector2.Zero);
        Harness.Step1();
    }

    public void Dispose()
    {
        foreach (var root in Harness.Scene.Roots.ToArray())
        {
            Harness.Scene.DestroyImmediate(root);
        }

        Tween.KillAll();
        Scene.Active = null;
        Harness.Dispose();
        ItemsManager.Initialize();
        SnakeManager.ResetProcessState();
        SnakeBody.IsFoodNear = null;
        GameManager.ResetProcessState();
        GameManager.LocalizationFolder = Path.Combine(AppContext.BaseDirectory, "assets", "localization");
        ScreenServices.Clear();
        InputManager.ResetProcessState();
    }

    /// <summary>The app's text tables, in the source tree.</summary>
    public static string AppTextsFolder => Path.Combine(RepositoryRoot(), "src", "Wyrm.App", "assets", "localization");

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Wyrm.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Wyrm.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Fails when a text of <paramref name="window"/> shows its key rather than a text of the tables.</summary>
    public static void AssertTranslated(SimpleWindow window)
    {
        var texts = new List<LocalizedText>();
        window.Node.GetComponentsInChildren(texts);
        Assert.NotEmpty(texts);
        foreach (var localized in texts)
        {
            Assert.True(Localization.TryGet(localized.Key, out var text), "no text for " + localized.Key);
            Assert.Equal(text, localized.Node.GetComponent<Text>()!.Content);
        }
    }

    private PointerSample NextPointer()
    {
        var sample = _next;
        _next = new PointerSample(sample.WindowPosition, false, sample.Held && !sample.Released, false, Vector2.Zero);
        return sample;
    }
}
