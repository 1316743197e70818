using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.LocalServer.Hosting;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The backend dies (SIGKILL) while the real app plays: the game goes on in the arena, local mode shows the
/// no-connection window, and once the backend is back on its address the app is signed in again: its token
/// is answered, local mode ends and the next game is ranked. (The window's "Sign in again" button is
/// played in the client's sign-in tests: the scripted keyboard of --steer stands in for the mouse too.)
/// </summary>
public sealed class BackendOutageTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public async Task BackendKilledMidGame_TheGameGoesOn_AndSignInComesBack()
    {
        using var temp = new TempFolder();
        var joins = new ConcurrentQueue<string>();
        await using var arena = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            WebSocketPort = 0,
            UdpPort = 0,
            LogSink = (_, line) =>
            {
                if (line.Contains(" joined as ", StringComparison.Ordinal))
                {
                    joins.Enqueue(line);
                }
            },
        });
        var port = FreePort();
        string[] backendArgs = ["--port", port.ToString(), "--data-dir", temp["backend"], "--arena-url", arena.WebSocketUrl.ToString(), "--arena-udp-port", arena.UdpPort.ToString()];
        var backend = await BackendChild.StartAsync(backendArgs);
        try
        {
            using var app = PlayedApp.Start(temp["data"], "--no-intro", "--steer", "--no-local-server", "--backend", $"http://127.0.0.1:{port}/");
            await app.WaitForLog("Received (user/server/addr)");
            await WaitUntil(() => !joins.IsEmpty, "the app's join in the arena");

            backend.Kill();
            var killedAt = app.LogLength;
            var joinsBefore = joins.Count;
            await app.WaitForLog("Set Local Mode = True", killedAt);

            // The arena keeps the player: the scripted hands die now and then and play again, with no backend.
            await WaitUntil(() => joins.Count > joinsBefore, "a game in the arena after the backend died");
            Assert.False(app.HasExited);

            // Back on its address with the same database: the app's next request (the address of the next game)
            // carries the token it holds, is answered, and local mode ends; the game after it is ranked again.
            backend = await BackendChild.StartAsync(backendArgs);
            var backAt = app.LogLength;
            await app.WaitForLog("Set Local Mode = False", backAt);
            await app.WaitForLog("Received (user/server/addr)", backAt);
            Assert.Contains("?ticket=", PlayedApp.ReadShared(app.LogPath)[backAt..], StringComparison.Ordinal);
            app.Stop();
            Assert.DoesNotContain("Unhandled exception", PlayedApp.ReadShared(app.LogPath), StringComparison.Ordinal);
        }
        finally
        {
            backend.Kill();
        }
    }

    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Limit, "waited too long for " + what);
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The backend service as a process of its own, so that it can die without the test.</summary>
    private sealed class BackendChild
    {
        private readonly Process _process;

        private BackendChild(Process process) => _process = process;

        public static async Task<BackendChild> StartAsync(string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wyrm.Backend.dll"));
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
            var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new ConcurrentQueue<string>();
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data is { } text)
                {
                    output.Enqueue(text);
                    if (text.Contains("Listening on", StringComparison.Ordinal))
                    {
                        listening.TrySetResult();
                    }
                }
            };
            process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) output.Enqueue(text); };
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the backend exited: " + string.Join('\n', output)));
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var child = new BackendChild(process);
            try
            {
                await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch
            {
                child.Kill();
                throw;
            }

            return child;
        }

        /// <summary>SIGKILL, and the wait for the process to be gone.</summary>
        public void Kill()
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            _process.WaitForExit();
        }
    }
}
