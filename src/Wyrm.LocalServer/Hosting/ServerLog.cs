namespace Wyrm.LocalServer.Hosting;

/// <summary>Severity of a server log line.</summary>
public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The server's log: plain lines prefixed "[LocalServer] ", handed to one sink. The standalone server writes
/// them to the console; an embedding app routes them into its own log. Safe from any thread.
/// </summary>
public sealed class ServerLog
{
    private const string Prefix = "[LocalServer] ";
    private readonly Action<ServerLogLevel, string> _sink;

    public ServerLog(Action<ServerLogLevel, string>? sink)
    {
        _sink = sink ?? Console;
    }

    public void Info(string message) => Write(ServerLogLevel.Info, message);

    public void Warning(string message) => Write(ServerLogLevel.Warning, message);

    public void Error(string message) => Write(ServerLogLevel.Error, message);

    /// <summary>The standalone sink: information to stdout, warnings and errors to stderr.</summary>
    public static void Console(ServerLogLevel level, string line)
    {
        if (level == ServerLogLevel.Info)
        {
            System.Console.Out.WriteLine(line);
        }
        else
        {
            System.Console.Error.WriteLine((level == ServerLogLevel.Warning ? "warning: " : "error: ") + line);
        }
    }

    private void Write(ServerLogLevel level, string message)
    {
        try
        {
            _sink(level, Prefix + message);
        }
        catch (Exception)
        {
            // A failing sink must never take the arena down with it.
        }
    }
}
