namespace Wyrm.Engine.Diagnostics;

/// <summary>Receives every line written through <see cref="Log"/>. Called on the writing thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
