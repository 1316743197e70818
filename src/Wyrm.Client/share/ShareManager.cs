using System.Globalization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Share;

/// <summary>
/// Sharing on a desktop: a screenshot, or a saved GIF, goes to the user's pictures folder under a name of its
/// own, and the notice shows where. F12 takes a screenshot. The screenshot is read once the frame is drawn
/// and written on a worker thread, so the game does not wait for the PNG.
/// </summary>
public sealed class ShareManager : Component
{
    public const string LOG_PREFIX = "[ShareManager] ";

    /// <summary>The key that takes a screenshot.</summary>
    public const Key SCREENSHOT_KEY = Key.F12;

    private bool _screenshotWanted;
    private Task<string>? _writing;

    public static ShareManager? Instance { get; private set; }

    /// <summary>Where shared files go; null: the app's pictures folder.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The last file shared, once written.</summary>
    public string? LastSharedPath { get; private set; }

    public string Folder => PicturesFolder ?? AppPaths.Current?.PicturesFolder ?? Path.Combine(Path.GetTempPath(), AppPaths.OverriddenPicturesFolderName);

    /// <summary>Takes a screenshot at the end of this frame, when the screen has been drawn, and puts it in the pictures folder.</summary>
    public void TakeSSAndShare() => _screenshotWanted = true;

    /// <summary>Copies a file (a saved GIF) into the pictures folder under a new name; the path shown, or the failure.</summary>
    public string? ShareFile(string path)
    {
        try
        {
            var target = NewPath(Folder, Path.GetExtension(path));
            File.Copy(path, target);
            Shared(target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failed(ex.Message);
            return null;
        }
    }

    /// <summary>A name that no file in <paramref name="folder"/> has yet: "Wyrm" and the local time, with a number when taken.</summary>
    public static string NewPath(string folder, string extension)
    {
        Directory.CreateDirectory(folder);
        // The user finds the file by the time on their clock.
        var stem = "Wyrm " + DateTime.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ")" + extension);
        }

        return path;
    }

    internal void OnFrameDrawn(IScreenReader reader)
    {
        if (!_screenshotWanted)
        {
            return;
        }

        _screenshotWanted = false;
        if (_writing is { IsCompleted: false })
        {
            Log.Warning(LOG_PREFIX + "a screenshot is still being written; this one is skipped");
            return;
        }

        ImageData image;
        try
        {
            image = reader.ReadFull();
        }
        catch (InvalidOperationException ex)
        {
            Failed(ex.Message);
            return;
        }

        var folder = Folder;
        _writing = Task.Run(() =>
        {
            var path = NewPath(folder, ".png");
            ImageCodec.WritePngFile(path, image.Rgba, image.Width, image.Height);
            return path;
        });
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(SCREENSHOT_KEY))
        {
            TakeSSAndShare();
        }

        if (_writing is not { IsCompleted: true } writing)
        {
            return;
        }

        _writing = null;
        if (writing.IsCompletedSuccessfully)
        {
            Shared(writing.GetAwaiter().GetResult());
        }
        else
        {
            Failed(writing.Exception?.GetBaseException().Message ?? "unknown error");
        }
    }

    private void Shared(string path)
    {
        LastSharedPath = path;
        Log.Info(LOG_PREFIX + "shared to " + path);
        ShareNotice.Instance?.Show(path.EndsWith(".gif", StringComparison.OrdinalIgnoreCase) ? ShareNotice.GIF_SAVED_KEY : ShareNotice.SCREENSHOT_SAVED_KEY, path);
    }

    private static void Failed(string reason)
    {
        Log.Error(LOG_PREFIX + "not shared: " + reason);
        ShareNotice.Instance?.Show(ShareNotice.FAILED_KEY, reason);
    }
}
