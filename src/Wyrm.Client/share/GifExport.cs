using Wyrm.Engine.Imaging;

namespace Wyrm.Client.Share;

/// <summary>
/// One clip encoded to a GIF file on a worker thread: written beside its path and moved over it when
/// complete, so a reader never sees half a file. Progress and the outcome are read from the main thread.
/// </summary>
public sealed class GifExport
{
    private readonly GifClip _clip;
    private readonly int _loopCount;
    private int _framesDone;
    private volatile bool _done;
    private volatile string? _error;

    private GifExport(GifClip clip, string path, int loopCount)
    {
        _clip = clip;
        Path = path;
        _loopCount = loopCount;
    }

    /// <summary>Where the file goes.</summary>
    public string Path { get; }

    /// <summary>Share of the frames encoded, 0 to 1.</summary>
    public float Progress => _clip.FrameCount == 0 ? 1f : Volatile.Read(ref _framesDone) / (float)_clip.FrameCount;

    public bool IsDone => _done;

    /// <summary>Why the file was not written; null when it was (or is still being written).</summary>
    public string? Error => _error;

    /// <summary>Starts encoding <paramref name="clip"/> to <paramref name="path"/> on a thread of <paramref name="priority"/>.</summary>
    public static GifExport Start(GifClip clip, string path, int loopCount, ThreadPriority priority = ThreadPriority.Normal)
    {
        var export = new GifExport(clip, path, loopCount);
        var thread = new Thread(export.Run) { IsBackground = true, Priority = priority, Name = "GIF export" };
        thread.Start();
        return export;
    }

    /// <summary>Encodes on the calling thread (benchmarks, tests).</summary>
    public static void Write(GifClip clip, Stream output, int loopCount, Action<int>? frameDone = null)
    {
        var encoder = new GifEncoder(clip.Width, clip.Height);
        encoder.Begin(output, loopCount);
        for (var i = 0; i < clip.FrameCount; i++)
        {
            var end = i + 1 < clip.FrameCount ? clip.TimeOf(i + 1) : clip.TimeOf(i) + clip.FrameInterval;
            encoder.AddFrame(clip.Frame(i), GifEncoder.DelayCentiseconds(clip.TimeOf(i), end));
            frameDone?.Invoke(i + 1);
        }

        encoder.End();
    }

    private void Run()
    {
        var partial = Path + ".part";
        try
        {
            if (_clip.FrameCount == 0)
            {
                throw new InvalidOperationException("nothing was recorded");
            }

            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Write(_clip, file, _loopCount, done => Volatile.Write(ref _framesDone, done));
            }

            File.Move(partial, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _error = ex.Message;
            try
            {
                File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The error above is the one worth reporting.
            }
        }
        finally
        {
            _done = true;
        }
    }
}
