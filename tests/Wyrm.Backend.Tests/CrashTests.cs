/*
 * Runs the backend as a separate process on one data directory, kills it mid-write, and inspects
 * the SQLite file, round after round. In a round, four writers create and remove presets over HTTP
 * and note what was acknowledged in two shared dictionaries, alive and removed. Once the process
 * and the writers have stopped, Verify compares those notes with the file. The next round starts
 * the backend on the same file, so damage would carry forward.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

/// <summary>
/// The backend process is killed (SIGKILL) at random moments while it writes its SQLite database:
/// the database must stay sound and keep every write that was acknowledged.
/// </summary>
public class CrashTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int MaxRounds = 200;
    /// <summary>
    /// Checked only between rounds, so the last round may run past it.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task KilledWhileWriting_LosesNothingAcknowledged()
    {
        var directory = Directory.CreateTempSubdirectory("wyrm-backend-crash-").FullName;
        // The fixed seed repeats the same series of delays, though where each kill lands in a
        // write still varies.
        var random = new Random(1234);
        // Preset id to name, for creations that were acknowledged and whose removal has not been
        // sent.
        var alive = new ConcurrentDictionary<long, string>();
        // Used as a set of ids whose removal was acknowledged; the value carries nothing.
        var removed = new ConcurrentDictionary<long, bool>();
        // Each writer's own presets, oldest first, kept across rounds so that old ones are removed too.
        var owned = Enumerable.Range(0, 4).Select(_ => new Queue<long>()).ToArray();
        // Obtained in the first round and reused, so later rounds also depend on the account
        // surviving the kills.
        string? token = null;
        var rounds = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            while (rounds < MaxRounds && watch.Elapsed < Budget)
            {
                rounds++;
                await using var backend = await BackendProcess.StartAsync("--data-dir", directory);
                using var http = new HttpClient { BaseAddress = backend.BaseUrl };
                if (token is null)
                {
                    using var generated = await http.GetFromJsonDocumentAsync("user/generate");
                    var login = await http.PostAsync("auth/login", Wire.Form(
                        ("username", generated.RootElement.GetProperty("username").GetString()!), ("password", generated.RootElement.GetProperty("password").GetString()!)));
                    token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
                }
                http.DefaultRequestHeaders.Authorization = new("Bearer", token);
                // Must finish before the writers start, because it reads their queues, which are
                // not thread-safe.
                await RemoveUntrackedAsync(http, alive, removed, owned);

                using var stop = new CancellationTokenSource();
                // Continuations run asynchronously so that the writer completing it does not end
                // up running the test method inline.
                var firstAck = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var writers = Enumerable.Range(0, 4).Select(w => WriteAsync(http, w, rounds, owned[w], alive, removed, firstAck, stop.Token)).ToArray();
                // Guarantees at least one acknowledged creation in the round before the kill;
                // without one, the wait times out and the test fails.
                await firstAck.Task.WaitAsync(TimeSpan.FromSeconds(30));
                // Between 0 and 119 ms, so kills fall at different points of the writers' work.
                await Task.Delay(random.Next(0, 120));
                backend.Kill();
                await backend.WaitForExitAsync();
                await stop.CancelAsync();
                // The writers must have ended before Verify, or the dictionaries could change
                // while they are compared with the file.
                await Task.WhenAll(writers);

                Verify(directory, alive, removed);
            }
        }
        finally
        {
            // Releases pooled connections, whose open file handles could block deleting the
            // directory.
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
        output.WriteLine($"{rounds} kills in {watch.Elapsed.TotalSeconds:F0} s; {alive.Count} presets alive, {removed.Count} acknowledged removals checked");
        // Stops a slow machine from passing after too few kills to mean anything.
        Assert.True(rounds >= 20, $"only {rounds} rounds ran");
    }

    /// <summary>
    /// Removes the presets whose creation was never acknowledged (the process died between its commit
    /// and its answer), so that rounds do not pile them up against the per-user limit.
    /// </summary>
    private static async Task RemoveUntrackedAsync(HttpClient http, ConcurrentDictionary<long, string> alive, ConcurrentDictionary<long, bool> removed, Queue<long>[] owned)
    {
        using var presets = await http.GetFromJsonDocumentAsync("user/presets");
        // Presets whose removal was sent but not acknowledged are in neither collection, so if
        // still stored they are cleared here as well.
        var tracked = owned.SelectMany(q => q).ToHashSet();
        foreach (var id in presets.RootElement.EnumerateArray().Select(p => p.GetProperty("id").GetInt64()).Where(id => !alive.ContainsKey(id) && !tracked.Contains(id)).ToArray())
        {
            if ((await http.DeleteAsync($"user/preset/{id}")).IsSuccessStatusCode)
                removed[id] = true;
        }
    }

    /// <summary>Creates presets and removes some, recording only what the backend acknowledged.</summary>
    private static async Task WriteAsync(HttpClient http, int writer, int round, Queue<long> mine, ConcurrentDictionary<long, string> alive,
        ConcurrentDictionary<long, bool> removed, TaskCompletionSource firstAck, CancellationToken stop)
    {
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                // Each writer holds at most three presets, twelve in all. From empty it creates
                // three, then alternates between removing its oldest and creating a new one.
                if (mine.Count >= 3)
                {
                    // From the moment the removal is sent it may or may not happen, until it is acknowledged.
                    var id = mine.Dequeue();
                    // Has to come before the request: if the kill fell between commit and answer,
                    // Verify would otherwise report this preset as lost.
                    alive.TryRemove(id, out _);
                    // A PUT without a body is the removal here, while RemoveUntrackedAsync uses
                    // DELETE.
                    var removal = await http.PutAsync($"user/preset/{id}", null, stop);
                    if (removal.IsSuccessStatusCode)
                        removed[id] = true;
                    continue;
                }
                // Writer 2 in round 17 at step 5 gives w2-r17-5; the remainders keep the name
                // within 11 characters.
                var name = $"w{writer}-r{round % 1000}-{i % 1000}";
                var body = PresetTests.ValidUpload.Replace("\"Ember\"", JsonSerializer.Serialize(name));
                var response = await http.PostAsync("user/preset", Wire.Json(body), stop);
                if (!response.IsSuccessStatusCode)
                    continue;
                var created = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop)).RootElement.GetProperty("id").GetInt64();
                // Recorded only after the answer has been read, since an unanswered creation may
                // or may not be in the file.
                alive[created] = name;
                mine.Enqueue(created);
                // Many creations reach this line, and SetResult would throw from the second one
                // on.
                firstAck.TrySetResult();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // These exceptions are the expected result of the kill or the cancellation; others
                // surface through Task.WhenAll.
                return;
            }
        }
    }

    private static void Verify(string directory, ConcurrentDictionary<long, string> alive, ConcurrentDictionary<long, bool> removed)
    {
        // Without pooling, the file is closed on dispose, before the next round's backend opens
        // it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(directory, "backend.db")};Pooling=False");
        connection.Open();
        using (var check = connection.CreateCommand())
        {
            // SQLite returns the single value ok when it finds no damage.
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        var stored = new Dictionary<long, (string Name, bool Equipped)>();
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT id, name, is_equipped FROM presets";
            using var reader = read.ExecuteReader();
            while (reader.Read())
                stored[reader.GetInt64(0)] = (reader.GetString(1), reader.GetInt64(2) != 0);
        }
        foreach (var (id, name) in alive)
        {
            Assert.True(stored.TryGetValue(id, out var row), $"acknowledged preset {id} is lost");
            Assert.Equal(name, row.Name);
        }
        // Relies on ids not being handed out again, as a reused one would look like an undone
        // removal. Stored ids in neither dictionary are ignored, because their outcome was never
        // acknowledged.
        foreach (var id in removed.Keys)
            Assert.False(stored.ContainsKey(id), $"acknowledged removal of {id} is undone");
        // Creating a preset unequips the others in the same transaction: never two equipped, never none.
        if (stored.Count > 0)
            Assert.Equal(1, stored.Values.Count(v => v.Equipped));
    }
}
