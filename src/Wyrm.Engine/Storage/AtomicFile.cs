using System.Globalization;
using System.Text;

namespace Wyrm.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the content goes to a temporary file in the same
/// folder, is forced to the disk, and is then renamed over the old file. A reader (or the next run)
/// sees either the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Owner read and write only (0600): the mode of files that hold secrets.</summary>
    public const UnixFileMode OwnerOnlyFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner only (0700): the mode of folders created for the app's data.</summary>
    public const UnixFileMode OwnerOnlyFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="content"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string content, bool ownerOnly = false) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(content), ownerOnly);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>. With <paramref name="ownerOnly"/>
    /// the file is created with mode 0600 on Unix, so it is never readable by others, not even for a moment.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses;
    /// the old file is then left as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool ownerOnly = false)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        EnsureFolder(folder);

        // A fresh name per write: two writers never share a temporary file, and a leftover from a
        // crash is recognisable by its pattern (see DeleteLeftovers).
        var tempPath = Path.Combine(folder, $"{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TempSuffix}");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFileMode;
        }

        try
        {
            using (var stream = new FileStream(tempPath, options))
            {
                stream.Write(content);
                // Data on the disk before the rename: otherwise a power cut after the rename can leave
                // an empty or partial file under the real name.
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that an interrupted write of <paramref name="path"/> left behind.
    /// They never hold the only copy of anything: the real file was not replaced yet.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(fullPath) + ".*" + TempSuffix))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers only waste space; failing to list them is no reason to stop.
        }
    }

    /// <summary>
    /// Renames an unreadable file to "<c>name.corrupt-yyyyMMddTHHmmssZ</c>" (UTC) next to it, so it is kept
    /// for inspection and the next write cannot overwrite it. Returns the new path. Throws when the file
    /// can be neither renamed nor copied.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var fullPath = Path.GetFullPath(path);
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{fullPath}.corrupt-{stamp}";
        var asidePath = baseName;
        for (var n = 2; File.Exists(asidePath) || Directory.Exists(asidePath); n++)
        {
            asidePath = $"{baseName}-{n}";
        }

        try
        {
            File.Move(fullPath, asidePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A rename can fail where a copy works (a file held open on Windows); a copy still keeps it.
            File.Copy(fullPath, asidePath);
        }

        return asidePath;
    }

    /// <summary>
    /// Creates <paramref name="folder"/> if missing; on Unix every folder it creates on the way (the missing
    /// parents too) is the owner's alone, whatever the umask would give.
    /// </summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // CreateDirectory applies its mode to the last folder only: the missing parents are made one by one.
        var missing = new Stack<string>();
        for (var path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path) && !Directory.Exists(path); path = Path.GetDirectoryName(path))
        {
            missing.Push(path);
        }

        while (missing.TryPop(out var path))
        {
            Directory.CreateDirectory(path, OwnerOnlyFolderMode);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is harmless and is swept at the next load.
        }
    }
}
