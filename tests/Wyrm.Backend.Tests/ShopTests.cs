using System.Text;
using System.Text.Json;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class ShopTests
{
    private static StringContent Purchase(int offerId, string transactionId = "", string item = "", string receipt = "", string platform = "LinuxPlayer")
        => Wire.Form(("transactionID", transactionId), ("platform", platform), ("item", item), ("offerId", offerId.ToString()),
            ("receipt", Convert.ToBase64String(Encoding.UTF8.GetBytes(receipt))));

    private static async Task<(int Status, string Coins, string Phoenixes, string State)> BuyAsync(HttpClient client, StringContent form)
    {
        var response = await client.PostAsync("user/purchase", form);
        using var answer = await response.ReadJsonAsync();
        var root = answer.RootElement;
        return ((int)response.StatusCode, root.GetProperty("coins").GetString()!, root.GetProperty("phoenixes").GetString()!, root.GetProperty("status").GetString()!);
    }

    private static async Task<(long Coins, long Phoenixes)> BalancesAsync(HttpClient client)
    {
        using var me = await client.GetFromJsonDocumentAsync("auth/me");
        return (me.RootElement.GetProperty("coins").GetInt64(), me.RootElement.GetProperty("phoenixes").GetInt64());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Content_HasAPaletteHeadsAndOffersOfEveryKind(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();

        using var colors = await player.Client.GetFromJsonDocumentAsync("user/colors");
        var palette = colors.RootElement.EnumerateArray().ToArray();
        Assert.True(palette.Length >= 24);
        Assert.Equal(["id", "name", "price", "rgb", "is_purchased"], palette[0].EnumerateObject().Select(p => p.Name));
        Assert.All(palette, c => Assert.Matches("^#[0-9A-F]{6}$", c.GetProperty("rgb").GetString()));
        // The default dragon's red and blue are palette colours, so a default preset can be saved.
        Assert.Contains(palette, c => c.GetProperty("rgb").GetString() == "#FF0000");
        Assert.Contains(palette, c => c.GetProperty("rgb").GetString() == "#0000FF");
        Assert.Contains(palette, c => c.GetProperty("price").GetInt32() == 0);
        Assert.Contains(palette, c => c.GetProperty("price").GetInt32() > 0);
        Assert.Equal(palette.Length, palette.Select(c => c.GetProperty("id").GetInt32()).Distinct().Count());

        using var heads = await player.Client.GetFromJsonDocumentAsync("heads");
        var headList = heads.RootElement.EnumerateArray().ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], headList.Select(h => h.GetProperty("id").GetInt32()));
        Assert.Equal(["id", "name", "status", "price", "picture", "is_purchased"], headList[0].EnumerateObject().Select(p => p.Name));

        using var shop = await player.Client.GetFromJsonDocumentAsync("user/shop");
        var offers = shop.RootElement.EnumerateArray().ToArray();
        Assert.Equal(["offer_id", "type", "price", "original_price", "currency", "value", "sort", "picture", "location", "google_id", "apple_id"],
            offers[0].EnumerateObject().Select(p => p.Name));
        foreach (var type in new[] { "coin", "phoenix", "chest", "head" })
            Assert.Contains(offers, o => o.GetProperty("type").GetString() == type && o.GetProperty("location").GetString()!.Contains("Shop"));
        Assert.Contains(offers, o => o.GetProperty("type").GetString() == "chest" && o.GetProperty("location").GetString()!.Contains("Main"));
        Assert.Contains(offers, o => o.GetProperty("type").GetString() == "head" && o.GetProperty("location").GetString()!.Contains("Main"));
        Assert.Contains(offers, o => o.GetProperty("price").GetInt32() == 0);
        Assert.All(offers, o => Assert.Equal(o.GetProperty("type").GetString() == "coin", o.GetProperty("google_id").GetString() != ""));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task CoinPaidOffers_ChargeAndGrant_OrChangeNothing(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();

        Assert.Equal((200, "400", "4", "Processed"), await BuyAsync(player.Client, Purchase(4)));
        Assert.Equal((200, "0", "9", "Processed"), await BuyAsync(player.Client, Purchase(5)));
        Assert.Equal((409, "0", "9", "NotEnoughCoins"), await BuyAsync(player.Client, Purchase(4)));
        Assert.Equal((0L, 9L), await BalancesAsync(player.Client));
        Assert.Equal(2L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));

        Assert.Equal((404, "0", "9", "UnknownOffer"), await BuyAsync(player.Client, Purchase(999)));
        await (await player.Client.PostAsync("user/purchase", Wire.Form(("offerId", "four")))).AssertErrorAsync(400);
        await (await player.Client.PostAsync("user/purchase", Wire.Form(("item", "x")))).AssertErrorAsync(400);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task CoinPack_IsCreditedOncePerStoreTransaction(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        var receipt = SandboxReceipt.Create("sandbox-1", "wyrm.coins.500");

        Assert.Equal((200, "1000", "3", "Processed"), await BuyAsync(player.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        // The client retries a purchase it has not seen confirmed: it is confirmed again, not paid twice.
        Assert.Equal((200, "1000", "3", "Processed"), await BuyAsync(player.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        Assert.Equal((200, "1000", "3", "Processed"), await BuyAsync(player.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt, platform: "WindowsPlayer")));

        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-2", "wyrm.coins.500", receipt)));
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-3", "wyrm.coins.500", "not a receipt")));
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "", "", "")));
        var otherProduct = SandboxReceipt.Create("sandbox-4", "wyrm.coins.6000");
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-4", "wyrm.coins.6000", otherProduct)));

        // Someone else's transaction id credits nobody.
        var thief = await backend.NewPlayerAsync();
        Assert.Equal((400, "500", "3", "InvalidReceipt"), await BuyAsync(thief.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));

        // Many retries of one new transaction at once still credit it once.
        var burst = SandboxReceipt.Create("sandbox-5", "wyrm.coins.500");
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => BuyAsync(player.Client, Purchase(1, "sandbox-5", "wyrm.coins.500", burst))));
        Assert.All(answers, a => Assert.Equal((200, "Processed"), (a.Status, a.State)));
        Assert.Equal((1500L, 3L), await BalancesAsync(player.Client));
    }

    [Fact]
    public async Task FreeChest_OpensOncePerCooldown()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        Assert.Equal((200, "550", "3", "Processed"), await BuyAsync(player.Client, Purchase(7)));
        Assert.Equal((409, "550", "3", "NotReady"), await BuyAsync(player.Client, Purchase(7)));
        backend.Clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        Assert.Equal((200, "600", "3", "Processed"), await BuyAsync(player.Client, Purchase(7)));
    }

    [Fact]
    public async Task HeadOffer_GrantsTheHeadOnce()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();

        async Task<bool> OwnsHead3()
        {
            using var heads = await player.Client.GetFromJsonDocumentAsync("heads");
            return heads.RootElement.EnumerateArray().Single(h => h.GetProperty("id").GetInt32() == 3).GetProperty("is_purchased").GetBoolean();
        }

        Assert.False(await OwnsHead3());
        Assert.Equal((200, "350", "3", "Processed"), await BuyAsync(player.Client, Purchase(10)));
        Assert.True(await OwnsHead3());
        Assert.Equal((409, "350", "3", "AlreadyOwned"), await BuyAsync(player.Client, Purchase(10)));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Reborn_SpendsAPhoenix_UntilNoneIsLeft(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        foreach (var left in new[] { "2", "1", "0" })
        {
            var response = await player.Client.PostAsync("user/reborn", null);
            using var answer = await response.ReadJsonAsync();
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal($$"""{"coins":"500","phoenixes":"{{left}}","status":"Processed"}""", answer.RootElement.GetRawText());
        }
        var refused = await player.Client.PostAsync("user/reborn", null);
        using var refusal = await refused.ReadJsonAsync();
        Assert.Equal(409, (int)refused.StatusCode);
        Assert.Equal("NotEnoughPhoenixes", refusal.RootElement.GetProperty("status").GetString());
        Assert.Equal("0", refusal.RootElement.GetProperty("phoenixes").GetString());
        Assert.Equal((500L, 0L), await BalancesAsync(player.Client));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task ConcurrentPurchases_NeverSpendMoreThanTheBalance(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        // 500 coins buy five phoenixes at 100 each, however many are asked for at once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => BuyAsync(player.Client, Purchase(4))));
        Assert.Equal(5, answers.Count(a => a.State == "Processed"));
        Assert.Equal((0L, 8L), await BalancesAsync(player.Client));
        Assert.Equal(JsonValueKind.Number, (await player.Client.GetFromJsonDocumentAsync("auth/me")).RootElement.GetProperty("coins").ValueKind);
    }
}
