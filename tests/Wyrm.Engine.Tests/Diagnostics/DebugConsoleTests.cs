/*
 * Runs typed lines through a console and checks which command is called, with which arguments, and
 * what is logged when none can run. Commands are registered as delegates that record their call,
 * and the captured log shows the messages a user would see.
 */
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Tests.Diagnostics;

/// <summary>
/// The argument cases fix the parsing rules: names ignore case, runs of spaces separate once,
/// quotes keep spaces together, and an empty pair of quotes is still an argument.
/// </summary>
public sealed class DebugConsoleTests
{
    [Theory]
    [InlineData("reset", new string[0])]
    [InlineData("  RESET   now  ", new[] { "now" })]
    [InlineData("reset \"two words\" x", new[] { "two words", "x" })]
    [InlineData("reset \"\"", new[] { "" })]
    public void Execute_RunsTheNamedCommand_WithItsArguments(string line, string[] expected)
    {
        var console = new DebugConsole();
        // Null until the command runs, which tells a call without arguments (an empty array) from
        // no call at all.
        string[]? received = null;
        console.Register("reset", "Reset all data", args => received = args);

        Assert.True(console.Execute(line));
        Assert.Equal(expected, received);
    }

    [Fact]
    public void UnknownCommands_FailingCommands_AndAnInactiveConsole_AreLogged()
    {
        var console = new DebugConsole();
        console.Register("boom", "Throws", _ => throw new InvalidOperationException("kaboom"));
        var ran = 0;
        console.Register("count", "Counts", _ => ran++);
        using var log = new CapturedLog();

        Assert.False(console.Execute("frobnicate_83 1 2"));
        // The command's exception does not leave the call: it becomes a false result and a log
        // line with its message.
        Assert.False(console.Execute("boom"));
        Assert.False(console.Execute("   "));
        // "count" is registered and would succeed, so the inactive state is what stops it.
        console.IsActive = false;
        Assert.False(console.Execute("count"));

        Assert.Equal(0, ran);
        Assert.Contains("[DebugConsole] unknown command \"frobnicate_83\"; \"help\" lists the commands", log.Lines);
        Assert.Contains("[DebugConsole] command \"boom\" failed: kaboom", log.Lines);
        Assert.Contains("[DebugConsole] the console is not active; \"count\" not run", log.Lines);
    }

    [Fact]
    public void Help_ListsEveryCommandWithItsDescription()
    {
        var console = new DebugConsole();
        console.Register("reset", "Reset all data", _ => { });
        using var log = new CapturedLog();

        // Help is built in: nobody registers it here, and it lists itself beside the registered
        // command.
        Assert.True(console.Execute("help"));

        Assert.Contains("[DebugConsole] help - List the commands", log.Lines);
        Assert.Contains("[DebugConsole] reset - Reset all data", log.Lines);
    }
}
