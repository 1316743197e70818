using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Wyrm.Backend.Hosting;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app on a fresh data folder with its in-process backend and arena: it signs in as a guest, loads
/// the profile, joins the arena the backend names under the profile's name, a restart signs in with the
/// stored login instead of making another account, and the backend's leaderboard holds the games' score.
/// </summary>
public sealed class AccountTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public async Task AFreshStart_SignsInAsAGuest_JoinsUnderTheProfileName_AndARestartKeepsTheAccount()
    {
        using var temp = new TempFolder();
        string[] args = ["--data-dir", temp["data"], "--no-intro", "--steer", "--exit-after-frames", "360"];

        var first = await AppProcess.RunAsync(args, RunLimit);
        Assert.True(first.ExitCode == 0, first.Describe());
        var log = File.ReadAllText(Path.Combine(temp["data"], "wyrm.log"));
        Assert.Contains("Guest account ", log, StringComparison.Ordinal);
        Assert.Contains("[Authorization] Base registration success", log, StringComparison.Ordinal);
        var name = ProfileName(log);
        Assert.Contains($"joined as \"{name}\"", log, StringComparison.Ordinal);
        Assert.Contains("Received (user/server/addr)", log, StringComparison.Ordinal);
        Assert.DoesNotContain(first.ErrorLines, AppRun.IsErrorLine);

        // Nothing of the sign-in reached the console: no password, no token.
        var password = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp["data"], "secrets.json"))).RootElement.GetProperty("secrets").GetProperty("p").GetString()!;
        Assert.DoesNotContain(password, first.StdOut + first.StdErr + log, StringComparison.Ordinal);

        var second = await AppProcess.RunAsync(args, RunLimit);
        Assert.True(second.ExitCode == 0, second.Describe());
        var again = File.ReadAllText(Path.Combine(temp["data"], "wyrm.log"))[log.Length..];
        Assert.Contains("[Authorization] type: BASE", again, StringComparison.Ordinal);
        Assert.DoesNotContain("Guest account ", again, StringComparison.Ordinal);
        Assert.Contains($"joined as \"{name}\"", again, StringComparison.Ordinal);

        // The backend kept the best score of those games for its leaderboard.
        await using var backend = await BackendHost.StartLoopbackAsync(Path.Combine(temp["data"], "backend"));
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        var login = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp["data"], "preferences.json"))).RootElement.GetProperty("values").GetProperty("l").GetProperty("string").GetString()!;
        using var signIn = await http.PostAsJsonAsync("auth/login", new Dictionary<string, string> { ["username"] = login, ["password"] = password });
        var token = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var board = await http.GetFromJsonAsync<JsonElement>("user/leaderboard");
        var row = board.EnumerateArray().Single(r => r.GetProperty("name").GetString() == name);
        Assert.True(row.GetProperty("scores").GetInt64() > 0, board.ToString());
    }

    /// <summary>The display name the backend gave the guest, as the profile's load logged it.</summary>
    private static string ProfileName(string log)
    {
        const string marker = "GetUserData: ";
        var start = log.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(start >= 0, "the profile was never loaded:\n" + log);
        var line = log[(start + marker.Length)..].Split('\n')[0];
        return JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!;
    }
}
