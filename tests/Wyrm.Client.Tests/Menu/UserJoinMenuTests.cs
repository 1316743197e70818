/*
 * Tests the main menu and its mode window by calling their methods directly, with no game server
 * behind them. The constructor resets the purchase state, adds a PurchaseManager and builds the
 * shop and menu layouts, then steps one frame before a test begins. Tests feed offers, a mail
 * count or a screen size and read the widgets that result. Screen size, mode callback and purchase
 * state are static, so Dispose restores them.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.UI;
using Wyrm.Client.UI;
using Wyrm.Engine.Localization;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Menu;

/// <summary>The main menu and the mode window as the layout builds them, over the window manager's test scene.</summary>
public sealed class UserJoinMenuTests : IDisposable
{
    private readonly WindowScene _scene = new();
    private readonly UserJoinMenu _menu;
    private readonly PurchaseManager _purchases;

    public UserJoinMenuTests()
    {
        // The state outlives a scene, so it is cleared before the new manager is added as well as
        // on disposal.
        PurchaseManager.ResetProcessState();
        _purchases = _scene.Harness.Scene.CreateNode("Purchases").AddComponent<PurchaseManager>();
        ShopLayouts.Build(_scene.World.UIRoot, _scene.Manager);
        _menu = MenuLayouts.Build(_scene.World.UIRoot, _scene.Manager);
        _scene.Harness.Step1();
    }

    public void Dispose()
    {
        // The size is set globally by the aspect ratio test; these are the values other tests
        // start from.
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        UserJoinMenu.OnModeChosen = null;
        PurchaseManager.ResetProcessState();
        _scene.Dispose();
    }

    [Fact]
    public void ChestAndHeadOffers_StandBetweenTheFixedEnds_InSortOrder_AndShowingTwiceDoesNotDuplicate()
    {
        // Offer 3 is for the shop only and must not appear. The other chests follow sort 1, 2, 3,
        // which is ids 2, 4, 1, and the heads give 6, 5. "CHEST" and "Main,Shop" show that the
        // type ignores case and the location can be a list.
        _purchases.SetShopData(
        [
            Offer(1, "chest", sort: 3, price: 50),
            Offer(2, "CHEST", sort: 1, price: 0),
            Offer(3, "chest", sort: 2, price: 10, location: "Shop"),
            Offer(4, "chest", sort: 2, price: 400, location: "Main,Shop"),
            Offer(5, "head", sort: 2, price: 150, location: "Main"),
            Offer(6, "head", sort: 1, price: 300, location: "Main"),
        ]);
        _menu.Show();
        // The second call must rebuild or reuse the widgets; if it added to them, the id lists
        // below would be twice as long.
        _menu.Show();
        _scene.Harness.Step1();

        var chests = Offers(_menu._chestContainer!);
        Assert.Equal([2, 4, 1], chests.Select(w => w.GetShopItem()!.offer_id));
        Assert.Equal("Menu free chest", chests[0].Node.Name);
        Assert.Equal("Menu chest", chests[1].Node.Name);
        Assert.Equal([6, 5], Offers(_menu._headContainer!).Select(w => w.GetShopItem()!.offer_id));
        Assert.All(Offers(_menu._headContainer!), w => Assert.True(w._discountImage!.Node.ActiveSelf));

        // A tap asks first; the cost shows on the buy button, a free chest only has OK.
        chests[1].OnClick();
        var confirm = _scene.Manager.ChestConfirmWindow!;
        Assert.True(confirm.IsShown);
        Assert.Equal(Localization.Get(UserJoinMenu.OPEN_CHEST_KEY), confirm._message!.Content);
        // The menu keeps the very offer that was tapped, so the confirmation refers to that object
        // and not to a copy.
        Assert.Same(chests[1].GetShopItem(), _menu._lastShopData);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(3, true, "3")]
    public void TheMailBadge_ShowsTheNewCount_OrGoes(int count, bool shown, string text)
    {
        var mail = _scene.Harness.Scene.CreateNode("Mail").AddComponent<MailManager>();
        _scene.Harness.Step1();
        mail.SetNewMailCount(count);
        _menu.ShowMailButton();
        // The badge is the parent of the counter text, so a count of 0 hides the whole badge and
        // not just the number.
        Assert.Equal(shown, _menu._newMailCounter!.Node.Parent!.ActiveSelf);
        if (shown)
        {
            // With a count of 0 the text is not looked at, since it cannot be seen.
            Assert.Equal(text, _menu._newMailCounter.Content);
        }
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 401f)]
    [InlineData(2520, 1080, 0.7f, 314f)]
    public void WideScreens_ShrinkAndLowerTheChests(int width, int height, float scale, float y)
    {
        UIScreen.Width = width;
        UIScreen.Height = height;
        // Called by hand, because the size changes after the menu was built. A ratio of 1.78 keeps
        // scale 1 and height 401, while 2.33 shrinks the chests to 0.7 and lowers them to 314.
        _menu.FixAspectRatio();
        Assert.Equal(scale, _menu._chestContainer!.Transform.LocalScale.X, 0.01f);
        Assert.Equal(y, _menu._chestContainer.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void AMode_LeavesTheMenuForTheArena_BackStaysAndTheBackKeyAsksToQuit()
    {
        var chosen = new List<GameArenaType>();
        UserJoinMenu.OnModeChosen = chosen.Add;
        _menu.Show();
        _menu.OnPlayButtonClick();
        var modes = _menu._modeWindow!;
        Assert.True(modes.IsShown);
        modes.BackButtonClick();
        Assert.True(_menu.IsShown);
        // Going back closes the mode window without reporting a mode.
        Assert.Empty(chosen);

        _menu.OnEscPressed();
        Assert.True(_scene.Manager.AskWindow!.IsShown);
        Assert.Equal(Localization.Get(UserJoinMenu.QUIT_QUESTION_KEY), _scene.Manager.AskWindow.Message!.Content);
        _scene.Manager.AskWindow.OnClose();
        // Declining the question must leave the app running.
        Assert.False(Engine.Loop.Application.IsQuitRequested);

        // Without a profile name no join goes out: the menu comes back with the error.
        _menu.OnPlayButtonClick();
        modes.ClickToMode(GameArenaType.PVEAI_MODE);
        // The mode is reported even though the join then fails, so a listener cannot take the
        // callback as proof that a game starts.
        Assert.Equal([GameArenaType.PVEAI_MODE], chosen);
        Assert.True(_menu.IsShown);
        Assert.True(_scene.Error.IsShown);
        // The check asks only that the reason is contained, so the window may put other text
        // around it.
        Assert.Contains(Localization.Get(UserJoinMenu.NO_PROFILE_KEY), _scene.Error.ErrorMessage!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryMenuText_HasATextInBothLanguages()
    {
        foreach (var language in new[] { "English", "Russian" })
        {
            var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(WindowScene.AppTextsFolder, language + ".json"))).RootElement;
            // A key has to exist and hold a text that is not empty; the message names the language
            // and the key that fail.
            Assert.All(MenuLayouts.TextKeys, key => Assert.True(table.TryGetProperty(key, out var t) && t.GetString() is { Length: > 0 }, language + " lacks " + key));
        }
    }

    /// <summary>
    /// The containers also hold fixed children without a ShopItemWidget; OfType drops the nulls
    /// they give, leaving the offers in child order.
    /// </summary>
    private static List<ShopItemWidget> Offers(RectTransform area) =>
        [.. area.Node.Children.Select(c => c.GetComponent<ShopItemWidget>()).OfType<ShopItemWidget>()];

    /// <summary>
    /// Offers belong to the main menu unless a test says otherwise, so only the location cases need
    /// to name one.
    /// </summary>
    private static ShopDataServer Offer(int id, string type, int sort, int price, string location = "Main") => new()
    {
        offer_id = id,
        type = type,
        sort = sort,
        price = price,
        location = location,
    };
}
