using System.Numerics;
using Wyrm.Client.Ads;
using Wyrm.Client.Share;
using Wyrm.Client.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;
using static Wyrm.Client.SceneData.WindowLayouts;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The ads and sharing: the managers (<see cref="AdsManager"/>, <see cref="GifManager"/>,
/// <see cref="ShareManager"/>) handed to the windows through <see cref="ScreenServices"/>, and on a canvas
/// over every window the sandbox ad's overlay and the sharing notice at the screen's foot.
/// </summary>
public static class SharingLayouts
{
    /// <summary>Over the windows and the lost-connection card, under the fade.</summary>
    public const int SORTING_ORDER = FADE_SORTING_ORDER - 1;

    public const float AD_CARD_WIDTH = 520f;
    public const float AD_CARD_HEIGHT = 300f;
    public const float NOTICE_WIDTH = 1000f;
    public const float NOTICE_HEIGHT = 40f;
    public const int NOTICE_FONT_SIZE = 17;
    public const int SECONDS_FONT_SIZE = 30;

    public static readonly Color AdBackdrop = new(0.01f, 0.01f, 0.03f, 0.92f);
    public static readonly Color NoticeBack = Color.FromBytes(24, 30, 46, 220);

    /// <summary>Every key these parts look up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        SandboxAdOverlay.TITLE_KEY, SandboxAdOverlay.SECONDS_LEFT_KEY, SandboxAdOverlay.CLOSES_IN_KEY, SandboxAdOverlay.CLOSE_KEY,
        ShareNotice.SCREENSHOT_SAVED_KEY, ShareNotice.GIF_SAVED_KEY, ShareNotice.GIF_PROGRESS_KEY, ShareNotice.FAILED_KEY,
    ];

    /// <summary>
    /// Builds the overlay and the notice under <paramref name="uiRoot"/> and the managers in <paramref name="scene"/>, and
    /// wires them to the windows. The recorder is set up for <paramref name="screen"/> (default: the UI screen's size)
    /// while the scene is built, so its ring is not made in a frame of play.
    /// </summary>
    public static (AdsManager Ads, GifManager Gif, ShareManager Share) Build(Node uiRoot, Scene scene, (int Width, int Height)? screen = null)
    {
        var canvas = MakeCanvas(uiRoot, "Ads and sharing", SORTING_ORDER);
        BuildAdOverlay(canvas.Node);
        BuildNotice(canvas.Node);

        var managers = scene.CreateNode("Ads and sharing");
        var ads = managers.AddComponent<AdsManager>();
        var gif = managers.AddComponent<GifManager>();
        var share = managers.AddComponent<ShareManager>();
        managers.AddComponent<SteamManager>();
        var (width, height) = screen ?? (UIScreen.Width, UIScreen.Height);
        if (width > 0 && height > 0)
        {
            gif.SetUp(width, height);
        }

        ScreenServices.RewardedVideo = ads;
        ScreenServices.StartGameplayRecording = gif.StartRecord;
        ScreenServices.StopGameplayRecording = gif.StopRecord;
        return (ads, gif, share);
    }

    private static void BuildAdOverlay(Node canvas)
    {
        var overlay = canvas.AddComponent<SandboxAdOverlay>();
        var panel = new Node("Sandbox ad", canvas, activeSelf: false).AddComponent<RectTransform>().Stretch();
        var backdrop = panel.Node.AddComponent<Image>();
        backdrop.Color = AdBackdrop;

        // The video holds every click: nothing under it is pressed while it plays.
        backdrop.RaycastTarget = true;

        var card = Rect(panel.Node, "Card").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AD_CARD_WIDTH, AD_CARD_HEIGHT));
        Panel(card.Node, CardEdge, CARD_RADIUS);
        Panel(Rect(card.Node, "Inner").Stretch(2f, 2f, 2f, 2f).Node, Card, CARD_RADIUS);

        var title = Localized(Label(card.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleCenter), SandboxAdOverlay.TITLE_KEY);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(AD_CARD_WIDTH - 40f, 44f), new Vector2(0.5f, 1f));

        var seconds = Localized(Label(card.Node, "Seconds left", SECONDS_FONT_SIZE, Warm, TextAnchor.MiddleCenter), SandboxAdOverlay.SECONDS_LEFT_KEY);
        seconds.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(AD_CARD_WIDTH - 40f, 50f));

        var slot = Rect(card.Node, "Close").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var image = Panel(slot.Node, Secondary, CARD_RADIUS);
        image.RaycastTarget = true;
        var button = slot.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(overlay.Close);
        var label = Localized(Label(slot.Node, "Label", BUTTON_FONT_SIZE, Ink, TextAnchor.MiddleCenter), SandboxAdOverlay.CLOSE_KEY);
        label.RectTransform.Stretch();

        overlay.Panel = panel.Node;
        overlay.SecondsLeft = seconds.Node.GetComponent<LocalizedText>();
    }

    private static void BuildNotice(Node canvas)
    {
        var notice = canvas.AddComponent<ShareNotice>();
        var panel = new Node("Share notice", canvas, activeSelf: false).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(NOTICE_WIDTH, NOTICE_HEIGHT), new Vector2(0.5f, 0f));
        Panel(panel.Node, NoticeBack, CARD_RADIUS);
        var text = Localized(Label(panel.Node, "Message", NOTICE_FONT_SIZE, Ink, TextAnchor.MiddleCenter), string.Empty);
        text.RectTransform.Stretch(12f, 0f, 12f, 0f);
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 10;
        text.MaxFontSize = NOTICE_FONT_SIZE;
        text.RaycastTarget = false;
        notice.Panel = panel.Node;
        notice.Message = text.Node.GetComponent<LocalizedText>();
    }
}
