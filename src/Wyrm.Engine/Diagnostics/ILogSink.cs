namespace Wyrm.Engine.Diagnostics;

/// <summary>Receives every line written through <see cref="Log"/>. Called on the writing thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);

    /// <summary>
    /// A line for a maintainer (a failure's whole text as it was raised, say) rather than for the player. A log
    /// file keeps it like any other line; a console may leave it out so that the player reads one line a failure.
    /// </summary>
    void WriteDetail(LogLevel level, string line) => Write(level, line);
}
