/*
 * Builds the shop window in a full window scene and drives it with offers made in code, then
 * checks the cards, tabs and popups that result. ShopDataView sorts the offers into section
 * containers, and the helpers at the end read those containers back as widgets or offer ids.
 * Purchase results take a longer path: an offer is remembered as the last tapped, a result arrives
 * from the window itself or from PurchaseManager, and the popup shows the two together. A few
 * tests leave the window aside and check texts, number formats and pictures.
 */
using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.UI;
using Wyrm.Client.UI;
using Wyrm.Engine.Localization;

namespace Wyrm.Client.Tests.Shop;

/// <summary>The shop as the app builds it, over the window manager's test scene at 1280 × 720.</summary>
public sealed class ShopWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, theory rows
    /// included, gets its own scene and shop.
    /// </summary>
    private readonly WindowScene _scene = new();
    private readonly ShopWindow _shop;

    public ShopWindowTests()
    {
        // Purchase state is static and outlives a scene, so it is reset before the shop is built
        // and again on disposal.
        PurchaseManager.ResetProcessState();
        _shop = ShopLayouts.Build(_scene.World.UIRoot, _scene.Manager);
    }

    public void Dispose()
    {
        PurchaseManager.ResetProcessState();
        _scene.Dispose();
    }

    /// <summary>
    /// The offers cover the filter and the order together. Coins 1, 2 and 4 pass with sorts 3, 1
    /// and 2, giving [2, 4, 1]; offer 3 has the lowest sort but is left out, as its location is
    /// only "Main". "COIN", "xShop" and "shop" pass too, so case is ignored and the location need
    /// only contain the word. Offer 9 appears in none of the four sections.
    /// </summary>
    [Fact]
    public void Sections_TakeTheirTypeOfShopOffers_InSortOrder()
    {
        _shop.Show();
        _shop.ShopDataView(
        [
            Offer(1, "COIN", sort: 3, location: "xShop"),
            Offer(2, "coin", sort: 1),
            Offer(3, "coin", sort: 0, location: "Main"),
            Offer(4, "Coin", sort: 2, location: "Main,Shop"),
            Offer(5, "phoenix", sort: 1),
            Offer(6, "chest", sort: 1),
            Offer(7, "chest", sort: 1),
            Offer(8, "head", sort: 1, location: "shop"),
            Offer(9, "colour", sort: 1),
        ]);
        _scene.Harness.Step1();

        Assert.Equal([2, 4, 1], Ids(_shop._coinsContainer!));
        Assert.Equal([5], Ids(_shop._phoenixContainer!));
        // Equal sorts keep the order in which the offers came.
        Assert.Equal([6, 7], Ids(_shop._chestContainer!));
        Assert.Equal([8], Ids(_shop._headContainer!));
        Assert.True(_shop.IsShopDataView);

        // Filled once a run: later offers do not replace the sections.
        _shop.ShopDataView([Offer(10, "coin", sort: 0)]);
        Assert.Equal([2, 4, 1], Ids(_shop._coinsContainer!));

        // The main menu gave the shop its place, and comes back when the shop closes.
        Assert.False(_scene.Menu.IsShown);
        _shop.OnCloseClick();
        Assert.False(_shop.IsShown);
        Assert.True(_scene.Menu.IsShown);
    }

    [Fact]
    public void OfferCards_ShowCostAndValue_ForTheLanguage()
    {
        _shop.Show();
        _shop.ShopDataView([Offer(1, "coin", price: 4, value: 2500), Offer(2, "chest", price: 1500, value: 12000)]);
        var coin = Widgets(_shop._coinsContainer!).Single();
        var chest = Widgets(_shop._chestContainer!).Single();
        // Both prices go through the number grouping, but only the coin pack carries a dollar
        // sign; the chest's price is a plain amount.
        Assert.Equal(("4 $", "2,500"), (coin._cost!.Content, coin._value!.Content));
        Assert.Equal(("1,500", "12,000"), (chest._cost!.Content, chest._value!.Content));
        Assert.False(coin._discountImage!.Node.ActiveSelf);

        // A pack sold through the store shows the store's price, empty while the store is not ready.
        coin.Init(_shop, Offer(3, "coin", price: 4, googleId: "wyrm.coins.2500"), setNativeIconSize: true, externalCallback: null);
        Assert.Equal(string.Empty, coin._cost!.Content);
    }

    /// <summary>
    /// A badge of -1 means no picture exists for that discount: at 40 the badge is still switched
    /// on, with a null sprite.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(30, 1)]
    [InlineData(50, 2)]
    [InlineData(40, -1)]
    public void Discounts_ShowTheirBadge_OrAnEmptyOne(int discount, int badge)
    {
        _shop.Show();
        _shop.ShopDataView([Offer(1, "chest")]);
        var widget = Widgets(_shop._chestContainer!).Single();

        widget.SetDiscount(discount);

        Assert.True(widget._discountImage!.Node.ActiveSelf);
        Assert.Same(badge < 0 ? null : widget._discountsSprite[badge], widget._discountImage.Sprite);
        // Without this, the row for 50 would also pass if the picture had failed to load, since
        // null is the same as null.
        Assert.NotNull(widget._discountsSprite[2]);
    }

    [Fact]
    public void Tabs_FollowTheScroll_TiesKeepTheFirst_AndAClickSelects()
    {
        _shop.Show();
        var tabs = _shop._shopNavigation;
        Assert.Equal(4, _shop.NavigationWidgets.Count);
        Assert.Same(tabs[0], _shop.CurrentSelected);
        Assert.True(_shop.NavigationWidgets[tabs[0]].IsSelected);

        // Fixed positions in place of the laid-out ones.
        _shop.Node.GetComponent<ShopTabPositions>()!.Enabled = false;
        // ShopTabPositions is disabled above so that it cannot replace these values. Uneven
        // spacing makes the nearest tab differ from a plain division of the range into four.
        float[] positions = [0f, 0.5f, 0.75f, 1f];
        for (var i = 0; i < tabs.Count; i++)
        {
            tabs[i].Position = positions[i];
        }

        // 0.25 lies exactly between tabs at 0 and 0.5, and the first keeps the selection. At 0.26
        // the second is nearer (0.24 against 0.26), and at 0.9 the last is (0.1 against 0.15).
        _shop.OnValueChanged(0.25f);
        Assert.Same(tabs[0], _shop.CurrentSelected);
        _shop.OnValueChanged(0.26f);
        Assert.Same(tabs[1], _shop.CurrentSelected);
        Assert.False(_shop.NavigationWidgets[tabs[0]].IsSelected);
        Assert.Equal(ShopLayouts.TabHighlight, _shop.NavigationWidgets[tabs[1]]._name!.Color);
        _shop.OnValueChanged(0.9f);
        Assert.Same(tabs[3], _shop.CurrentSelected);

        // The tab clicked is not the one nearest to the last scroll value, so the selection must
        // come from the click itself.
        _shop.NavigationWidgets[tabs[2]].OnClick();
        Assert.Same(tabs[2], _shop.CurrentSelected);
        Assert.Equal(Engine.Rendering.Color.White, _shop.NavigationWidgets[tabs[3]]._name!.Color);
    }

    [Fact]
    public void ATabClick_ScrollsToItsSectionInAFifthOfASecond()
    {
        _shop.Show();
        // The remainder of i by 4 deals the sixteen offers out evenly, four to each section, which
        // makes the content wide enough to scroll.
        _shop.ShopDataView(Enumerable.Range(1, 16).Select(i => Offer(i, (i % 4) switch { 0 => "coin", 1 => "phoenix", 2 => "chest", _ => "head" })).ToArray());
        // The tab positions come from the layout, so frames must run before heads.Position is
        // read.
        _scene.Harness.Steps(2);
        var heads = _shop._shopNavigation[3];
        Assert.True(heads.Position > 0.5f, "the last section is far to the right");

        _scene.Click(_shop.NavigationWidgets[heads].Node.GetComponent<Engine.UI.RectTransform>()!);
        // Gives the scroll movement frames to finish; the position is then compared to two
        // decimals, not exactly.
        _scene.Harness.Steps(20);

        Assert.Equal(heads.Position, _shop._scrollRect!.HorizontalNormalizedPosition, 2);
        Assert.Same(heads, _shop.CurrentSelected);
    }

    /// <summary>
    /// Both outcomes use the same popup and differ in title, colour, effect and whether the value
    /// is visible.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APurchaseResult_ShowsThePopupForTheTappedOffer(bool status)
    {
        _shop.Show();
        var offer = Offer(6, "chest", value: 2500);
        offer.Icon = ShopPictures.Get("chest_gold");
        _shop.ShopDataView([offer]);
        var popup = _scene.Manager.BuyPopupWindow!;

        // No offer tapped here: nothing to show.
        _shop.OnBuyComplete(status);
        Assert.False(popup.IsShown);

        // Stands for the tap on a card: the shop needs a remembered offer before a result has
        // anything to show.
        _shop.SetLastShopItemData(offer);
        _shop.OnBuyComplete(status);

        Assert.True(popup.IsShown);
        Assert.Equal(status ? "Purchase successful" : "Purchase failed", popup._title!.Content);
        Assert.Equal(status ? "CONGRATULATIONS !" : "FAILED", popup._congrats!.Content);
        Assert.Equal(status ? BuyPopupWindow.SuccessColor : BuyPopupWindow.FailureColor, popup._congrats.Color);
        Assert.Equal(status, popup._vfx!.ActiveSelf);
        Assert.Equal(status, popup._valueContainer!.ActiveSelf);
        // The value text is filled in for a failure too; only its container is hidden then.
        Assert.Equal("2,500", popup._valueCount!.Content);
        Assert.Same(offer.Icon, popup._itemImage!.Sprite);

        // The tapped offer is forgotten with its result.
        popup.OnClose();
        _shop.OnBuyComplete(status);
        Assert.False(popup.IsShown);
    }

    /// <summary>
    /// Sends the result through PurchaseManager instead of calling the window, which tests the link
    /// between them in both states.
    /// </summary>
    [Fact]
    public void AResultFromThePurchaseManager_ReachesTheShopOnlyWhileItIsOpen()
    {
        var manager = _scene.Harness.Scene.CreateNode("Purchases").AddComponent<PurchaseManager>();
        _shop.Show();
        var offer = Offer(6, "chest");
        _shop.ShopDataView([offer]);
        var popup = _scene.Manager.BuyPopupWindow!;

        _shop.SetLastShopItemData(offer);
        // An answer that cannot be parsed counts as a failed purchase, so the shop still hears of
        // it and shows the failure popup.
        manager.ServerPostPurchaseCompleted("not json");
        Assert.True(popup.IsShown);
        Assert.Equal("Purchase failed", popup._title!.Content);

        popup.OnClose();
        _shop.SetLastShopItemData(offer);
        // The offer is remembered again before closing, so a missing popup is due to the closed
        // shop and not to a missing offer.
        _shop.OnCloseClick();
        manager.ServerPostPurchaseCompleted("not json");
        Assert.False(popup.IsShown);
    }

    /// <summary>
    /// The price alone picks the button: 0 shows OK, 50 shows the buy button with its cost.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(50, true)]
    public void TheConfirmation_OffersOkForAFreeOffer_AndTheCostOtherwise(int price, bool buy)
    {
        _shop.Show();
        _shop.ShopDataView([Offer(7, "chest", price: price)]);
        var widget = Widgets(_shop._chestContainer!).Single();
        var confirm = _scene.Manager.ChestConfirmWindow!;
        var answers = new List<(bool, ShopItemWidget)>();

        _scene.Manager.ShowChestConfirmWindow(widget, "Open the free chest?", "Open", (ok, w) => answers.Add((ok, w)));

        Assert.True(confirm.IsShown);
        Assert.Equal(buy, confirm._buyButton!.ActiveSelf);
        Assert.Equal(!buy, confirm._okButton!.ActiveSelf);
        Assert.Equal("Open the free chest?", confirm._message!.Content);
        if (buy)
        {
            Assert.Equal("50", confirm._cost!.Content);
        }

        // Either button's case is confirmed through this one method, which closes the window and
        // calls back once with true and the widget that was passed in.
        confirm.OnConfirmClick();
        Assert.False(confirm.IsShown);
        Assert.Equal([(true, widget)], answers);
    }

    [Theory]
    [InlineData("English.json")]
    [InlineData("Russian.json")]
    public void EveryShopAndMailTextIsTranslated(string table)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(WindowScene.AppTextsFolder, table)));
        // Collects absent keys and blank texts alike, so a failing assertion lists the whole set
        // to translate instead of stopping at the first.
        var missing = ShopLayouts.TextKeys.Concat(MailLayouts.TextKeys)
            .Where(k => !document.RootElement.TryGetProperty(k, out var text) || string.IsNullOrWhiteSpace(text.GetString())).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void NumbersAreGroupedAsTheLanguageWritesThem()
    {
        Assert.Equal("12,500", ShopFormat.Number(12500));
        // The language is static, so the finally block puts English back even when the assertion
        // fails; otherwise later tests expecting "2,500" would break.
        Localization.CurrentLanguage = Localization.Russian;
        try
        {
            // The Russian separator is a no-break space, which looks like an ordinary space in
            // output but does not compare equal to one.
            Assert.Equal("12\u00A0500", ShopFormat.Number(12500));
        }
        finally
        {
            Localization.CurrentLanguage = Localization.English;
        }
    }

    [Fact]
    public void EveryOfferPictureOfTheBackendIsDrawn()
    {
        foreach (var name in ShopPictures.Names)
        {
            var sprite = ShopPictures.Get(name);
            // The name is the failure message, so a missing picture can be identified among those
            // in the loop.
            Assert.True(sprite is not null, name);
            Assert.Equal(ShopPictures.OFFER_SIZE, sprite!.Texture.Width);
        }

        // Names without a picture give null rather than an exception or a substitute.
        Assert.Null(ShopPictures.Get("chest_platinum"));
        Assert.Null(ShopPictures.Get("head_8"));
    }

    [Fact]
    public void HeadsTheBackendSaysAreOwned_ShowOwned_AndTakeNoTap()
    {
        // The offer ids 10 and 11 differ from the head ids 3 and 4 in the answer below; what the
        // two sides share is the picture name.
        _shop.ShopDataView([Offer(10, "head", picture: "head_3"), Offer(11, "head", picture: "head_4")]);
        _shop.MarkOwnedHeads("""[{"id":3,"name":"Viper","status":"shop","price":150,"picture":"head_3","is_purchased":true},{"id":4,"name":"Ram","status":"shop","price":200,"picture":"head_4","is_purchased":false}]""");
        var cards = Widgets(_shop._headContainer!).ToList();
        Assert.True(cards[0].IsOwned);
        Assert.Equal(Localization.Get(ShopWindow.OWNED_KEY), cards[0]._cost!.Content);
        Assert.False(cards[1].IsOwned);
        // The card keeps the offer's own price of 100, although the head's entry says 200.
        Assert.Equal("100", cards[1]._cost!.Content);

        // A tap on an owned head buys nothing: no offer is remembered for a result.
        cards[0].OnClick();
        // OnClick would be the step that remembers an offer, so null here shows that the tap ended
        // before any purchase began.
        Assert.Null(_shop.LastShopData);

        // Unreadable heads leave the cards as they are.
        _shop.MarkOwnedHeads("not json");
        Assert.True(cards[0].IsOwned);
    }

    /// <summary>
    /// The defaults describe an offer that the shop accepts, so a test names only the values it is
    /// about. Type has no default because it decides the section.
    /// </summary>
    private static ShopDataServer Offer(int id, string type, int sort = 1, string location = "Shop", int price = 100, int value = 10, string googleId = "", string? picture = null) => new()
    {
        picture = picture,
        offer_id = id,
        type = type,
        sort = sort,
        location = location,
        price = price,
        value = value,
        google_id = googleId,
    };

    /// <summary>
    /// Evaluated lazily over the container's children, so each enumeration sees the cards present
    /// at that moment. A child without a ShopItemWidget would come through as null.
    /// </summary>
    private static IEnumerable<ShopItemWidget> Widgets(Engine.SceneGraph.Node container) =>
        container.Children.Select(n => n.GetComponent<ShopItemWidget>()!);

    /// <summary>
    /// Ids come in child order, which lets one comparison check both which offers were taken and
    /// how they were sorted.
    /// </summary>
    private static int[] Ids(Engine.SceneGraph.Node container) => [.. Widgets(container).Select(w => w.GetShopItem()!.offer_id)];
}
