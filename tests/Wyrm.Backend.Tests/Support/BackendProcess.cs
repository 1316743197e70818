/*
 * Runs the backend as a child "dotnet" process and exposes its address. StartAsync launches it on
 * a port chosen at run time, watches standard output for the line that announces the URL, and
 * returns an instance only once that line has arrived. An early exit or a timeout makes StartAsync
 * throw instead. The instance owns the process: Kill ends it abruptly, and DisposeAsync kills it,
 * waits for it and releases the handle.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wyrm.Backend.Tests.Support;

/// <summary>The backend as its own process (the built service, started with "dotnet"), for tests that need several or kill one.</summary>
public sealed partial class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static async Task<BackendProcess> StartAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wyrm.Backend.dll"));
        // Port 0 lets the system pick a free port, so several backends can run side by side; the
        // real port is read from the output.
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that the awaiting test does not resume inside the
        // output or exit callback.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Data is null when the stream ends, hence the pattern check. TrySetResult ignores a
        // second matching line.
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text && ListeningLine().Match(text) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
                errors.Enqueue(text);
        };
        process.EnableRaisingEvents = true;
        // Also fires on an exit after startup, when the task is already completed and
        // TrySetException does nothing.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the backend exited: " + string.Join('\n', errors)));
        process.BeginOutputReadLine();
        // Both redirected streams are drained for the whole run; a full pipe would block the
        // child.
        process.BeginErrorReadLine();
        try
        {
            var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new BackendProcess(process, url);
        }
        catch
        {
            // No instance exists yet to dispose, so a failed start must end the child here.
            Kill(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill() => Kill(_process);

    public Task WaitForExitAsync() => _process.WaitForExitAsync();

    /// <summary>
    /// Swallowing InvalidOperationException lets DisposeAsync follow an explicit Kill.
    /// </summary>
    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        Kill(_process);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    [GeneratedRegex(@"^Listening on (http://\S+/)")]
    private static partial Regex ListeningLine();
}
