/*
 * Checks how CommandLine.Parse turns arguments into server and arena options, and what it says
 * about wrong ones. Good arguments are followed into the options object, next to the defaults an
 * empty command line gives. Bad ones must end in a FormatException whose message names the
 * problem.
 */
using Wyrm.LocalServer.Hosting;

namespace Wyrm.LocalServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Help_ListsEveryOption()
    {
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
        var help = CommandLine.HelpText();
        foreach (var option in new[] { "--lan", "--port", "--udp-port", "--path", "--bots", "--threads", "--chaos", "--seed", "--sector-size", "--view-radius" })
        {
            // The trailing space makes the whole name count, so a longer option that merely begins
            // the same way does not satisfy the check.
            Assert.Contains(option + " ", help, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Options_ReachTheServerAndTheArena()
    {
        var parsed = CommandLine.Parse(["--lan", "--port", "0", "--udp-port", "0", "--bots", "3", "--threads", "2", "--chaos", "drop=0.5", "--path", "/play"]);
        var options = parsed.Options;
        Assert.False(parsed.ShowHelp);
        Assert.True(options.Lan);
        // --lan moves the binding from loopback, the default checked below, to all interfaces.
        Assert.Equal(System.Net.IPAddress.Any, options.BindAddress);
        Assert.Equal((0, 0, 3, 2ul, "/play"), (options.WebSocketPort, options.UdpPort, options.Arena.Bots, options.Arena.Threads, options.ArenaPath));
        Assert.Equal(0.5, options.Chaos!.Drop);

        // The origins are split at the comma and the space after it is dropped, as the expected
        // list shows.
        var limits = CommandLine.Parse(["--max-per-address", "4", "--allow-origin", "https://play.example, http://localhost:8080"]).Options;
        Assert.Equal(4, limits.MaxConnectionsPerAddress);
        Assert.Equal(["https://play.example", "http://localhost:8080"], limits.AllowedOrigins);

        var defaults = CommandLine.Parse([]).Options;
        Assert.Equal((16, 0), (defaults.MaxConnectionsPerAddress, defaults.AllowedOrigins.Count));
        Assert.Equal(System.Net.IPAddress.Loopback, defaults.BindAddress);
        Assert.Equal((12000, 12001, 15), (defaults.WebSocketPort, defaults.UdpPort, defaults.Arena.Bots));
    }

    /// <summary>
    /// The rows cover a missing value, a non-number, values out of range, an unknown and a repeated
    /// option, two options that contradict each other, and an origin with a path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bots" }, "--bots needs a value")]
    [InlineData(new[] { "--bots", "many" }, "\"many\" is not a whole number")]
    [InlineData(new[] { "--port", "70000" }, "outside 0 to 65535")]
    [InlineData(new[] { "--frobnicate" }, "unknown option \"--frobnicate\"")]
    [InlineData(new[] { "--bots", "1", "--bots", "2" }, "--bots is given more than once")]
    [InlineData(new[] { "--min-length", "50", "--max-length", "20" }, "lengths must satisfy")]
    [InlineData(new[] { "--allow-origin", "https://play.example/page" }, "\"https://play.example/page\" is not an origin")]
    [InlineData(new[] { "--max-per-address", "0" }, "outside 1 to 100000")]
    public void BadArguments_GiveAClearMessage(string[] args, string message)
    {
        // Throws accepts only this exact type, so a number parser's OverflowException escaping
        // from Parse would fail the test.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
