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

    private const int MaxTrackedLines = 64;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private readonly Dictionary<(LogLevel Level, string Line), Repeats> _recent = [];
    private readonly ITimer _countTimer;
    private StreamWriter _writer;
    private DateTimeOffset _windowStart;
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

        _windowStart = _clock.GetUtcNow();
        // Writes the counts of a flood that has stopped, when nothing else is written to trigger them.
        _countTimer = _clock.CreateTimer(_ => FlushCounts(), null, Window, Window);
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

            var now = _clock.GetUtcNow();
            if (now - _windowStart >= Window)
            {
                WriteCounts(now);
            }

            if (_recent.TryGetValue((level, line), out var repeats))
            {
                repeats.Count++;
                return;
            }

            if (_recent.Count < MaxTrackedLines)
            {
                _recent[(level, line)] = new Repeats();
            }

            WriteStamped(level, line);
        }
    }

    /// <summary>Writes the counts of lines repeated since the last count, if the second has passed.</summary>
    public void FlushCounts()
    {
        lock (_lock)
        {
            var now = _clock.GetUtcNow();
            if (!_disposed && now - _windowStart >= Window)
            {
                WriteCounts(now);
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

            WriteCounts(_clock.GetUtcNow());
            _disposed = true;
            _countTimer.Dispose();
            _writer.Dispose();
        }
    }

    /// <summary>
    /// One line per line repeated in the window just ended. A line still repeating stays counted (not written
    /// again) in the next window; one that stopped is forgotten, so its next occurrence is written.
    /// </summary>
    private void WriteCounts(DateTimeOffset now)
    {
        var seconds = (now - _windowStart).TotalSeconds;
        _windowStart = now;
        if (_recent.Count == 0)
        {
            return;
        }

        List<(LogLevel, string)>? quiet = null;
        foreach (var (key, repeats) in _recent)
        {
            if (repeats.Count == 0)
            {
                (quiet ??= []).Add(key);
                continue;
            }

            WriteStamped(key.Level, string.Create(CultureInfo.InvariantCulture, $"repeated {repeats.Count} times in {seconds:0.#} s: {key.Line}"));
            repeats.Count = 0;
        }

        foreach (var key in quiet ?? [])
        {
            _recent.Remove(key);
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

    private sealed class Repeats
    {
        public int Count;
    }
}
