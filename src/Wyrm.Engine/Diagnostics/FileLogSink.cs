using System.Globalization;
using System.Text;
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Appends lines to a log file after their local date, time and level, flushing each one so a crash loses
/// nothing written before it. The file stays bounded whatever reaches it: past <see cref="MaxBytes"/> it is
/// renamed to the previous file (<see cref="PreviousPath"/>, one kept) and a fresh one is started; a line
/// written again within a second of itself is counted instead, and the count is written once a second,
/// so a flood of one failure (a hostile server's bad frames) costs a line a second.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size a log file may reach before it is rolled over: 10 MB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    /// <summary>Suffix of the previous file: "wyrm.log" rolls over to "wyrm.log.1".</summary>
    public const string PreviousSuffix = ".1";

    /// <summary>A longer line is cut (or one longer than a quarter of the file's limit), so one line cannot take the file's whole budget.</summary>
    public const int MaxLineLength = 16 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private readonly RepeatedLines _repeats;
    private readonly Action<LogLevel, string> _writeStamped;
    private readonly ITimer _countTimer;
    private StreamWriter _writer;
    private bool _disposed;
    private bool _rolling;

    public FileLogSink(string path, TimeProvider? clock = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        _clock = clock ?? TimeProvider.System;
        Path = path;
        PreviousPath = path + PreviousSuffix;
        MaxBytes = maxBytes;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            AtomicFile.EnsureFolder(folder);
        }

        _writer = Open();
        if (_writer.BaseStream.Position >= MaxBytes)
        {
            RollOver();
        }

        _repeats = new RepeatedLines(_clock);
        _writeStamped = WriteStamped;
        // Writes the counts of a flood that has stopped, when nothing else is written to trigger them.
        _countTimer = _clock.CreateTimer(_ => FlushCounts(), null, RepeatedLines.Window, RepeatedLines.Window);
    }

    public string Path { get; }

    public string PreviousPath { get; }

    public long MaxBytes { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
        {
            // A line raised while the file is being rolled over (the failure of a move, logged as it is raised)
            // comes back on this thread into a closed writer: it is dropped.
            if (_disposed || _rolling)
            {
                return;
            }

            if (_repeats.Admit(level, line, _writeStamped))
            {
                WriteStamped(level, line);
            }
        }
    }

    /// <summary>Writes the counts of lines repeated since the last count, if the second has passed.</summary>
    public void FlushCounts()
    {
        lock (_lock)
        {
            if (!_disposed && !_rolling)
            {
                _repeats.WriteCountsIfDue(_writeStamped);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _repeats.WriteCounts(_writeStamped);
            _disposed = true;
            _countTimer.Dispose();
            _writer.Dispose();
        }
    }

    private void WriteStamped(LogLevel level, string line)
    {
        var longest = (int)Math.Min(MaxLineLength, MaxBytes / 4);
        if (line.Length > longest)
        {
            line = string.Create(CultureInfo.InvariantCulture, $"{line.AsSpan(0, longest)}... ({line.Length - longest} characters cut)");
        }

        var text = LogStamp.File(_clock.GetLocalNow(), level) + line;
        var position = _writer.BaseStream.Position;
        if (position > 0 && position + Utf8NoBom.GetByteCount(text) + Environment.NewLine.Length > MaxBytes)
        {
            RollOver();
        }

        _writer.WriteLine(text);
    }

    /// <summary>The current file becomes the previous one (replacing it) and writing goes on in a fresh file.</summary>
    private void RollOver()
    {
        _rolling = true;
        try
        {
            _writer.Dispose();
            try
            {
                File.Move(Path, PreviousPath, overwrite: true);
                _writer = Open();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file cannot be moved aside (another process holds the previous one): start it again
                // rather than let it grow.
                _writer = Open(FileMode.Create);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder refuses even a fresh file: the lines go nowhere rather than fail every caller.
            _writer = new StreamWriter(Stream.Null);
        }
        finally
        {
            _rolling = false;
        }
    }

    private StreamWriter Open(FileMode mode = FileMode.Append)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = AtomicFile.OwnerOnlyFileMode;
        }

        return new StreamWriter(new FileStream(Path, options), Utf8NoBom) { AutoFlush = true };
    }
}
