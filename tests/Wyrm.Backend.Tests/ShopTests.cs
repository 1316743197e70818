/*
 * Tests the shop from offer list to balance: coin-paid packs, chests and heads, coin packs paid by
 * signed receipt, and revives that spend phoenixes. Most tests start a backend, create a player,
 * who begins with 500 coins and 3 phoenixes, and post forms built by Purchase. PostAsync turns the
 * reply into an Answer and BuyAsync narrows it, while BalancesAsync, OwnsHeadAsync and direct SQL
 * check that the stored state agrees with the reply. Tests taking a store name run once per
 * database kind. Receipt signing and chest drawing are also tested directly, without a host.
 */
using System.Text;
using System.Text.Json;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class ShopTests
{
    /// <summary>
    /// Coin price by offer id, written out here rather than read from the shop, so that a changed
    /// price is noticed. Offers 1 to 3 are absent because they are paid by receipt. The two-client
    /// test also computes its expected balance from these numbers, so they must follow the shop's
    /// content.
    /// </summary>
    private static readonly Dictionary<int, long> Prices = new() { [4] = 100, [5] = 400, [6] = 700, [7] = 0, [8] = 150, [9] = 400, [10] = 150, [11] = 200, [12] = 300, [13] = 500, [14] = 800 };

    /// <summary>A purchase answer with every member read as text, as the game client reads it.</summary>
    private sealed record Answer(int Http, long Coins, long Phoenixes, string Status, long GrantedCoins, long GrantedPhoenixes);

    /// <summary>
    /// Builds the purchase form. The receipt travels as base64 of its UTF-8 text; offers paid in
    /// coins leave the transaction, item and receipt at their defaults.
    /// </summary>
    private static StringContent Purchase(int offerId, string transactionId = "", string item = "", string receipt = "", string platform = "LinuxPlayer")
        => Wire.Form(("transactionID", transactionId), ("platform", platform), ("item", item), ("offerId", offerId.ToString()),
            ("receipt", Convert.ToBase64String(Encoding.UTF8.GetBytes(receipt))));

    /// <summary>
    /// Reads each member with GetString, which throws on a JSON number, so using this helper also
    /// checks that the reply holds text members.
    /// </summary>
    private static async Task<Answer> PostAsync(HttpClient client, string path, HttpContent? form)
    {
        var response = await client.PostAsync(path, form);
        using var answer = await response.ReadJsonAsync();
        var members = answer.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString()!);
        // An absent amount reads as 0, so a grant of 0 in an Answer may mean that the member was
        // missing. A missing status throws instead.
        long Read(string name) => members.TryGetValue(name, out var text) ? long.Parse(text) : 0;
        return new Answer((int)response.StatusCode, Read("coins"), Read("phoenixes"), members["status"], Read("granted_coins"), Read("granted_phoenixes"));
    }

    /// <summary>
    /// Drops the granted amounts and renders the balances as text, for tests that compare only the
    /// outcome and what is left.
    /// </summary>
    private static async Task<(int Status, string Coins, string Phoenixes, string State)> BuyAsync(HttpClient client, StringContent form)
    {
        var a = await PostAsync(client, "user/purchase", form);
        return (a.Http, a.Coins.ToString(), a.Phoenixes.ToString(), a.Status);
    }

    /// <summary>
    /// Asks for the account in a separate request, so a test can tell what was stored from what the
    /// purchase reply claimed. Here the amounts must be JSON numbers.
    /// </summary>
    private static async Task<(long Coins, long Phoenixes)> BalancesAsync(HttpClient client)
    {
        using var me = await client.GetFromJsonDocumentAsync("auth/me");
        return (me.RootElement.GetProperty("coins").GetInt64(), me.RootElement.GetProperty("phoenixes").GetInt64());
    }

    /// <summary>
    /// Single throws when the head is missing or listed twice, so a wrong list fails the test
    /// instead of reading as not owned.
    /// </summary>
    private static async Task<bool> OwnsHeadAsync(HttpClient client, int headId)
    {
        using var heads = await client.GetFromJsonDocumentAsync("heads");
        return heads.RootElement.EnumerateArray().Single(h => h.GetProperty("id").GetInt32() == headId).GetProperty("is_purchased").GetBoolean();
    }

    /// <summary>
    /// Reads the possible rewards of a chest from the database, since the test compares them with
    /// what the API shows or grants. An offer without rewards gives an empty list.
    /// </summary>
    private static async Task<List<(long Coins, long Phoenixes)>> RewardTableAsync(TestBackend backend, int offerId)
    {
        await using var connection = await backend.OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT coins, phoenixes FROM chest_rewards WHERE offer_id = {offerId} ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync();
        var rewards = new List<(long, long)>();
        while (await reader.ReadAsync())
            rewards.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return rewards;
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
        // Names are compared as a sequence, so adding, dropping or reordering a member fails; the
        // heads and offers below are held to the same rule.
        Assert.Equal(["id", "name", "price", "rgb", "is_purchased"], palette[0].EnumerateObject().Select(p => p.Name));
        Assert.All(palette, c => Assert.Matches("^#[0-9A-F]{6}$", c.GetProperty("rgb").GetString()));
        // The default dragon's red and blue are palette colours, so a default preset can be saved.
        Assert.Contains(palette, c => c.GetProperty("rgb").GetString() == "#FF0000");
        Assert.Contains(palette, c => c.GetProperty("rgb").GetString() == "#0000FF");
        Assert.Contains(palette, c => c.GetProperty("price").GetInt32() == 0);
        Assert.Contains(palette, c => c.GetProperty("price").GetInt32() > 0);
        // As many distinct ids as entries means that no id occurs twice.
        Assert.Equal(palette.Length, palette.Select(c => c.GetProperty("id").GetInt32()).Distinct().Count());

        using var heads = await player.Client.GetFromJsonDocumentAsync("heads");
        var headList = heads.RootElement.EnumerateArray().ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], headList.Select(h => h.GetProperty("id").GetInt32()));
        Assert.Equal(["id", "name", "status", "price", "picture", "is_purchased"], headList[0].EnumerateObject().Select(p => p.Name));

        using var shop = await player.Client.GetFromJsonDocumentAsync("user/shop");
        var offers = shop.RootElement.EnumerateArray().ToArray();
        Assert.Equal(["offer_id", "type", "price", "original_price", "currency", "value", "sort", "picture", "location", "google_id", "apple_id"],
            offers[0].EnumerateObject().Select(p => p.Name));
        // Location is searched for a substring, so an offer shown in several places can satisfy
        // more than one of these checks.
        foreach (var type in new[] { "coin", "phoenix", "chest", "head" })
            Assert.Contains(offers, o => o.GetProperty("type").GetString() == type && o.GetProperty("location").GetString()!.Contains("Shop"));
        Assert.Contains(offers, o => o.GetProperty("type").GetString() == "chest" && o.GetProperty("location").GetString()!.Contains("Main"));
        Assert.Contains(offers, o => o.GetProperty("type").GetString() == "head" && o.GetProperty("location").GetString()!.Contains("Main"));
        Assert.Contains(offers, o => o.GetProperty("price").GetInt32() == 0);
        // The two conditions must agree for each offer, which checks both directions: coin packs
        // differ from the other types in their google_id.
        Assert.All(offers, o => Assert.Equal(o.GetProperty("type").GetString() == "coin", o.GetProperty("google_id").GetString() != ""));
        // A head grants no amount, so the purchase popup shows no count for it.
        Assert.All(offers.Where(o => o.GetProperty("type").GetString() == "head"), o => Assert.Equal(0, o.GetProperty("value").GetInt32()));
        // A chest's shown amount is the least its reward table gives in coins.
        foreach (var chest in offers.Where(o => o.GetProperty("type").GetString() == "chest"))
        {
            var table = await RewardTableAsync(backend, chest.GetProperty("offer_id").GetInt32());
            // Checked first because Min throws on an empty sequence, which would hide the real
            // cause.
            Assert.NotEmpty(table);
            Assert.Equal(chest.GetProperty("value").GetInt64(), table.Min(r => r.Coins));
        }
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task CoinPaidOffers_ChargeAndGrant_OrChangeNothing(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();

        // Offer 4 takes 100 of the 500 coins and adds 1 phoenix to the 3, leaving 400 and 4. Offer
        // 5 then takes the remaining 400 and adds 5, leaving 0 and 9.
        Assert.Equal((200, "400", "4", "Processed"), await BuyAsync(player.Client, Purchase(4)));
        Assert.Equal((200, "0", "9", "Processed"), await BuyAsync(player.Client, Purchase(5)));
        Assert.Equal((409, "0", "9", "NotEnoughCoins"), await BuyAsync(player.Client, Purchase(4)));
        Assert.Equal((0L, 9L), await BalancesAsync(player.Client));
        // Three purchases were tried and two carried out, so the refused one must have left no
        // record.
        Assert.Equal(2L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));

        // An unknown number is 404, while a value that is no number or a missing offerId is 400.
        // The refusals still report the current balances.
        Assert.Equal((404, "0", "9", "UnknownOffer"), await BuyAsync(player.Client, Purchase(999)));
        Assert.Equal((400, "0", "9", "InvalidOffer"), await BuyAsync(player.Client, Wire.Form(("offerId", "four"))));
        Assert.Equal((400, "0", "9", "InvalidOffer"), await BuyAsync(player.Client, Wire.Form(("item", "x"))));
        // A refusal is still a flat object of text members, with the reason twice: as status and as error.
        var refused = await player.Client.PostAsync("user/purchase", Purchase(4));
        Assert.Equal("NotEnoughCoins", await refused.AssertErrorAsync(409));
    }

    /// <summary>
    /// Crosses the stores with five offers, giving five test cases per store.
    /// </summary>
    public static TheoryData<string, int> InGameOffers
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var store in Stores.All)
            {
                // A phoenix pack, both priced chests, two heads.
                foreach (var offer in new[] { 4, 8, 9, 10, 12 })
                    data.Add(store, offer);
            }
            return data;
        }
    }

    /// <summary>
    /// Tests both sides of the price boundary by setting the player's coins directly. The UPDATE
    /// statements have no WHERE clause because this player is the only one the test creates.
    /// </summary>
    [Theory]
    [MemberData(nameof(InGameOffers))]
    public async Task InGameOffer_CostsItsPrice_OrChangesNothing(string store, int offerId)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        var price = Prices[offerId];
        using var shop = await player.Client.GetFromJsonDocumentAsync("user/shop");
        var offer = shop.RootElement.EnumerateArray().Single(o => o.GetProperty("offer_id").GetInt32() == offerId);
        var type = offer.GetProperty("type").GetString();
        Assert.Equal(price, offer.GetProperty("price").GetInt64());
        // A head's offer id is its head id plus 7, so offer 10 is head 3 and offer 12 is head 5.
        // Zero means the offer is no head and skips the ownership check.
        var headId = type == "head" ? offerId - 7 : 0;

        // One coin short: refused, and not a thing has moved.
        await backend.ScalarAsync($"UPDATE users SET coins = {price - 1}");
        var refused = await PostAsync(player.Client, "user/purchase", Purchase(offerId));
        // Record equality compares all six members: the coins untouched, the 3 starting phoenixes
        // and no grants.
        Assert.Equal(new Answer(409, price - 1, 3, "NotEnoughCoins", 0, 0), refused);
        Assert.Equal((price - 1, 3L), await BalancesAsync(player.Client));
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));
        if (headId > 0)
            Assert.False(await OwnsHeadAsync(player.Client, headId));

        // Exactly the price: bought, paid in full, granted what the offer says.
        await backend.ScalarAsync($"UPDATE users SET coins = {price}");
        var bought = await PostAsync(player.Client, "user/purchase", Purchase(offerId));
        Assert.Equal((200, "Processed"), (bought.Http, bought.Status));
        // A phoenix pack grants exactly its shown value. A chest's grant is drawn, so the test can
        // only require that it is a row of the reward table. A head grants no amount and shows up
        // as ownership.
        switch (type)
        {
            case "phoenix":
                Assert.Equal((0L, offer.GetProperty("value").GetInt64()), (bought.GrantedCoins, bought.GrantedPhoenixes));
                break;
            case "chest":
                Assert.Contains((bought.GrantedCoins, bought.GrantedPhoenixes), await RewardTableAsync(backend, offerId));
                break;
            default:
                Assert.Equal((0L, 0L), (bought.GrantedCoins, bought.GrantedPhoenixes));
                Assert.True(await OwnsHeadAsync(player.Client, headId));
                break;
        }
        // Paying the exact price leaves 0 coins, so the coins now held are the coins granted.
        // Offer 4 ends at 0 coins and 3 + 1 = 4 phoenixes.
        Assert.Equal((bought.GrantedCoins, 3 + bought.GrantedPhoenixes), (bought.Coins, bought.Phoenixes));
        Assert.Equal((bought.Coins, bought.Phoenixes), await BalancesAsync(player.Client));
        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task CoinPack_IsCreditedOncePerStoreTransaction(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        // The host signs this receipt itself, for one transaction id and one product. The cases
        // below break one of those links at a time.
        var receipt = backend.Host.CreateSandboxReceipt("sandbox-1", "wyrm.coins.500");

        // The pack adds 500 to the starting 500.
        Assert.Equal(new Answer(200, 1000, 3, "Processed", 500, 0), await PostAsync(player.Client, "user/purchase", Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        // The client retries a purchase it has not seen confirmed: it is confirmed again, with what it granted, not paid twice.
        Assert.Equal(new Answer(200, 1000, 3, "Processed", 500, 0), await PostAsync(player.Client, "user/purchase", Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        // Another platform name does not make it a new purchase: the transaction id decides.
        Assert.Equal((200, "1000", "3", "Processed"), await BuyAsync(player.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt, platform: "WindowsPlayer")));

        // The receipt is genuine but names sandbox-1, so it does not cover the transaction claimed
        // in the form.
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-2", "wyrm.coins.500", receipt)));
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-3", "wyrm.coins.500", "not a receipt")));
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "", "", "")));
        // Receipt and form agree with each other here, yet offer 1 sells the 500 pack. The product
        // must therefore also match the offer, or a receipt for one pack could be used on another.
        var otherProduct = backend.Host.CreateSandboxReceipt("sandbox-4", "wyrm.coins.6000");
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(1, "sandbox-4", "wyrm.coins.6000", otherProduct)));
        // A receipt anyone could write (no signature, or signed with a key that is not this backend's) credits nothing.
        var unsigned = $$"""{"Store":"WyrmSandbox","TransactionID":"sandbox-6","ProductId":"wyrm.coins.6000"}""";
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(3, "sandbox-6", "wyrm.coins.6000", unsigned)));
        var foreign = SandboxReceipt.Create(Encoding.UTF8.GetBytes(TestBackend.Key), "sandbox-7", "wyrm.coins.6000");
        Assert.Equal((400, "1000", "3", "InvalidReceipt"), await BuyAsync(player.Client, Purchase(3, "sandbox-7", "wyrm.coins.6000", foreign)));

        // Someone else's transaction id credits nobody.
        var thief = await backend.NewPlayerAsync();
        // The owner's repeat was confirmed, but the same genuine receipt from another account is
        // refused, so a credited transaction stays tied to the account that used it first. The
        // second player keeps the starting 500 coins.
        Assert.Equal((400, "500", "3", "InvalidReceipt"), await BuyAsync(thief.Client, Purchase(1, "sandbox-1", "wyrm.coins.500", receipt)));
        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));

        // Many retries of one new transaction at once, from two clients of the account (on PostgreSQL through
        // two backend instances), still credit it once.
        await using var secondBackend = store == Stores.Postgres ? await TestBackend.StartAsync(store, sharedDatabase: backend.Database, clock: backend.Clock) : null;
        var burst = backend.Host.CreateSandboxReceipt("sandbox-5", "wyrm.coins.500");
        // The same token is used on both sides, so with PostgreSQL the second instance has to
        // accept a token that the first one issued.
        using var again = (secondBackend ?? backend).Client(player.Token);
        // Sixteen requests alternate between the two clients. Each must be answered as Processed,
        // yet the balance rises by a single 500, from 1000 to 1500, and the records from one to
        // two.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => BuyAsync(i % 2 == 0 ? player.Client : again, Purchase(1, "sandbox-5", "wyrm.coins.500", burst))));
        Assert.All(answers, a => Assert.Equal((200, "Processed"), (a.Status, a.State)));
        Assert.Equal((1500L, 3L), await BalancesAsync(player.Client));
        Assert.Equal(2L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));
    }

    /// <summary>
    /// Texts such as "signed:t-1:p.500" are labels that the test replaces with a receipt made at
    /// run time, because a signature cannot be written out here. Other texts are used as they
    /// stand. A new label needs its own arm in the test's switch; without one it is sent as plain
    /// text and refused for that reason, so its row would prove nothing.
    /// </summary>
    public static TheoryData<string, string, string, string> Forgeries => new()
    {
        // case, receipt text, transaction and product of the purchase it is presented with
        { "the right one", "signed:t-1:p.500", "t-1", "p.500" },
        { "another transaction's", "signed:t-1:p.500", "t-2", "p.500" },
        { "another product's", "signed:t-1:p.500", "t-1", "p.6000" },
        { "no signature", """{"Store":"WyrmSandbox","TransactionID":"t-1","ProductId":"p.500"}""", "t-1", "p.500" },
        { "another key", "foreign:t-1:p.500", "t-1", "p.500" },
        { "a flipped signature digit", "flipped:t-1:p.500", "t-1", "p.500" },
        { "the signature in capitals", "upper:t-1:p.500", "t-1", "p.500" },
        { "another store", "store:t-1:p.500", "t-1", "p.500" },
        { "a number for the signature", """{"Store":"WyrmSandbox","TransactionID":"t-1","ProductId":"p.500","Signature":1}""", "t-1", "p.500" },
        { "an array", "[]", "t-1", "p.500" },
        { "not JSON", "receipt", "t-1", "p.500" },
        { "empty", "", "t-1", "p.500" },
        { "an empty transaction", "signed:t-1:p.500", "", "p.500" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void SandboxReceipt_IsTakenOnlyWhenSignedWithTheKeyForThatPurchase(string name, string receipt, string transactionId, string productId)
    {
        var key = Encoding.UTF8.GetBytes("shop key of this backend");
        var signed = SandboxReceipt.Create(key, "t-1", "p.500");
        // Taken out of the finished receipt so that the arms below can alter the signature and
        // leave the rest of the text alone.
        var signature = JsonDocument.Parse(signed).RootElement.GetProperty("Signature").GetString()!;
        // Labels are matched whole, not parsed. The flipped arm turns a leading '0' into '1' and
        // anything else into '0', so the signature is certain to differ. The capitals arm needs at
        // least one lowercase letter in the signature, or the text would stay valid. The store arm
        // changes a field and keeps the old signature.
        var text = receipt switch
        {
            "signed:t-1:p.500" => signed,
            "foreign:t-1:p.500" => SandboxReceipt.Create(Encoding.UTF8.GetBytes("some other key"), "t-1", "p.500"),
            "flipped:t-1:p.500" => signed.Replace(signature, (signature[0] == '0' ? '1' : '0') + signature[1..]),
            "upper:t-1:p.500" => signed.Replace(signature, signature.ToUpperInvariant()),
            "store:t-1:p.500" => signed.Replace("WyrmSandbox", "OtherStore"),
            _ => receipt,
        };
        // This one row sends text that is not base64 at all, so a decoding failure must also come
        // back as false rather than as an exception. The other rows are encoded properly and test
        // what is inside.
        var base64 = receipt == "receipt" ? "not base64!" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        // The row's name decides the expectation: the first row must verify and the others must
        // not.
        Assert.Equal(name == "the right one", SandboxReceipt.Verify(key, base64, transactionId, productId));
    }

    /// <summary>
    /// Receipts serve as fingerprints of the key: the same key, transaction and product give the
    /// same text, so equal receipts from two hosts mean equal keys.
    /// </summary>
    [Fact]
    public async Task ShopKey_IsMadeOnceAndKept_OrTakenFromTheOptions()
    {
        var directory = Directory.CreateTempSubdirectory("wyrm-backend-").FullName;
        try
        {
            string first;
            await using (var backend = await BackendHost.StartAsync(new BackendOptions { Port = 0, DataDirectory = directory, LogToConsole = false }))
                first = backend.CreateSandboxReceipt("t-1", "wyrm.coins.500");
            // Starts on the directory the first host has already released, so an equal receipt
            // shows that the key was stored there and not made anew.
            await using (var restarted = await BackendHost.StartAsync(new BackendOptions { Port = 0, DataDirectory = directory, LogToConsole = false }))
            {
                Assert.Equal(first, restarted.CreateSandboxReceipt("t-1", "wyrm.coins.500"));
                // Made at random, and not the arena key: an arena server cannot make receipts.
                Assert.False(SandboxReceipt.Verify(Encoding.UTF8.GetBytes(restarted.ArenaKey), Convert.ToBase64String(Encoding.UTF8.GetBytes(first)), "t-1", "wyrm.coins.500"));
            }
            // The directory still holds the generated key, so this shows that a key given in the
            // options wins over the stored one.
            await using var given = await BackendHost.StartAsync(new BackendOptions { Port = 0, DataDirectory = directory, LogToConsole = false, ShopKey = "given shop key" });
            Assert.Equal(SandboxReceipt.Create(Encoding.UTF8.GetBytes("given shop key"), "t-1", "wyrm.coins.500"), given.CreateSandboxReceipt("t-1", "wyrm.coins.500"));
            Assert.NotEqual(first, given.CreateSandboxReceipt("t-1", "wyrm.coins.500"));
        }
        finally
        {
            // The last host was declared inside the try block and is disposed before this runs;
            // clearing the pools then releases the database file for deletion.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task FreeChest_OpensOncePerCooldown()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        var table = await RewardTableAsync(backend, 7);
        var first = await PostAsync(player.Client, "user/purchase", Purchase(7));
        // The chest costs nothing, so the balances are the starting 500 and 3 plus whatever was
        // drawn.
        Assert.Equal((200, "Processed", 500 + first.GrantedCoins, 3 + first.GrantedPhoenixes), (first.Http, first.Status, first.Coins, first.Phoenixes));
        Assert.Contains((first.GrantedCoins, first.GrantedPhoenixes), table);
        // Asked again at once, it is refused with the balances as the first opening left them.
        Assert.Equal(new Answer(409, first.Coins, first.Phoenixes, "NotReady", 0, 0), await PostAsync(player.Client, "user/purchase", Purchase(7)));
        // Moves the test's clock instead of waiting. The test shows that the chest is closed right
        // after opening and open again 4 hours and 1 second later; it does not pin down the moment
        // between.
        backend.Clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        var second = await PostAsync(player.Client, "user/purchase", Purchase(7));
        Assert.Equal((200, first.Coins + second.GrantedCoins), (second.Http, second.Coins));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Chest_SentAgainAfterAFailure_DrawsWhatItWouldHaveDrawn(string store)
    {
        // Two backends with one shop key over two fresh databases: user 1 buying silver chests in each.
        await using var reference = await TestBackend.StartAsync(store, o => o.ShopKey = "test-shop-key");
        await using var backend = await TestBackend.StartAsync(store, o => o.ShopKey = "test-shop-key");
        // The reference backend never fails and so shows the rewards the other one should give. If
        // the failed purchase used up a draw, the second backend would run one reward ahead.
        var expected = await reference.NewPlayerAsync();
        var player = await backend.NewPlayerAsync();
        // The draw depends on the user, so the comparison means something only when both players
        // have the same id.
        Assert.Equal(await reference.ScalarAsync("SELECT MAX(id) FROM users"), await backend.ScalarAsync("SELECT MAX(id) FROM users"));

        // The first purchase fails inside the database after its draw: a 500 and nothing changed.
        var failing = store == Stores.Sqlite
            ? new[]
            {
                "CREATE TABLE fail_purchases (x INTEGER)",
                "INSERT INTO fail_purchases VALUES (1)",
                "CREATE TRIGGER fail_purchase BEFORE INSERT ON purchases WHEN EXISTS (SELECT 1 FROM fail_purchases) BEGIN SELECT RAISE(ABORT, 'injected'); END",
            }
            : new[]
            {
                "CREATE TABLE fail_purchases (x INTEGER)",
                "INSERT INTO fail_purchases VALUES (1)",
                "CREATE FUNCTION fail_purchase() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF EXISTS (SELECT 1 FROM fail_purchases) THEN RAISE EXCEPTION 'injected'; END IF; RETURN NEW; END $$",
                "CREATE TRIGGER fail_purchase BEFORE INSERT ON purchases FOR EACH ROW EXECUTE FUNCTION fail_purchase()",
            };
        // The trigger stays installed, but raises its error only while fail_purchases holds a row.
        // The table works as a switch that the DELETE below turns off.
        foreach (var sql in failing)
            await backend.ScalarAsync(sql);
        Assert.Equal("internal_error", await (await player.Client.PostAsync("user/purchase", Purchase(8))).AssertErrorAsync(500));
        // The balance is still the starting one, so the failed insert took the charge and the
        // grant back with it.
        Assert.Equal((500L, 3L), await BalancesAsync(player.Client));
        await backend.ScalarAsync("DELETE FROM fail_purchases");

        var table = await RewardTableAsync(backend, 8);
        // Three chests at 150 leave 50 of the starting 500, so the fourth goes through only if the
        // first three granted at least 100 coins. A refusal would show as a grant of (0, 0) and
        // has to be in the table to pass.
        for (var i = 0; i < 4; i++)
        {
            var want = await PostAsync(expected.Client, "user/purchase", Purchase(8));
            var got = await PostAsync(player.Client, "user/purchase", Purchase(8));
            // Whole answers are compared, so the running balances must match as well as the
            // rewards.
            Assert.Equal(want, got);
            Assert.Contains((got.GrantedCoins, got.GrantedPhoenixes), table);
        }
    }

    [Fact]
    public void ChestDraw_FollowsTheWeights_AndDiffersByUser()
    {
        var draws = new ChestDraw(Encoding.UTF8.GetBytes("draw key"));
        // The weights 60, 25, 10 and 5 add up to 100, so a weight can be compared directly with a
        // percentage below.
        ChestReward[] table = [new(60, 50, 0), new(25, 100, 0), new(10, 50, 1), new(5, 250, 0)];
        const int Count = 20_000;
        var counts = new int[table.Length];
        // Only the draw number changes, since equal arguments give an equal reward. The rows must
        // differ from one another for IndexOf to count the right one, and a reward from outside
        // the table would give index -1 and throw.
        for (var n = 0; n < Count; n++)
            counts[Array.IndexOf(table, draws.Pick(1, 7, n, table))]++;
        // A weight of 60 allows 58.5 to 61.5 percent, that is 11,700 to 12,300 of the 20,000
        // draws. The key is fixed, so the counts are the same on each run and the margin cannot
        // fail by chance.
        for (var i = 0; i < table.Length; i++)
            Assert.InRange(counts[i] * 100.0 / Count, table[i].Weight - 1.5, table[i].Weight + 1.5);
        // A second instance with the same key repeats the reward, so a draw does not depend on
        // earlier draws or on state inside the object.
        Assert.Equal(draws.Pick(42, 7, 3, table), new ChestDraw(Encoding.UTF8.GetBytes("draw key")).Pick(42, 7, 3, table));
        // Two users often get the same reward in a single draw from four rows, so sequences of 32
        // are compared.
        var user1 = Enumerable.Range(0, 32).Select(n => draws.Pick(1, 7, n, table));
        var user2 = Enumerable.Range(0, 32).Select(n => draws.Pick(2, 7, n, table));
        Assert.NotEqual(user1, user2);
    }

    [Fact]
    public async Task HeadOffer_GrantsTheHeadOnce()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();

        Assert.False(await OwnsHeadAsync(player.Client, 3));
        // 500 less 150 leaves 350, which would pay for the head again. The second refusal
        // therefore comes from ownership and not from lack of coins.
        Assert.Equal((200, "350", "3", "Processed"), await BuyAsync(player.Client, Purchase(10)));
        Assert.True(await OwnsHeadAsync(player.Client, 3));
        Assert.Equal((409, "350", "3", "AlreadyOwned"), await BuyAsync(player.Client, Purchase(10)));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Reborn_SpendsAPhoenix_UntilNoneIsLeft(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        // Three passes use up the 3 starting phoenixes.
        foreach (var left in new[] { "2", "1", "0" })
        {
            var response = await player.Client.PostAsync("user/reborn", null);
            using var answer = await response.ReadJsonAsync();
            Assert.Equal(200, (int)response.StatusCode);
            // The raw text is compared, which fixes the member order and the text form of the
            // amounts and shows that a revive reports no granted members.
            Assert.Equal($$"""{"coins":"500","phoenixes":"{{left}}","status":"Processed"}""", answer.RootElement.GetRawText());
        }
        Assert.Equal(new Answer(409, 500, 0, "NotEnoughPhoenixes", 0, 0), await PostAsync(player.Client, "user/reborn", null));
        // Repeats the refused call to check the error form of the reply; the Answer above covers
        // only the status.
        Assert.Equal("NotEnoughPhoenixes", await (await player.Client.PostAsync("user/reborn", null)).AssertErrorAsync(409));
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
        // Five of the twelve succeed and take the 500 coins, which brings the phoenixes from 3 to
        // 8. A lost update would show as more successes or a different balance.
        Assert.Equal(5, answers.Count(a => a.State == "Processed"));
        Assert.Equal((0L, 8L), await BalancesAsync(player.Client));
        Assert.Equal(JsonValueKind.Number, (await player.Client.GetFromJsonDocumentAsync("auth/me")).RootElement.GetProperty("coins").ValueKind);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task TwoClientsOfOneAccount_BuyingAtOnce_NeverGoBelowZero(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        // On PostgreSQL the second client is served by a second backend instance on the same database.
        await using var secondBackend = store == Stores.Postgres ? await TestBackend.StartAsync(store, sharedDatabase: backend.Database, clock: backend.Clock) : null;
        var player = await backend.NewPlayerAsync();
        var otherSide = secondBackend ?? backend;
        // The second client signs in by itself, so the two sides hold separately issued tokens for
        // one account.
        var login = await otherSide.Http.PostAsync("auth/login", Wire.Form(("username", player.Username), ("password", player.Password)));
        using var token = await login.ReadJsonAsync();
        using var second = otherSide.Client(token.RootElement.GetProperty("access_token").GetString()!);

        // Each client: phoenix packs, both priced chests, heads and revives, all released at once.
        int[] mix = [4, 8, 9, 10, 11, 12, 0, 4, 8, 0];
        // A gate that holds the requests back until all are queued. Asynchronous continuations let
        // the waiting tasks resume on pool threads instead of one after another inside SetResult.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var requests = new List<Task<(int Offer, Answer Answer)>>();
        foreach (var client in new[] { player.Client, second })
        {
            // Two clients, four rounds and ten entries make 80 requests: 64 purchases and 16
            // revives.
            for (var round = 0; round < 4; round++)
            {
                foreach (var offer in mix)
                {
                    // Entry 0 is no offer but stands for a revive, which goes to another path
                    // without a form.
                    requests.Add(Task.Run(async () =>
                    {
                        await start.Task;
                        return (offer, offer == 0 ? await PostAsync(client, "user/reborn", null) : await PostAsync(client, "user/purchase", Purchase(offer)));
                    }));
                }
            }
        }
        start.SetResult();
        var answers = await Task.WhenAll(requests);

        // A request may be carried out or refused for a rule, but an error from colliding
        // transactions fails the test, as does a negative balance in any reply.
        Assert.All(answers, a => Assert.True(a.Answer is { Http: 200 or 409, Coins: >= 0, Phoenixes: >= 0 }, a.ToString()));
        var done = answers.Where(a => a.Answer.Status == "Processed").ToArray();
        // Without one successful purchase the sums below would hold without testing the shop.
        Assert.Contains(done, a => a.Offer != 0);
        // The order in which requests win is unknown, so the expected balance is worked out from
        // the replies. If one offer 4 and one revive were all that went through, it would be 500 -
        // 100 = 400 coins and 3 - 1 + 1 = 3 phoenixes.
        var spent = done.Where(a => a.Offer != 0).Sum(a => Prices[a.Offer]);
        var revives = done.Count(a => a.Offer == 0);
        var expected = (500 - spent + done.Sum(a => a.Answer.GrantedCoins), 3 - revives + done.Sum(a => a.Answer.GrantedPhoenixes));
        // Both clients are asked, so with two PostgreSQL instances neither may report a stale
        // balance.
        Assert.Equal(expected, await BalancesAsync(player.Client));
        Assert.Equal(expected, await BalancesAsync(second));
        // A head is bought once; every carried-out purchase left one record, every refusal none.
        Assert.All(done.Where(a => a.Offer is >= 10 and <= 14).GroupBy(a => a.Offer), g => Assert.Single(g));
        // Revives are left out of the count because they write no purchase record.
        Assert.Equal((long)done.Count(a => a.Offer != 0), Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM purchases")));
    }
}
