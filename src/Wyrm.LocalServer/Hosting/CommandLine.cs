/*
 * Turns the server's command-line words into a filled `LocalServerOptions`, or into a request for
 * help or the version. One table, `Settings`, drives it: each row pairs an option and its text
 * converter with the action that stores the value, and `BuildCommand` hangs all rows on the one
 * command that both `Parse` and `HelpText` use. `Parse` lets the library read the words, deals
 * with help, faults and version in that order, then applies the rows to fresh defaults and
 * validates the whole. Converters signal a bad value with `FormatException`; it becomes a parse
 * error, which `Parse` throws again as a `FormatException` for the caller. The static fields are
 * initialised from top to bottom, so `Root` must stay below the options it gathers.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Hosting;

/// <summary>What the command line asks for.</summary>
public sealed record CommandLineResult(LocalServerOptions Options, bool ShowHelp)
{
    /// <summary>Whether <c>--version</c> asks for the server's version alone.</summary>
    public bool ShowVersion { get; init; }
}

/// <summary>The standalone server's options: "--name value" pairs and a few switches, read by System.CommandLine.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept out of `Settings` because a switch stands alone, while the converters there read a
    /// value word.
    /// </summary>
    private static readonly Option<bool> Lan = new("--lan") { Description = "listen on every network interface (default: loopback only)" };

    private static readonly Option<bool> Version = new("--version") { Description = "print the server's version and exit" };

    /// <summary>
    /// Rows are added to the command and applied in this order. Both bounds of a range are
    /// inclusive, and no row that casts to ulong has a lower bound below 0, so a negative number
    /// cannot wrap into a huge one; keep that when adding a row. A range judges one value by
    /// itself; only `Validate` is given the options together. Apart from the two ports, the
    /// defaults named in the help are plain text and must be edited by hand when a default changes.
    /// </summary>
    private static readonly Setting[] Settings =
    [
        Int("--port", "N", $"WebSocket port (default {LocalServerOptions.DefaultWebSocketPort}; 0 picks a free one)", 0, 65535, (o, v) => o.WebSocketPort = v),
        Int("--udp-port", "N", $"UDP port (default {LocalServerOptions.DefaultUdpPort}; 0 picks a free one)", 0, 65535, (o, v) => o.UdpPort = v),
        Define("--path", "PATH", "path of the arena's WebSocket endpoint (default /arena)", v => v, (o, v) => o.ArenaPath = v),
        Int("--bots", "N", "number of bots (default 15)", 0, 1000, (o, v) => o.Arena.Bots = v),
        Int("--food", "N", "natural food items kept in the arena (default 5000)", 0, 1_000_000, (o, v) => o.Arena.FoodCount = v),
        Int("--radius", "UNITS", "world radius in server units (default 250000)", 10_000, 1_000_000_000, (o, v) => o.Arena.WorldRadius = (ulong)v),
        Int("--threads", "N", "server threads the snakes are spread over (default 4)", 1, 64, (o, v) => o.Arena.Threads = (ulong)v),
        Int("--frame-ns", "NS", "frame duration in nanoseconds (default 16666666)", 1_000_000, 1_000_000_000, (o, v) => o.Arena.FrameDurationNs = (ulong)v),
        Int("--rotation", "DEG", "degrees one turning move turns (default 5)", 0, 360, (o, v) => o.Arena.SnakeFrameRotationAngle = (ulong)v),
        Int("--base-speed", "UNITS", "length of one path step (default 100)", 1, 10_000, (o, v) => o.Arena.SnakeBaseSpeed = (ulong)v),
        Int("--spawn-speed", "UNITS", "normal speed per frame (default 200)", 0, 640_000, (o, v) => o.Arena.SnakeSpawnSpeed = (ulong)v),
        Int("--boost-speed", "UNITS", "boosted speed per frame (default 500)", 0, 640_000, (o, v) => o.Arena.SnakeBoostSpeed = (ulong)v),
        Int("--boost-cost", "E", "energy a boosted frame costs (default 10)", 0, 1_000_000, (o, v) => o.Arena.BoostPerFrameEnergyCost = (ulong)v),
        Int("--min-length", "N", "shortest snake in sections (default 10)", 1, 1000, (o, v) => o.Arena.MinSnakeLength = (ulong)v),
        Int("--max-length", "N", "longest snake in sections (default 100)", 1, 1000, (o, v) => o.Arena.MaxSnakeLength = (ulong)v),
        Int("--sector-size", "UNITS", "edge of one view sector (default 25000)", 1000, 10_000_000, (o, v) => o.Arena.SectorSize = v),
        Int("--view-radius", "UNITS", "how far a player sees (default 100000)", 0, 100_000_000, (o, v) => o.Arena.ViewRadius = v),
        Int("--seed", "N", "seed of the arena's randomness (default 1)", int.MinValue, int.MaxValue, (o, v) => o.Arena.Seed = v),
        Define("--chaos", "SETTINGS", "inject network trouble, e.g. drop=0.1,dup=0.02,delay=40ms,jitter=20ms,reorder=0.05[,seed=N]", ChaosOptions.Parse, (o, v) => o.Chaos = v),
        Int("--max-clients", "N", "most connections at once (default 500); one that has not joined yet gives its place up to a newcomer", 1, 100_000, (o, v) => o.MaxClients = v),
        Int("--max-per-address", "N", "most connections at once from one network address (default 16)", 1, 100_000, (o, v) => o.MaxConnectionsPerAddress = v),
        Define("--allow-origin", "ORIGINS", "browser pages (comma-separated origins such as https://example.org) that may open the arena; game clients send no origin and are always let in", Origins, (o, v) => o.AllowedOrigins = v),
        Define("--backend", "URL", "register with the backend at this address, send it heartbeats, check join tickets and report scores (needs --backend-key)", BackendUrl, (o, v) => o.BackendUrl = v),
        Define("--backend-key", "KEY", "the key the backend shares with its arenas (or WYRM_BACKEND_KEY)", v => v, (o, v) => o.BackendKey = v),
    ];

    /// <summary>The environment variable that holds the backend's arena key when the command line does not.</summary>
    public const string BackendKeyVariable = "WYRM_BACKEND_KEY";

    private static readonly Command Root = BuildCommand();

    private static readonly ParserConfiguration Parsing = new()
    {
        // A value such as a path may start with '@' or pack letters after one dash: read every word as typed.
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a clear message on a bad one.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, Parsing);
        // Looked at before the errors, so a request for help is answered even if another word is
        // wrong.
        if (result.Action is HelpAction)
        {
            return new CommandLineResult(Defaults(), ShowHelp: true);
        }

        if (result.Errors.Count > 0)
        {
            throw new FormatException(Describe(result));
        }

        // Comes after the error check: `--version` beside an unknown option is reported as a fault
        // and prints no version.
        if (result.GetValue(Version))
        {
            return new CommandLineResult(Defaults(), ShowHelp: false) { ShowVersion = true };
        }

        var options = Defaults();
        options.Lan = result.GetValue(Lan);
        foreach (var setting in Settings)
        {
            setting.Apply(result, options);
        }

        // The command line wins over the environment, which is read only when a backend is named
        // and no key was typed. This precedes `Validate` so that it sees the key from either
        // source.
        if (options.BackendUrl is not null && string.IsNullOrEmpty(options.BackendKey))
        {
            options.BackendKey = Environment.GetEnvironmentVariable(BackendKeyVariable);
        }

        try
        {
            options.Validate();
        }
        catch (ArgumentException e)
        {
            // Rewrapped so that callers catch one exception type for a bad word and for a bad
            // combination alike.
            throw new FormatException(e.Message, e);
        }

        return new CommandLineResult(options, ShowHelp: false);
    }

    public static string HelpText() => CommandLineHelp.Write(Root, "Stop with Ctrl+C.");

    /// <summary>
    /// A new object on each call, since the settings write into it.
    /// </summary>
    private static LocalServerOptions Defaults() => new()
    {
        WebSocketPort = LocalServerOptions.DefaultWebSocketPort,
        UdpPort = LocalServerOptions.DefaultUdpPort,
    };

    private static Command BuildCommand()
    {
        // A plain `Command` brings no help or version option of its own, so both are listed here.
        var command = new Command("Wyrm.LocalServer", "Wyrm local arena server: an authoritative arena with bots over WebSocket and UDP.")
        {
            new HelpOption("--help", "-h", "-?") { Description = "show this text and exit" },
            Version,
            Lan,
        };
        foreach (var setting in Settings)
        {
            command.Options.Add(setting.Option);
        }

        return command;
    }

    /// <summary>The first fault, in the words the server has always used.</summary>
    private static string Describe(ParseResult result)
    {
        foreach (var error in result.Errors)
        {
            // The order of the cases carries the meaning. `--port` alone has no token, `--port 1
            // --port 2` has two, and a stray word is an error of the command itself. A value
            // refused by its converter has exactly one token and falls to the default, which
            // passes on the text built in `Define`.
            switch (error.SymbolResult)
            {
                case OptionResult { Tokens.Count: 0 } option:
                    return $"{option.Option.Name} needs a value";
                case OptionResult { Tokens.Count: > 1 } option:
                    return $"{option.Option.Name} is given more than once";
                case CommandResult when result.UnmatchedTokens.Count > 0:
                    return $"unknown option \"{result.UnmatchedTokens[0]}\" (see --help)";
                default:
                    return error.Message;
            }
        }

        // Reached only with an empty error list, as the first error already returns.
        return "the command line cannot be read (see --help)";
    }

    private static Setting Int(string name, string value, string help, int min, int max, Action<LocalServerOptions, int> apply) =>
        Define(name, value, help, text => Whole(text, min, max), apply);

    /// <summary>
    /// Ties the option's name, help and converter to the action that stores the value. `convert`
    /// must report bad text as a `FormatException`, because no other exception is caught here.
    /// </summary>
    private static Setting Define<T>(string name, string value, string help, Func<string, T> convert, Action<LocalServerOptions, T> apply)
    {
        var option = new Option<T>(name)
        {
            HelpName = value,
            Description = help,
            CustomParser = result =>
            {
                try
                {
                    return convert(result.Tokens[0].Value);
                }
                catch (FormatException e)
                {
                    // The name is put in front here, so converters need not know it: `--port
                    // 70000` gives "--port: 70000 is outside 0 to 65535".
                    result.AddError($"{name}: {e.Message}");
                    // Only a placeholder: the added error makes `Parse` throw before any setting
                    // is applied.
                    return default!;
                }
            },
        };
        return new Setting<T>(option, apply);
    }

    /// <summary>
    /// The scheme test is needed because other absolute addresses, such as file or ftp ones, also
    /// pass `TryCreate`.
    /// </summary>
    private static Uri BackendUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
            ? url
            : throw new FormatException($"\"{value}\" is not an http or https address");

    /// <summary>
    /// `Normalize` serves only as a test here; the list keeps the origins as typed, trimmed and
    /// without empty entries. A value of commas alone leaves nothing and is refused.
    /// </summary>
    private static List<string> Origins(string value)
    {
        var origins = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        foreach (var origin in origins)
        {
            if (OriginCheck.Normalize(origin) is null)
            {
                throw new FormatException($"\"{origin}\" is not an origin such as https://example.org");
            }
        }

        return origins.Count > 0 ? origins : throw new FormatException("no origin given");
    }

    /// <summary>
    /// Invariant parsing accepts a sign and surrounding spaces but no thousands separators,
    /// whatever the machine's culture. A number too big for an int, such as 3000000000, fails the
    /// parse and is reported as not a whole number, not as out of range.
    /// </summary>
    private static int Whole(string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            throw new FormatException($"\"{value}\" is not a whole number");
        }

        return number < min || number > max ? throw new FormatException($"{number} is outside {min} to {max}") : number;
    }

    /// <summary>One option and where its value goes.</summary>
    private abstract class Setting
    {
        public abstract Option Option { get; }

        public abstract void Apply(ParseResult result, LocalServerOptions options);
    }

    /// <summary>
    /// Keeps the value's type between converter and action, while the untyped base lets rows of
    /// different types share one array.
    /// </summary>
    private sealed class Setting<T>(Option<T> option, Action<LocalServerOptions, T> apply) : Setting
    {
        public override Option Option => option;

        public override void Apply(ParseResult result, LocalServerOptions options)
        {
            // An option that was not typed has no result; skipping it keeps the default instead of
            // overwriting it with 0 or null.
            if (result.GetResult(option) is not null)
            {
                apply(options, result.GetValue(option)!);
            }
        }
    }
}
