using System.Reflection;
using System.Runtime.InteropServices;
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

        if (parsed.ShowVersion)
        {
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            Console.Out.WriteLine($"Wyrm.LocalServer {version}");
            return 0;
        }

        // Ctrl+C and a termination request both stop the server in order: sockets closed, then Kestrel,
        // then the UDP channel, instead of the process being torn down under them. They are taken before
        // the server starts, so one that comes as soon as the address is logged is not lost.
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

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
