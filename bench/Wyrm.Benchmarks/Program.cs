using BenchmarkDotNet.Running;
using Wyrm.Benchmarks.Client;
using Wyrm.Benchmarks.Game;
using Wyrm.Benchmarks.LocalServer;

namespace Wyrm.Benchmarks;

internal static class Program
{
    // `dotnet run -c Release --project bench/Wyrm.Benchmarks -- --filter '*'` runs every suite;
    // `... -- load [--clients 100] [--seconds 30]` runs the local server's load command instead;
    // `... -- slow-readers [--readers 200] [--seconds 40]` samples the standalone server's memory under slow readers;
    // `... -- idle-connections [--connections 500] [--seconds 30]` holds connections that never join, then joins a player;
    // `... -- load [--clients 100] [--seconds 30] [--client-processes 2]` runs the local server's load command instead
    // (its clients run in `load-clients` child processes);
    // `... -- arena-scale [--players 500] [--frames 1200]` steps the arena with in-process players, views serial and parallel;
    // `... -- frame-stats [--frames 600] [--window]` measures the client frame's scene directly (under Xvfb with --window);
    // `... -- client-work [--frames 600]` splits the headless frame into the client's own work and the visibility pass.
    internal static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
        {
            return await LoadCommand.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "slow-readers")
        {
            return await SlowReadersCommand.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "idle-connections")
        {
            return await IdleConnectionsCommand.RunAsync(args[1..]);
        }

        if (args.Length > 4 && args[0] == "load-clients")
        {
            return await LoadCommand.RunClientsAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "arena-scale")
        {
            return ArenaScaleCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "frame-stats")
        {
            return FrameStatsCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "client-work")
        {
            return ClientWorkCommand.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
