using System.Globalization;
using System.Text;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Hosting;

/// <summary>What the command line asks for.</summary>
public sealed record CommandLineResult(LocalServerOptions Options, bool ShowHelp);

/// <summary>The standalone server's options: "--name value" pairs and a few switches.</summary>
public static class CommandLine
{
    private sealed record Option(string Name, string Value, string Help, Action<LocalServerOptions, string> Apply);

    private static readonly Option[] Options =
    [
        new("--port", "N", $"WebSocket port (default {LocalServerOptions.DefaultWebSocketPort}; 0 picks a free one)", (o, v) => o.WebSocketPort = Int(v, 0, 65535)),
        new("--udp-port", "N", $"UDP port (default {LocalServerOptions.DefaultUdpPort}; 0 picks a free one)", (o, v) => o.UdpPort = Int(v, 0, 65535)),
        new("--path", "PATH", "path of the arena's WebSocket endpoint (default /arena)", (o, v) => o.ArenaPath = v),
        new("--bots", "N", "number of bots (default 15)", (o, v) => o.Arena.Bots = Int(v, 0, 1000)),
        new("--food", "N", "natural food items kept in the arena (default 5000)", (o, v) => o.Arena.FoodCount = Int(v, 0, 1_000_000)),
        new("--radius", "UNITS", "world radius in server units (default 250000)", (o, v) => o.Arena.WorldRadius = (ulong)Int(v, 10_000, 1_000_000_000)),
        new("--threads", "N", "server threads the snakes are spread over (default 4)", (o, v) => o.Arena.Threads = (ulong)Int(v, 1, 64)),
        new("--frame-ns", "NS", "frame duration in nanoseconds (default 16666666)", (o, v) => o.Arena.FrameDurationNs = (ulong)Int(v, 1_000_000, 1_000_000_000)),
        new("--rotation", "DEG", "degrees one turning move turns (default 5)", (o, v) => o.Arena.SnakeFrameRotationAngle = (ulong)Int(v, 0, 360)),
        new("--base-speed", "UNITS", "length of one path step (default 100)", (o, v) => o.Arena.SnakeBaseSpeed = (ulong)Int(v, 1, 10_000)),
        new("--spawn-speed", "UNITS", "normal speed per frame (default 200)", (o, v) => o.Arena.SnakeSpawnSpeed = (ulong)Int(v, 0, 640_000)),
        new("--boost-speed", "UNITS", "boosted speed per frame (default 500)", (o, v) => o.Arena.SnakeBoostSpeed = (ulong)Int(v, 0, 640_000)),
        new("--boost-cost", "E", "energy a boosted frame costs (default 10)", (o, v) => o.Arena.BoostPerFrameEnergyCost = (ulong)Int(v, 0, 1_000_000)),
        new("--min-length", "N", "shortest snake in sections (default 10)", (o, v) => o.Arena.MinSnakeLength = (ulong)Int(v, 1, 1000)),
        new("--max-length", "N", "longest snake in sections (default 100)", (o, v) => o.Arena.MaxSnakeLength = (ulong)Int(v, 1, 1000)),
        new("--sector-size", "UNITS", "edge of one view sector (default 25000)", (o, v) => o.Arena.SectorSize = Int(v, 1000, 10_000_000)),
        new("--view-radius", "UNITS", "how far a player sees (default 100000)", (o, v) => o.Arena.ViewRadius = Int(v, 0, 100_000_000)),
        new("--seed", "N", "seed of the arena's randomness (default 1)", (o, v) => o.Arena.Seed = Int(v, int.MinValue, int.MaxValue)),
        new("--chaos", "SETTINGS", "inject network trouble, e.g. drop=0.1,dup=0.02,delay=40ms,jitter=20ms,reorder=0.05[,seed=N]", (o, v) => o.Chaos = ChaosOptions.Parse(v)),
        new("--max-clients", "N", "most connections at once (default 500)", (o, v) => o.MaxClients = Int(v, 1, 100_000)),
    ];

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a clear message on a bad one.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new LocalServerOptions
        {
            WebSocketPort = LocalServerOptions.DefaultWebSocketPort,
            UdpPort = LocalServerOptions.DefaultUdpPort,
        };
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    help = true;
                    continue;
                case "--lan":
                    options.Lan = true;
                    continue;
            }

            var option = Array.Find(Options, o => o.Name == arg) ?? throw new FormatException($"unknown option \"{arg}\" (see --help)");
            try
            {
                option.Apply(options, Next(args, ref i, arg));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{arg}: {e.Message}", e);
            }
        }

        if (!help)
        {
            try
            {
                options.Validate();
            }
            catch (ArgumentException e)
            {
                throw new FormatException(e.Message, e);
            }
        }

        return new CommandLineResult(options, help);
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Wyrm local arena server: an authoritative arena with bots over WebSocket and UDP.");
        text.AppendLine();
        text.AppendLine("Usage: Wyrm.LocalServer [options]");
        text.AppendLine();
        Line(text, "--help", "show this text and exit");
        Line(text, "--lan", "listen on every network interface (default: loopback only)");
        foreach (var option in Options)
        {
            Line(text, $"{option.Name} {option.Value}", option.Help);
        }

        text.AppendLine();
        text.AppendLine("Stop with Ctrl+C.");
        return text.ToString();
    }

    private static void Line(StringBuilder text, string name, string help) =>
        text.Append("  ").Append(name.PadRight(22)).Append(' ').AppendLine(help);

    private static string Next(IReadOnlyList<string> args, ref int i, string name) =>
        i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value");

    private static int Int(string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            throw new FormatException($"\"{value}\" is not a whole number");
        }

        return number < min || number > max ? throw new FormatException($"{number} is outside {min} to {max}") : number;
    }
}
