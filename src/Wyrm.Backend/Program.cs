/*
 * Runs the backend as a console process. Main declares the command line, turns the parsed values
 * and environment variables into a BackendOptions, and passes it to RunAsync, which starts the
 * host and waits until a stop is requested. Both hand back the process exit code: 0 after a normal
 * stop, 1 when the start fails, 2 for a port out of range.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using System.Runtime.InteropServices;
using Wyrm.Backend.Hosting;

namespace Wyrm.Backend;

/// <summary>The standalone backend service: options, start, and a clean stop on Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "TCP port to listen on; 0 takes a free one", DefaultValueFactory = _ => BackendOptions.DefaultPort };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the SQLite database (default: the user's data folder, wyrm/backend)" };
        var database = new Option<string?>("--database")
        {
            Description = $"PostgreSQL connection string (\"Host=...;Database=...;Username=...\") instead of SQLite; also {BackendOptions.DatabaseVariable}",
        };
        var lan = new Option<bool>("--lan") { Description = "Listen on every network interface (loopback only otherwise)" };
        var key = new Option<string?>("--key")
        {
            Description = $"Key arena servers present and join tickets are signed with; also {BackendOptions.KeyVariable} (default: a key kept in the database)",
        };
        var shopKey = new Option<string?>("--shop-key")
        {
            Description = $"Key sandbox store receipts are signed with and chest draws seeded from; also {BackendOptions.ShopKeyVariable} (default: a key kept in the database)",
        };
        var arenaUrl = new Option<string?>("--arena-url") { Description = "WebSocket URL handed out while no arena server is registered" };
        var arenaUdpPort = new Option<int?>("--arena-udp-port") { Description = "UDP port that goes with --arena-url (default: its port)" };
        // The default is read from a throwaway BackendOptions, so the number lives in one place
        // and the help text cannot drift from it.
        var signInRate = new Option<int>("--sign-in-rate")
        {
            Description = "Sign-in requests (user/generate, auth/...) one client address may make a minute; 0 for no limit",
            DefaultValueFactory = _ => new BackendOptions().SignInRequestsPerMinute,
        };
        var tokenRate = new Option<int>("--token-rate")
        {
            Description = "Requests one bearer token may make a second; 0 for no limit",
            DefaultValueFactory = _ => new BackendOptions().TokenRequestsPerSecond,
        };
        var root = new RootCommand("Wyrm backend: accounts, presets, shop, mail, leaderboard and the arena directory over HTTP.")
        {
            port, dataDir, database, lan, key, shopKey, arenaUrl, arenaUdpPort, signInRate, tokenRate,
        };
        // The library's own --version prints the bare number; this names the program too, as the game and the arena do.
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion();
        root.SetAction(async (parsed, ct) =>
        {
            // For the database and the two keys the command line wins, and the environment
            // variable is read only when the option is absent. If both are missing the property
            // stays null, which selects SQLite or the key stored in the database.
            var options = new BackendOptions
            {
                Port = parsed.GetValue(port),
                DataDirectory = parsed.GetValue(dataDir),
                Database = parsed.GetValue(database) ?? Environment.GetEnvironmentVariable(BackendOptions.DatabaseVariable),
                Lan = parsed.GetValue(lan),
                Key = parsed.GetValue(key) ?? Environment.GetEnvironmentVariable(BackendOptions.KeyVariable),
                ShopKey = parsed.GetValue(shopKey) ?? Environment.GetEnvironmentVariable(BackendOptions.ShopKeyVariable),
                FixedArenaUrl = parsed.GetValue(arenaUrl),
                FixedArenaUdpPort = parsed.GetValue(arenaUdpPort),
                SignInRequestsPerMinute = parsed.GetValue(signInRate),
                TokenRequestsPerSecond = parsed.GetValue(tokenRate),
            };
            // Checked before anything starts, so a bad port is told apart from a failed start by
            // its exit code. 0 passes, since it asks for a free port.
            if (options.Port is < 0 or > 65535)
            {
                await Console.Error.WriteLineAsync("--port is 0 to 65535.").ConfigureAwait(false);
                return 2;
            }
            return await RunAsync(options, ct).ConfigureAwait(false);
        });
        // The number returned by the action above comes back through InvokeAsync and becomes the
        // exit code.
        return await root.Parse(args).InvokeAsync().ConfigureAwait(false);
    }

    private static async Task<int> RunAsync(BackendOptions options, CancellationToken ct)
    {
        // One source joins both ways to stop: the command-line library cancels ct on Ctrl+C, and
        // the SIGTERM handler cancels the source directly. It is declared before the registration,
        // so it is disposed after it and the handler is gone by then.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Setting Cancel suppresses the default handling of SIGTERM, which would end the process
        // before the host is disposed.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });
        BackendHost host;
        try
        {
            // The stop token is passed in so that a signal can also interrupt a slow start. Such a
            // cancellation is not reported as a failed start; the filter below lets it through to
            // the caller.
            host = await BackendHost.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await Console.Error.WriteLineAsync("Wyrm backend could not start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        // The host is disposed when this block ends, after "Stopping" is printed and before 0 is
        // returned.
        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"Listening on {host.BaseUrl} (Ctrl+C stops)");
            try
            {
                // This delay never finishes by itself; only cancelling the stop token ends it, so
                // the exception caught below is the normal way out.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("Stopping");
        }
        return 0;
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Falls back to "unknown" when the assembly carries no informational version.
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            // Writes to the invocation's configured output rather than straight to Console, so a
            // caller that redirects it gets this line too.
            parseResult.InvocationConfiguration.Output.WriteLine($"Wyrm.Backend {version}");
            return 0;
        }
    }
}
