using System.Numerics;
using Wyrm.Client.UI;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The start-up scenes: the preloader (build index 0) with its progress bar, and the logo screen (build
/// index 1) with the game's name over its emblem. Both draw over everything of the main scene but the debug
/// console, the preloader over the logo while both are in.
/// </summary>
public static class StartupLayouts
{
    public const string PRELOADER_SCENE = "Preloader";
    public const string LOGO_SCENE = "Logo";

    /// <summary>The music bank the preloader waits for: the one the main menu's music comes from.</summary>
    public const string MUSIC_BANK = "Music";

    public const int PRELOADER_SORTING_ORDER = 29_002;
    public const int LOGO_SORTING_ORDER = 29_001;

    public const int EMBLEM_SIZE = 320;
    public const int LOGO_FONT_SIZE = 120;

    /// <summary>Height of the progress bar, and where its middle sits from the bottom (share of the screen).</summary>
    public const float PROGRESS_BAR_HEIGHT = 12f;
    public const float PROGRESS_BAR_Y = 0.2f;

    public static readonly Color Ground = new(0.06f, 0.05f, 0.07f);
    public static readonly Color BarTrack = new(0.18f, 0.16f, 0.2f);
    public static readonly Color BarFill = new(1f, 0.62f, 0.2f);
    public static readonly Color Title = new(1f, 0.86f, 0.55f);

    /// <summary>Registers both start-up scenes in <paramref name="loop"/>'s build list, as indices 0 and 1.</summary>
    public static void Register(GameLoop loop, string mainSceneName)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.RegisterScene(PRELOADER_SCENE, scene =>
        {
            BuildPreloader(scene, loop, mainSceneName);
            return [1f];
        });
        loop.RegisterScene(LOGO_SCENE, scene => BuildLogo(scene, loop));
    }

    /// <summary>The preloader: a dark ground, the game's name, the bar's track and its filled part, the fade cover.</summary>
    public static PreloaderWindow BuildPreloader(Scene scene, GameLoop loop, string mainSceneName)
    {
        var canvas = scene.CreateNode("Preloader canvas").AddComponent<Canvas>();
        canvas.SortingOrder = PRELOADER_SORTING_ORDER;
        var root = canvas.Node;
        FullScreen(root, "Ground", Ground);

        var name = Label(root, "Title", 44);
        name.Content = "Wyrm";
        name.RectTransform.Anchor(new Vector2(0.5f, PROGRESS_BAR_Y), new Vector2(0f, 60f), new Vector2(600f, 60f));

        // Both span the screen less the bar's margin, from the left: the filled part's width offset grows to it.
        Bar(root, "Progress track", BarTrack);
        var full = Bar(root, "Progress full", BarFill);

        var fade = FullScreen(root, "Fade", Color.Black.WithAlpha(0f));
        fade.RaycastTarget = true;

        var preloader = scene.CreateNode("Preloader").AddComponent<PreloaderWindow>();
        preloader.Loop = loop;
        preloader.LogoSceneName = LOGO_SCENE;
        preloader.MainSceneName = mainSceneName;
        preloader.MusicBank = MUSIC_BANK;
        preloader.ProgressBarFull = full;
        preloader.FadeCrossImage = fade;
        preloader.DestroyList.Add(root);
        preloader.DestroyList.Add(preloader.Node);
        return preloader;
    }

    /// <summary>The logo screen: the emblem painted in bands (a step each), the game's name, the black cover.</summary>
    public static IEnumerable<float> BuildLogo(Scene scene, GameLoop loop)
    {
        var canvas = scene.CreateNode("Logo canvas").AddComponent<Canvas>();
        canvas.SortingOrder = LOGO_SORTING_ORDER;
        var root = canvas.Node;

        // Opaque and hit by the pointer: nothing of the main scene shows or takes a click under the logo.
        FullScreen(root, "Ground", Ground).RaycastTarget = true;
        var emblemImage = new Node("Emblem", root).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(EMBLEM_SIZE, EMBLEM_SIZE)).Node.AddComponent<Image>();
        emblemImage.RaycastTarget = false;
        var name = Label(root, "Name", LOGO_FONT_SIZE);
        name.Content = "Wyrm";
        name.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(800f, 150f));
        var fade = FullScreen(root, "Fade", Color.Black);
        fade.RaycastTarget = false;

        var logo = scene.CreateNode("Logo").AddComponent<LogoWindow>();
        logo.Loop = loop;
        logo.FadeCrossImage = fade;
        logo.DestroyList.Add(root);
        logo.DestroyList.Add(logo.Node);
        yield return 0.1f;

        var emblem = new DragonEmblem(EMBLEM_SIZE);
        foreach (var share in emblem.PaintInBands())
        {
            yield return 0.1f + (0.9f * share);
        }

        emblemImage.Sprite = Sprite.Create(emblem.Texture);
    }

    private static Image FullScreen(Node parent, string name, Color color)
    {
        var image = new Node(name, parent).AddComponent<RectTransform>().Stretch().Node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Image Bar(Node parent, string name, Color color)
    {
        var rect = new Node(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, PROGRESS_BAR_Y);
        rect.AnchorMax = new Vector2(1f, PROGRESS_BAR_Y);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(PreloaderWindow.PROGRESS_BAR_MARGIN / 2f, 0f);
        rect.SizeDelta = new Vector2(-PreloaderWindow.PROGRESS_BAR_MARGIN, PROGRESS_BAR_HEIGHT);
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Node parent, string name, int size)
    {
        var text = new Node(name, parent).AddComponent<RectTransform>().Node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = Title;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        return text;
    }
}
