/*
 * Exercises PurchaseManager from outside, through its methods, its static events and the text it
 * leaves in the preference store. A test seeds the stored records, calls AddManager, subscribes
 * through Results, then acts and steps the harness until a condition holds. Records have to be
 * written before AddManager, because the frame it runs is when they are expected to be loaded.
 * Where a report travels over HTTP, ScriptedBackend answers it, sometimes behind a gate so that
 * the state between report and answer can be inspected. Store, ShopPictures, the events and
 * UserSettings are static, so they are shared by whatever a test creates.
 */
using System.Text;
using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Backend;

/// <summary>
/// The purchase manager against a scripted backend on a test clock: store purchases kept in the preference
/// store until the backend answers "Processed", their 5-second retry, and the answers of purchases and revives.
/// </summary>
public sealed class PurchaseManagerTests
{
    /// <summary>
    /// Two offers that differ where the manager branches: offer 12 is a coin pack with a currency
    /// and a store product id, while offer 5 is a phoenix without a currency whose picture cannot
    /// be resolved.
    /// </summary>
    private const string Offers =
        "[{\"offer_id\":12,\"type\":\"coin\",\"price\":1,\"currency\":\"USD\",\"value\":500,\"sort\":1,\"picture\":\"coins_1\",\"location\":\"Shop\",\"google_id\":\"coins_500\"},"
        + "{\"offer_id\":5,\"type\":\"phoenix\",\"price\":300,\"value\":1,\"sort\":1,\"picture\":\"no_such_picture\",\"location\":\"Shop\",\"google_id\":\"\"}]";

    /// <summary>
    /// Key of the record at index 0. Stored records are numbered from 0 without gaps, so for a test
    /// with a single purchase this key alone tells whether the record is still kept.
    /// </summary>
    private static readonly string RecordKey0 = PurchaseManager.LOCAL_DATA_PREF + "0";

    /// <summary>
    /// Evaluated at each use instead of being held in a field, because a test may build a second
    /// harness and must then read the preferences that are current at that moment.
    /// </summary>
    private static Preferences Prefs => Preferences.Current!;

    /// <summary>
    /// The last row is the subtle one: phoenixes goes from 1 to 3 although coins cannot be read as
    /// a number, and the unreadable member makes the whole answer a failure, so the record stays in
    /// spite of its "Processed" status.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int> Answers => new()
    {
        // answer, OnComplete, record kept, coins, phoenixes (the profile starts at 10 coins, 1 phoenix)
        { "{\"coins\":\"500\",\"status\":\"Processed\"}", true, false, 500, 1 },
        { "{\"coins\":\"7\"}", false, true, 7, 1 },
        { "{\"coins\":\"8\",\"status\":\"ReceiptInvalid\",\"error\":null}", false, true, 8, 1 },
        { "not json", false, true, 10, 1 },
        { "[1,2]", false, true, 10, 1 },
        { "{\"phoenixes\":\"3\",\"coins\":\"lots\",\"status\":\"Processed\"}", false, true, 10, 3 },
    };

    /// <summary>
    /// Loading counts up from index 0 and stops at the first key that is absent. With 0 and 2
    /// stored, one record loads; with just 1 stored, none does. Any code that removes a record must
    /// therefore close the gap it leaves.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 2 }, 1)]
    [InlineData(new[] { 1 }, 0)]
    public void Start_LoadsTheStoredRecords_UpToTheFirstMissingIndex(int[] indices, int loaded)
    {
        // Without a base address there is no backend for this harness, which is enough for a test
        // that ends with the loading of records.
        using var harness = new BackendHarness(baseUrl: null);
        foreach (var i in indices)
        {
            Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + i, Record("tx-" + i, i));
        }

        var manager = AddManager(harness);

        Assert.Equal(loaded, manager.PurchasesLocalData.Count);
        // Record i carries the transaction "tx-i" and the offer id i, so comparing both columns
        // with 0, 1, 2 checks the order as well as the content.
        Assert.Equal(Enumerable.Range(0, loaded).Select(i => "tx-" + i), manager.PurchasesLocalData.Select(r => r.TransactionId));
        Assert.Equal(Enumerable.Range(0, loaded), manager.PurchasesLocalData.Select(r => r.OfferId));
    }

    /// <summary>
    /// A record that cannot be parsed must neither vanish nor block its successors. Its raw text
    /// moves to the UNREADABLE_DATA_PREF key with the same index, and the later records shift down,
    /// since a hole at index 1 would hide index 2 at the next start.
    /// </summary>
    [Fact]
    public void Start_AnUnreadableRecord_IsKeptAside_AndTheRecordsAfterItStillLoad()
    {
        using var harness = new BackendHarness(baseUrl: null);
        using var log = new CapturedLog();
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "0", Record("tx-0", 1));
        // JSON cut off after the first member name, as a parse failure in the middle of two good
        // records.
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "1", "{\"TransactionId\":");
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "2", Record("tx-2", 3));

        var manager = AddManager(harness);

        Assert.Equal(["tx-0", "tx-2"], manager.PurchasesLocalData.Select(r => r.TransactionId));
        Assert.Equal("{\"TransactionId\":", Prefs.GetString(PurchaseManager.UNREADABLE_DATA_PREF + "1"));
        // "tx-2" has moved from index 2 to index 1, and its old key is gone, so it can't be loaded
        // twice.
        Assert.Equal(Record("tx-2", 3), Prefs.GetString(PurchaseManager.LOCAL_DATA_PREF + "1"));
        Assert.False(Prefs.HasKey(PurchaseManager.LOCAL_DATA_PREF + "2"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("purchases_local_data1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one purchase through both of its states. While the gate is closed the record must
    /// already be in the preference store, so that a crash before the answer would not lose a paid
    /// purchase; once "Processed" arrives, the record and the in-flight marker are both cleared.
    /// </summary>
    [Fact]
    public async Task AStorePurchase_IsStoredAndPosted_ThenLeavesTheStoreWhenProcessed()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        // Holds the backend's answer back until the assertions on the stored record and the posted
        // form are done. Without it the answer could remove the record before the test looks at
        // it.
        var gate = new TaskCompletionSource();
        backend.Answer(ServerAPI.POST_PURCHASE, async _ =>
        {
            await gate.Task;
            return (200, "{\"coins\":\"500\",\"phoenixes\":\"1\",\"status\":\"Processed\"}"u8.ToArray());
        });
        using var harness = new BackendHarness(backend.BaseUrl);
        var manager = AddManager(harness, sandbox: true);
        var results = Results();
        var profileChanges = 0;
        // Subscribed after AddManager, which sets the profile itself, so that the count covers
        // just the purchase.
        UserSettings.OnUserDataChange += () => profileChanges++;

        manager.BuyProductID("coins_500");
        harness.PumpUntil(() => backend.Received.Count == 1, "the purchase report");

        // Stored before the backend has answered, with exactly the four members in order.
        var record = manager.PurchasesLocalData.Single();
        Assert.StartsWith(SandboxStore.TRANSACTION_PREFIX, record.TransactionId, StringComparison.Ordinal);
        var receipt = "receipt of " + record.TransactionId + " for coins_500";
        Assert.Equal(
            "{\"TransactionId\":\"" + record.TransactionId + "\",\"Item\":\"coins_500\",\"OfferId\":12,\"Receipt\":\"" + receipt + "\"}",
            Prefs.GetString(RecordKey0));
        // LastPurchaseOfferId doubles as the in-flight marker: it holds the offer id while a
        // report is waiting for its answer and goes back to -1 afterwards.
        Assert.Equal(12, manager.LastPurchaseOfferId);
        using (var form = JsonDocument.Parse(backend.Received[0].Text))
        {
            Assert.Equal(record.TransactionId, form.RootElement.GetProperty("transactionID").GetString());
            Assert.Equal("coins_500", form.RootElement.GetProperty("item").GetString());
            // The form sends the offer id as a string, whereas the stored record holds it as a
            // number.
            Assert.Equal("12", form.RootElement.GetProperty("offerId").GetString());
            // The receipt travels as the Base64 form of its UTF-8 bytes, while the record keeps
            // the plain text. Decoding it here must give back exactly what the store issued.
            Assert.Equal(receipt, Encoding.UTF8.GetString(Convert.FromBase64String(form.RootElement.GetProperty("receipt").GetString()!)));
        }

        gate.SetResult();
        harness.PumpUntil(() => results.Count > 0, "the result");

        Assert.Equal([true], results);
        Assert.Empty(manager.PurchasesLocalData);
        Assert.False(Prefs.HasKey(RecordKey0));
        Assert.Equal(500, UserSettings.GetUserData()!.coins);
        // The answer carries two balances, coins and phoenixes, yet listeners are told once, after
        // the profile has been updated as a whole.
        Assert.Equal(1, profileChanges);
        Assert.Equal(-1, manager.LastPurchaseOfferId);
    }

    /// <summary>
    /// Runs each row of Answers through a real report. An answer of whatever kind raises OnComplete
    /// once, but a missing status, another status or unreadable text leaves the record in place, so
    /// that it can be reported again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task TheAnswerToAStorePurchase_SetsTheBalances_AndOnlyProcessedRemovesTheRecord(string answer, bool success, bool kept, int coins, int phoenixes)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        backend.Answer(ServerAPI.POST_PURCHASE, answer);
        using var harness = new BackendHarness(backend.BaseUrl);
        using var log = new CapturedLog();
        var manager = AddManager(harness, sandbox: true);
        var results = Results();

        manager.BuyProductID("coins_500");
        harness.PumpUntil(() => results.Count > 0, "the result");

        Assert.Equal([success], results);
        Assert.Equal(kept, Prefs.HasKey(RecordKey0));
        Assert.Equal(kept ? 1 : 0, manager.PurchasesLocalData.Count);
        // Balances are replaced by the answer's figures and not added to: a profile of 10 coins
        // and an answer of "500" give 500, not 510.
        Assert.Equal((coins, phoenixes), (UserSettings.GetUserData()!.coins, UserSettings.GetUserData()!.phoenixes));
        // Picks out the rows that cannot be read: the two that don't start with a brace and the
        // one whose coins are "lots". A well-formed refusal such as "ReceiptInvalid" is no parse
        // error, and the equality below also fails if one is logged for it.
        var unreadable = !answer.StartsWith('{') || answer.Contains("lots", StringComparison.Ordinal);
        Assert.Equal(unreadable, log.Entries.Any(e => e.Level == LogLevel.Error && e.Line == PurchaseManager.PARSE_ERROR));
    }

    /// <summary>
    /// The retry runs on a fixed 5-second grid and takes the last record first. The tick at 5 s
    /// posts index 1, the tick at 10 s is skipped because that report is still unanswered, and the
    /// tick at 15 s posts index 0. The "{}" answer has no "Processed" status, so neither record is
    /// removed on the way.
    /// </summary>
    [Fact]
    public async Task TwoRecords_TheRetryPostsIndexOneAfterFiveSeconds_ThenIndexZeroAtTheFirstTickAfterTheAnswer()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        var gate = new TaskCompletionSource();
        backend.Answer(ServerAPI.POST_PURCHASE, async _ =>
        {
            await gate.Task;
            return (200, "{}"u8.ToArray());
        });
        using var harness = new BackendHarness(backend.BaseUrl);
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "0", Record("tx-a", 1));
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "1", Record("tx-b", 2));
        // Read before the manager exists, so that the measured delay includes the frame that
        // starts its timer.
        var start = Time.UnscaledTime;
        var manager = AddManager(harness);

        harness.RunUntil(() => manager.LastPurchaseOfferId != -1, "the first retry", frame: 0.05);
        // Time moves in frames of 0.05 s, so the tick can land a frame or so beside 5 s; hence a
        // range and not an exact value.
        Assert.InRange(Time.UnscaledTime - start, 4.95, 5.1);
        Assert.Equal(2, manager.LastPurchaseOfferId);
        harness.PumpUntil(() => backend.Received.Count == 1, "the first report");

        // The answer is late: the tick at 10 s finds the report still in flight and posts nothing.
        harness.RunUntil(() => Time.UnscaledTime - start >= 12, "12 s", frame: 0.05);
        // Past the 10 s tick there is still one report, which shows that two reports are not in
        // flight together.
        Assert.Single(backend.Received);
        gate.SetResult();
        harness.PumpUntil(() => manager.LastPurchaseOfferId == -1, "the late answer");

        harness.RunUntil(() => manager.LastPurchaseOfferId != -1, "the second retry", frame: 0.05);
        // The answer came just after 12 s. A timer restarted by the answer would fire near 17 s;
        // the expected 15 s shows that the ticks keep their own rhythm.
        Assert.InRange(Time.UnscaledTime - start, 14.95, 15.1);
        Assert.Equal(1, manager.LastPurchaseOfferId);
        harness.PumpUntil(() => backend.Received.Count == 2, "the second report");
        Assert.Equal(["tx-b", "tx-a"], backend.Received.Select(r => JsonDocument.Parse(r.Text).RootElement.GetProperty("transactionID").GetString()));
        Assert.Equal(2, manager.PurchasesLocalData.Count);
    }

    /// <summary>
    /// Both records have offer id 12, so the offer id can't tell which one an answer belongs to.
    /// The removal has to follow the transaction that was posted; otherwise a pack the backend
    /// never heard of would be dropped.
    /// </summary>
    [Fact]
    public async Task TwoUnconfirmedPacksOfOneOffer_TheAnswerRemovesTheOneThatWasPosted()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        backend.Answer(ServerAPI.POST_PURCHASE, "{\"status\":\"Processed\"}");
        using var harness = new BackendHarness(backend.BaseUrl);
        // AddManager keeps a profile that is already set, so this test runs with the default
        // balances instead of 10 coins and 1 phoenix.
        UserSettings.SetUserData(new UserDataServer());
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "0", Record("tx-first", 12));
        Prefs.SetString(PurchaseManager.LOCAL_DATA_PREF + "1", Record("tx-second", 12));
        var manager = AddManager(harness);

        // The retry starts with the highest index, so "tx-second" is the one confirmed. Stopping
        // as soon as one record is left keeps the next tick from reporting "tx-first" as well.
        harness.RunUntil(() => manager.PurchasesLocalData.Count == 1, "the first confirmation", frame: 0.05);

        // The backend has only heard of the second one: the first must stay until it has.
        Assert.Equal("tx-first", manager.PurchasesLocalData[0].TransactionId);
        Assert.Equal(Record("tx-first", 12), Prefs.GetString(RecordKey0));
        Assert.False(Prefs.HasKey(PurchaseManager.LOCAL_DATA_PREF + "1"));
    }

    /// <summary>
    /// A shop purchase shares the endpoint and the completion handler with store purchases, but has
    /// no stored record of its own. Its "Processed" answer must update the balances and leave a
    /// coin pack that is waiting at index 0 alone.
    /// </summary>
    [Fact]
    public async Task APhoenixBoughtFromTheShop_SetsTheBalances_AndNeverTouchesTheStoredRecords()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        backend.Answer(ServerAPI.POST_PURCHASE, "{\"coins\":\"0\",\"phoenixes\":\"4\",\"status\":\"Processed\"}");
        using var harness = new BackendHarness(backend.BaseUrl);
        Prefs.SetString(RecordKey0, Record("tx-waiting", 12));
        var manager = AddManager(harness, sandbox: true);
        var results = Results();

        // Calls the API directly with the manager's own completion handler, so no store is
        // involved and no record is written for offer 5.
        ServerAPI.PostPurchase("", "", 5, "", manager.ServerPostPurchaseCompleted);
        harness.PumpUntil(() => results.Count > 0, "the result");

        Assert.Equal([true], results);
        Assert.Equal(4, UserSettings.GetUserData()!.phoenixes);
        Assert.Equal("tx-waiting", manager.PurchasesLocalData.Single().TransactionId);
        Assert.Equal(Record("tx-waiting", 12), Prefs.GetString(RecordKey0));
    }

    /// <summary>
    /// Hands the answer text straight to the completion handler, without HTTP. A refusal still
    /// carries valid balances: "NotEnoughPhoenixes" sets 9 coins and 0 phoenixes and reports false.
    /// Text that isn't JSON leaves 10 and 1 as they were and logs the parse error.
    /// </summary>
    [Theory]
    [InlineData("{\"phoenixes\":\"2\",\"status\":\"Processed\"}", true, 10, 2, false)]
    [InlineData("{\"coins\":\"9\",\"phoenixes\":\"0\",\"status\":\"NotEnoughPhoenixes\",\"error\":\"No phoenix left\"}", false, 9, 0, false)]
    [InlineData("<html>502</html>", false, 10, 1, true)]
    public void TheReviveAnswer_AppliesItsBalances_AndSucceedsOnlyWhenProcessed(string answer, bool success, int coins, int phoenixes, bool logged)
    {
        using var harness = new BackendHarness(baseUrl: null);
        using var log = new CapturedLog();
        var manager = AddManager(harness);
        var completes = Results();
        var reported = new List<bool>();

        manager.ServerPostRebornCompleted(answer, reported.Add);

        Assert.Equal([success], reported);
        // A revive reports through the callback it was given. Raising OnComplete too would look
        // like a finished purchase to its listeners.
        Assert.Empty(completes);
        Assert.Equal((coins, phoenixes), (UserSettings.GetUserData()!.coins, UserSettings.GetUserData()!.phoenixes));
        Assert.Equal(logged, log.Contains(PurchaseManager.PARSE_ERROR));
    }

    /// <summary>
    /// With no store set, the manager must stay usable: the failed initialisation is logged below
    /// error level, prices are not available and a tap is answered instead of being left hanging.
    /// </summary>
    [Fact]
    public void WithoutAStore_CoinPacksHaveNoPrice_AndATapFailsAtOnce()
    {
        using var harness = new BackendHarness(baseUrl: null);
        using var log = new CapturedLog();
        var manager = AddManager(harness);
        var results = Results();

        Assert.Equal("", manager.GetPrice("coins_500"));
        Assert.Contains("GetPrice FAIL. Not initialized.", log.Lines);
        // The arrival of the offers does not help when no store is set: the manager stays
        // uninitialised and logs why.
        ServerAPI.ParseShop(Offers);
        Assert.False(manager.IsInitialized());
        Assert.Contains("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable", log.Lines);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("", manager.GetPrice("coins_500"));

        manager.BuyProductID("coins_500");

        // No frame is run between the tap and this check, so the failure has to be raised inside
        // BuyProductID itself.
        Assert.Equal([false], results);
        Assert.Contains("BuyProductID FAIL. Not initialized.", log.Lines);
        Assert.Empty(manager.PurchasesLocalData);
    }

    /// <summary>
    /// Follows the shop answer from ParseShop into the manager's offers, their icons and the
    /// store's product list. An offer whose picture is unknown is kept with a null icon and an
    /// error in the log, not dropped.
    /// </summary>
    [Fact]
    public void TheShopAnswer_ReachesTheManager_WithIconsAndTheSandboxStoresPrices()
    {
        using var harness = new BackendHarness(baseUrl: null);
        using var log = new CapturedLog();
        var coins = new Sprite(new Texture2D(2, 2, "coins"), new RectInt(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), name: "coins_1");
        // The lookup must be in place before ParseShop, since the icons are expected on the offers
        // as soon as that call returns.
        PurchaseManager.ShopPictures = name => name == "coins_1" ? coins : null;
        // AddManager is told to leave the offers out, so that the event can be subscribed first
        // and the single ParseShop below is the one counted.
        var manager = AddManager(harness, sandbox: true, offers: false);
        var raised = 0;
        PurchaseManager.OnSetShopData += () => raised++;

        ServerAPI.ParseShop(Offers);

        var offers = manager.GetShopDataServer()!;
        Assert.Equal(1, raised);
        Assert.Same(coins, offers[0].Icon);
        Assert.Null(offers[1].Icon);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line == "Can't load resource no_such_picture for offer_id 5");
        // Reduces the log to the product registrations and the initialisation result. Of the two
        // offers just the coin pack is registered with the store, and that happens before
        // initialisation passes.
        Assert.Equal(["Add product: coins_500", "OnInitialized: PASS"], log.Lines.Where(l => l.StartsWith("Add", StringComparison.Ordinal) || l.StartsWith("OnInit", StringComparison.Ordinal)));
        Assert.Equal("$1.00", manager.GetPrice("coins_500"));
        Assert.Equal("", manager.GetPrice("coins_9999"));
        Assert.Equal(12, manager.GetOfferId("coins_500"));

        manager.BuyProductID("coins_9999");
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", log.Lines);
    }

    /// <summary>
    /// Covers the whole promise of the stored record: a pack paid for while the backend is
    /// unreachable survives the end of the run, is reported by the next one and is credited once.
    /// </summary>
    [Fact]
    public async Task ACoinPackBoughtWhileTheBackendIsDown_IsDeliveredOnce_AfterARestart()
    {
        // Started and stopped at once to obtain an address on which nothing listens. The second
        // half of the test starts a backend on the same port, so the URL stays valid across the
        // restart.
        var down = await ScriptedBackend.StartAsync();
        var url = down.BaseUrl;
        await down.DisposeAsync();
        var folder = Path.Combine(Path.GetTempPath(), "wyrm-purchases-" + Guid.NewGuid().ToString("N"));
        try
        {
            string transaction;
            // Both harnesses share this folder, and the block disposes the first before the second
            // is built, like a game that is closed and opened again.
            using (var first = new BackendHarness(url, folder))
            {
                var manager = AddManager(first, sandbox: true);
                var results = Results();
                manager.BuyProductID("coins_500");
                // Local mode going on is the visible sign that the report failed in transport, as
                // such a failure invokes no callback.
                first.PumpUntil(() => ServerAPI.IsLocalMode, "the failed report");

                // The report never got an answer: nothing is reported, the record waits for the next run.
                first.RunUntil(() => Time.UnscaledTime > 12, "12 s", frame: 0.05);
                Assert.Empty(results);
                transaction = manager.PurchasesLocalData.Single().TransactionId;
            }

            await using var backend = await ScriptedBackend.StartOnAsync(new Uri(url).Port);
            backend.Answer(ServerAPI.POST_PURCHASE, "{\"coins\":\"510\",\"phoenixes\":\"1\",\"status\":\"Processed\"}");
            using var second = new BackendHarness(url, folder);
            var restarted = AddManager(second, sandbox: true);
            // Checked before any further frame: the record comes from the folder, with the
            // transaction id of the first run.
            Assert.Equal(transaction, restarted.PurchasesLocalData.Single().TransactionId);
            var delivered = Results();

            second.RunUntil(() => delivered.Count > 0, "the delivery", frame: 0.05);
            // Sixteen seconds hold three more 5-second ticks. Had the record outlived its
            // confirmation, one of them would post it again and the single-report check below
            // would fail.
            var end = Time.UnscaledTime + 16;
            second.RunUntil(() => Time.UnscaledTime > end, "three more ticks", frame: 0.05);

            var report = Assert.Single(backend.Received);
            Assert.Equal(transaction, JsonDocument.Parse(report.Text).RootElement.GetProperty("transactionID").GetString());
            Assert.Equal([true], delivered);
            Assert.Equal(510, UserSettings.GetUserData()!.coins);
            Assert.False(Prefs.HasKey(RecordKey0));
        }
        finally
        {
            // Runs even when an assertion fails, and after the second harness, which is declared
            // inside the try, has been disposed.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Amounts are whole units, not cents: 5 gives "5.00". The language decides the separators and
    /// the side of the symbol, the currency decides the decimals (none for JPY) and is matched
    /// without regard to case. A code without a symbol, such as XTS, is written out after the
    /// amount, and a null currency leaves the bare number.
    /// </summary>
    [Theory]
    [InlineData(1, "USD", "English", "$1.00")]
    [InlineData(1250, "usd", "English", "$1,250.00")]
    [InlineData(1250, "USD", "Russian", "1 250,00 $")]
    [InlineData(300, "JPY", "English", "¥300")]
    [InlineData(5, "XTS", "English", "5.00 XTS")]
    [InlineData(5, null, "Russian", "5,00")]
    public void StorePrice_WritesTheAmountWithItsCurrency_InTheGamesLanguage(int amount, string? currency, string language, string text) =>
        Assert.Equal(text, StorePrice.Format(amount, currency, language));

    [Fact]
    public void RestorePurchases_IsOnlyForApplePlatforms()
    {
        using var harness = new BackendHarness(baseUrl: null);
        using var log = new CapturedLog();
        var manager = AddManager(harness);
        manager.RestorePurchases();
        Assert.Contains("RestorePurchases FAIL. Not initialized.", log.Lines);

        // A store without offers is enough to get past the "Not initialized" check. It is set
        // after the manager's first frame, so InitializePurchasing has to be called by hand for
        // the second RestorePurchases to reach the platform check.
        PurchaseManager.Store = new SandboxStore((t, p) => "", () => null);
        manager.InitializePurchasing();
        manager.RestorePurchases();
        if (!OperatingSystem.IsMacOS())
        {
            Assert.Contains("RestorePurchases FAIL. Not supported on this platform. Current = " + ServerAPI.PlatformName, log.Lines);
        }
    }

    /// <summary>The manager on its first frame, a profile of 10 coins and 1 phoenix, and the offers when a store is used.</summary>
    private static PurchaseManager AddManager(BackendHarness harness, bool sandbox = false, bool offers = true)
    {
        // Fills in a profile when there is none and otherwise keeps the one already set, so a test
        // can choose its own balances beforehand.
        UserSettings.SetUserData(UserSettings.GetUserData() ?? new UserDataServer { name = "Brave Tansy", coins = 10, phoenixes = 1 });
        var manager = harness.Scene.CreateNode("Purchases").AddComponent<PurchaseManager>();
        if (sandbox)
        {
            // Needs the manager, whose offers the store reads through the delegate, and has to be
            // set before the first frame. The receipt text is predictable, so a test can rebuild
            // it from the transaction id and the product.
            PurchaseManager.Store = new SandboxStore((transaction, product) => "receipt of " + transaction + " for " + product, manager.GetShopDataServer);
        }

        harness.Loop.Frame();
        if (sandbox && offers)
        {
            ServerAPI.ParseShop(Offers);
        }

        return manager;
    }

    /// <summary>
    /// Returns a list that grows with each OnComplete, so its length also shows how often the event
    /// fired. Call it before the action under test, since earlier results are not replayed.
    /// </summary>
    private static List<bool> Results()
    {
        var results = new List<bool>();
        PurchaseManager.OnComplete += results.Add;
        return results;
    }

    /// <summary>
    /// Builds the stored text exactly as the manager writes it, with the same member order and a
    /// numeric OfferId, because tests compare it with the preference store as a string. The item is
    /// coins_500 whatever the offer id.
    /// </summary>
    private static string Record(string transactionId, int offerId) =>
        "{\"TransactionId\":\"" + transactionId + "\",\"Item\":\"coins_500\",\"OfferId\":" + offerId + ",\"Receipt\":\"r-" + transactionId + "\"}";
}
