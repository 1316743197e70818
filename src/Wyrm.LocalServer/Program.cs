using Wyrm.LocalServer.Hosting;

namespace Wyrm.LocalServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        CommandLineResult parsed;
        try
        {
            parsed = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }

        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.HelpText());
            return 0;
        }

        LocalServerHost host;
        try
        {
            host = await LocalServerHost.StartAsync(parsed.Options).ConfigureAwait(false);
        }
        catch (LocalServerException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }

        // Not disposed: ProcessExit may still fire after Main has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Let the server stop its connections itself rather than being torn down.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        Console.Out.WriteLine("[LocalServer] stopping");
        await host.DisposeAsync().ConfigureAwait(false);
        return 0;
    }
}
