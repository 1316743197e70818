/*
 * Runs MailManager against scripted backend answers and reads back what it keeps in the
 * preferences, what it reports through its new-mail event, and what the mail window shows. Mail
 * enters in two ways: by a request whose answer is awaited with PumpUntil, or by handing JSON
 * straight to ParseMailData. The manager's event and process state are static, so each test resets
 * them before subscribing and again at its end. The tests therefore depend on that order: reset,
 * add the component, run frames, then assert.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.Backend;
using Wyrm.Client.UI;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Tests.Shop;

/// <summary>The mail manager against a scripted backend over a real preference file, and the mail list it fills.</summary>
public sealed class MailTests
{
    /// <summary>
    /// The ids leave a gap on purpose of the checks: the last id is 7 while the count is 2, so a
    /// request built from the count would ask for id=2 and be noticed.
    /// </summary>
    private const string TwoMails = "[{\"id\":5,\"message\":\"Welcome!\",\"date\":\"2026-12-24\"},{\"id\":7,\"message\":\"A free chest\",\"date\":\"2026-12-25\"}]";

    /// <summary>
    /// Follows one mailbox through a first fetch, a fetch with nothing new, and a second harness
    /// over the same folder.
    /// </summary>
    [Fact]
    public async Task NewMailIsAskedAfterTheLastHeld_StoredCounted_AndKeptOverARestart()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        // The answer depends on the query: id=0 yields both mails and any other id an empty array,
        // so the second request can only add mail if the manager asks from the start again.
        backend.Answer("user/mails", request => Task.FromResult((200, System.Text.Encoding.UTF8.GetBytes(request.PathAndQuery.EndsWith("?id=0", StringComparison.Ordinal) ? TwoMails : "[]"))));
        // Both harnesses below get this folder, which carries the preferences from the first run
        // to the second. The random name keeps parallel or earlier runs out of it.
        var folder = Path.Combine(Path.GetTempPath(), "wyrm-mail-" + Guid.NewGuid().ToString("N"));
        using (var harness = new BackendHarness(backend.BaseUrl, folder))
        {
            MailManager.ResetProcessState();
            var counts = new List<int>();
            MailManager.OnChangeNewMailCount += counts.Add;
            var mail = harness.Scene.CreateNode("Mail").AddComponent<MailManager>();
            harness.Loop.Frame();
            Assert.Empty(mail.GetMails());
            Assert.Equal(0, mail.GetNewMailCount());

            mail.GetNewMail();
            // GetNewMail does not hand back the mails, so frames are pumped until the answer has
            // been parsed into the list.
            harness.PumpUntil(() => mail.GetMails().Count == 2, "the two mails");
            // A single path also shows that creating the manager and running a frame sent no
            // request of their own.
            Assert.Equal("user/mails?id=0", Assert.Single(backend.Paths));
            Assert.Equal([(5, "Welcome!", "2026-12-24"), (7, "A free chest", "2026-12-25")], mail.GetMails().Select(m => (m.Id, m.Message, m.Date)));
            var prefs = Preferences.Current!;
            Assert.Equal("[5,7]", prefs.GetString(MailManager.MAIL_IDS_PREF));
            Assert.Equal(7, prefs.GetInt(MailManager.MAIL_LAST_ID_PREF));
            Assert.Equal(2, prefs.GetInt(MailManager.MAIL_NEW_COUNT_PREF));
            Assert.Equal("A free chest", prefs.GetString(MailManager.MAIL_MESSAGE_PREF + "7"));
            Assert.Equal(2, mail.GetNewMailCount());
            // Two mails in one answer raise the event once, with the total of 2, not once for each
            // mail.
            Assert.Equal([2], counts);

            // The next request asks after the last held; an empty answer and one that is no array change nothing.
            mail.GetNewMail();
            harness.PumpUntil(() => backend.Paths.Count == 2, "the second request");
            Assert.Equal("user/mails?id=7", backend.Paths[1]);
            // Parsed directly, these two cases need no backend answer. Neither may touch the list,
            // the stored keys or the event, which is why counts must still hold its one entry.
            mail.ParseMailData("[]");
            mail.ParseMailData("{\"id\":9,\"message\":\"no array\",\"date\":\"\"}");
            Assert.Equal(2, mail.GetMails().Count);
            Assert.Equal(2, mail.GetNewMailCount());
            Assert.Equal([2], counts);
            Assert.False(prefs.HasKey(MailManager.MAIL_MESSAGE_PREF + "9"));
        }

        // No mail is requested in this run, so whatever the list holds after one frame was read
        // from the preferences. The process state is reset first, or mails held in static memory
        // could pass for stored ones.
        using (var restarted = new BackendHarness(backend.BaseUrl, folder))
        {
            MailManager.ResetProcessState();
            var mail = restarted.Scene.CreateNode("Mail").AddComponent<MailManager>();
            restarted.Loop.Frame();
            Assert.Equal([5, 7], mail.GetMails().Select(m => m.Id));
            Assert.Equal("Welcome!", mail.GetMails()[0].Message);
            Assert.Equal(2, mail.GetNewMailCount());
        }

        // Deleted only after both harnesses are disposed, since each works in this folder.
        Directory.Delete(folder, recursive: true);
        MailManager.ResetProcessState();
    }

    /// <summary>
    /// Nobody calls GetNewMail here: the request has to follow from the sign-in that
    /// AuthorizationManager carries out.
    /// </summary>
    [Fact]
    public async Task MailArrivingAfterSignIn_RaisesTheNewCountAtOnce()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        backend.Answer("user/generate", "{\"username\":\"guest-1\",\"password\":\"pw\"}");
        backend.Answer("auth/login", "{\"access_token\":\"token-1\"}");
        backend.Answer("auth/me", "{\"id\":9,\"name\":\"Tansy\",\"username\":\"guest-1\",\"coins\":120,\"phoenixes\":3}");
        backend.Answer("user/presets", "[]");
        backend.Answer("user/shop", "[]");
        backend.Answer("user/colors", "[]");
        backend.Answer("user/mails", "[{\"id\":3,\"message\":\"Hello\",\"date\":\"today\"}]");
        using var harness = new BackendHarness(backend.BaseUrl);
        MailManager.ResetProcessState();
        var counts = new List<int>();
        MailManager.OnChangeNewMailCount += counts.Add;
        harness.Scene.CreateNode("Mail").AddComponent<MailManager>();
        // Added after the mail manager and the subscription, so both are in place when the sign-in
        // finishes and the count is raised.
        harness.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();

        harness.PumpUntil(() => counts.Count > 0, "the new mail count");

        Assert.Contains("user/mails?id=0", backend.Paths);
        Assert.Equal([1], counts);
        MailManager.ResetProcessState();
    }

    /// <summary>
    /// Uses no backend; the mails are parsed in two batches, so the row order has to hold across
    /// batches as well as inside one.
    /// </summary>
    [Fact]
    public void OpeningTheMailList_ShowsTheMailsOldestFirst_AndCountsThemSeen()
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);
        MailManager.ResetProcessState();
        var mail = harness.Scene.CreateNode("Mail").AddComponent<MailManager>();
        harness.Loop.Frame();
        mail.ParseMailData(TwoMails);
        mail.ParseMailData("[{\"id\":8,\"message\":\"Newest\",\"date\":\"2026-12-26\"}]");
        var counts = new List<int>();
        // Subscribed after parsing, so the list records only what opening the window raises: a
        // single 0.
        MailManager.OnChangeNewMailCount += counts.Add;
        var window = MailLayouts.Build(harness.Scene.CreateNode("UI"));

        window.Show();
        harness.Loop.Frame();

        var rows = window._rowContainer!.Children.Select(n => n.GetComponent<MailWidget>()!).ToList();
        Assert.Equal(["Welcome!", "A free chest", "Newest"], rows.Select(r => r._message!.Content));
        Assert.Equal("2026-12-26", rows[2]._date!.Content);
        Assert.Equal(0, mail.GetNewMailCount());
        // The default of -1 tells a stored zero from a missing key, which would otherwise read the
        // same.
        Assert.Equal(0, Preferences.Current!.GetInt(MailManager.MAIL_NEW_COUNT_PREF, -1));
        Assert.Equal([0], counts);
        Assert.False(window._emptyNote!.ActiveSelf);
        MailManager.ResetProcessState();
    }
}
