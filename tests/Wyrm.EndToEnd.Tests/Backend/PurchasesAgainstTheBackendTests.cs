using System.Diagnostics;
using Wyrm.Backend.Hosting;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.EndToEnd.Tests.Backend;

/// <summary>
/// The client's purchases against the real backend on loopback, with the sandbox store whose receipts that
/// backend accepts: a coin pack paid while the backend is down reaches it after a restart of both, and its
/// coins are credited once, however often the purchase is reported.
/// </summary>
public sealed class PurchasesAgainstTheBackendTests
{
    private const string CoinPack = "wyrm.coins.500";
    private const int PackCoins = 500;

    [Fact]
    public async Task ACoinPackPaidWhileTheBackendIsDown_IsCreditedOnce_AfterTheAppAndTheBackendRestart()
    {
        using var temp = new TempFolder();
        var backendFolder = temp["backend"];
        int coinsBefore;
        string transaction;

        var backend = await BackendHost.StartLoopbackAsync(backendFolder);
        using (var first = new Client(temp["data"], backend))
        {
            first.RunUntil(() => PurchaseManager.Instance!.IsInitialized(), "the shop and the store");
            coinsBefore = UserSettings.GetUserData()!.coins;
            Assert.NotEqual("", PurchaseManager.Instance!.GetPrice(CoinPack));

            // The backend goes away; the pack is paid at the store all the same.
            await backend.StopAsync();
            PurchaseManager.Instance.BuyProductID(CoinPack);
            first.RunUntil(() => ServerAPI.IsLocalMode, "the failed report");
            transaction = PurchaseManager.Instance.PurchasesLocalData.Single().TransactionId;
        }

        await using var restarted = await BackendHost.StartLoopbackAsync(backendFolder);
        using var second = new Client(temp["data"], restarted);
        var results = new List<bool>();
        PurchaseManager.OnComplete += results.Add;
        second.RunUntil(() => PurchaseManager.Instance!.PurchasesLocalData.Count > 0, "the stored purchase");
        Assert.Equal(transaction, PurchaseManager.Instance!.PurchasesLocalData.Single().TransactionId);

        // A retry may go out before the sign-in has finished; the backend then refuses it and the next one counts.
        second.RunUntil(() => results.Contains(true), "the delivery", seconds: 30);

        Assert.Single(results, r => r);
        Assert.Empty(PurchaseManager.Instance.PurchasesLocalData);
        Assert.Equal(coinsBefore + PackCoins, UserSettings.GetUserData()!.coins);

        // The same payment reported again (a run that ended before the answer): "Processed", nothing more credited.
        string? again = null;
        ServerAPI.PostPurchase(transaction, CoinPack, OfferOf(CoinPack), restarted.CreateSandboxReceipt(transaction, CoinPack), answer => again = answer);
        second.RunUntil(() => again is not null, "the repeated report");
        PurchaseManager.Instance.ServerPostPurchaseCompleted(again!);
        Assert.Equal(2, results.Count(r => r));
        Assert.Equal(coinsBefore + PackCoins, UserSettings.GetUserData()!.coins);

        string? profile = null;
        ServerAPI.GetUser(answer => profile = answer);
        second.RunUntil(() => profile is not null, "the profile");
        Assert.Contains("\"coins\":" + (coinsBefore + PackCoins), profile, StringComparison.Ordinal);
    }

    private static int OfferOf(string productId) => PurchaseManager.Instance!.GetOfferId(productId);

    /// <summary>
    /// The client's account objects over a data folder, as the app makes them: preferences, secrets, the
    /// palette, the profile store, the backend client, the purchases with the sandbox store, and the sign-in.
    /// A new one over the same folder is a restart of the app.
    /// </summary>
    private sealed class Client : IDisposable
    {
        private readonly Scene _scene = new("purchases");
        private readonly TestClock _clock = new();
        private readonly GameLoop _loop;

        public Client(string dataFolder, BackendHost backend)
        {
            Directory.CreateDirectory(dataFolder);
            ResetProcessState();
            Preferences.Current = new Preferences(Path.Combine(dataFolder, Preferences.FileName));
            SecretStore.Current = new SecretStore(Path.Combine(dataFolder, SecretStore.FileName));
            UserSettings.ProfileFolder = Path.Combine(dataFolder, UserSettings.PROFILE_FOLDER);
            Assert.True(ServerAPI.TrySetBaseUrl(backend.BaseUrl.ToString(), allowInsecure: false, out var error), error);
            PurchaseManager.Store = new SandboxStore(backend.CreateSandboxReceipt, () => PurchaseManager.Instance?.GetShopDataServer());
            _loop = new GameLoop(_clock, _scene);
            _scene.CreateNode("Colors").AddComponent<ColorManager>().SetColors(DefaultPalette.Colors());
            var account = _scene.CreateNode("Account");
            account.AddComponent<UserSettings>();
            account.AddComponent<ServerAPI>();
            account.AddComponent<PurchaseManager>();
            _scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();
        }

        /// <summary>Frames a twentieth of a second apart on the test clock until <paramref name="condition"/> holds.</summary>
        public void RunUntil(Func<bool> condition, string what, double seconds = 15)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > seconds)
                {
                    throw new TimeoutException("timed out waiting for " + what);
                }

                _clock.Advance(0.05);
                _loop.Frame();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var root in _scene.Roots.ToArray())
            {
                _scene.DestroyImmediate(root);
            }

            ResetProcessState();
            Preferences.Current = null;
            SecretStore.Current = null;
        }

        private static void ResetProcessState()
        {
            ServerAPI.ResetProcessState();
            UserSettings.ResetProcessState();
            PurchaseManager.ResetProcessState();
            MainThread.Clear();
        }
    }
}
