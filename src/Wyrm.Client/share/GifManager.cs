using System.Globalization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Share;

/// <summary>
/// Records the last seconds of play as an animated GIF: a quarter of the screen's size, 15 frames a second,
/// the last 10 seconds kept. The play window starts it, the end-of-game window stops it; each stop exports
/// the clip to the data folder on a worker thread. F9 saves what was recorded and puts a copy in the
/// pictures folder (a recording under way goes on once the file is written).
/// </summary>
public sealed class GifManager : Component
{
    public const string LOG_PREFIX = "[GifManager] ";
    public const string GIF_FILE_NAME = "myGif";
    public const int FRAMES_PER_SECOND = 15;
    public const double RECORD_SECONDS = 10.0;

    /// <summary>A recording stops by itself this long after its start.</summary>
    public const float STOP_AFTER_SECONDS = 15f;

    public const int LOOP_COUNT = 0;

    /// <summary>The key that saves the last seconds as a GIF.</summary>
    public const Key SAVE_KEY = Key.F9;

    private readonly List<double> _scheduledStops = new(4);
    private GifExport? _export;
    private GifClip? _queued;
    private bool _shareQueued;
    private bool _shareExport;
    private bool _resumeAfterExport;
    private int _loggedTenths = -1;
    private bool _warnedReads;

    public static GifManager? Instance { get; private set; }

    /// <summary>When false every operation does nothing (scene setting).</summary>
    public bool _enable = true;

    /// <summary>The gameplay recorder.</summary>
    public GifRecorder Recorder { get; } = new();

    /// <summary>The last recorded clip.</summary>
    public GifClip? LastClip { get; private set; }

    /// <summary>Where GIFs are written; null: the app's data folder.</summary>
    public string? OutputFolder { get; set; }

    /// <summary>The screen's size the recorder is set up for; 0: the reader's at the first frame.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The file of the last finished export.</summary>
    public string? LastExportPath { get; private set; }

    public bool IsExporting => _export is not null;

    public string OutputPath => Path.Combine(OutputFolder ?? AppPaths.Current?.DataFolder ?? Path.GetTempPath(), GIF_FILE_NAME + ".gif");

    /// <summary>Starts recording, and schedules a stop <see cref="STOP_AFTER_SECONDS"/> later.</summary>
    public void StartRecord()
    {
        if (!_enable)
        {
            return;
        }

        Recorder.Record();
        _scheduledStops.Add(Time.UnscaledTime + STOP_AFTER_SECONDS);
    }

    /// <summary>Stops the recorder, keeps the clip and exports it. Every call stops and exports; a scheduled stop is not cancelled by an earlier one.</summary>
    public void StopRecord()
    {
        if (!_enable)
        {
            return;
        }

        LastClip = Recorder.Stop();
        if (LastClip is { } clip)
        {
            Export(clip);
        }
    }

    /// <summary>Exports <paramref name="clip"/> as the GIF file, looping, on a worker; one export at a time, a later one waits for it.</summary>
    public void Export(GifClip clip) => Export(clip, share: false);

    /// <summary>F9: what the recorder holds saved, and copied to the pictures folder.</summary>
    public void SaveAndShare()
    {
        if (!_enable)
        {
            return;
        }

        if (Recorder.IsRecording)
        {
            _resumeAfterExport = true;
            LastClip = Recorder.Stop();
        }

        if (LastClip is not { FrameCount: > 0 } clip)
        {
            Log.Warning(LOG_PREFIX + "nothing recorded yet");
            ShareNotice.Instance?.Show(ShareNotice.FAILED_KEY, "nothing recorded yet");
            ResumeIfWanted();
            return;
        }

        Export(clip, share: true);
    }

    /// <summary>The frame is drawn: the recorder takes its frame when one is due.</summary>
    internal void OnFrameDrawn(IScreenReader reader)
    {
        if (!_enable)
        {
            return;
        }

        if (Recorder.Ring is null)
        {
            SetUp(ScreenWidth > 0 ? ScreenWidth : reader.Width, ScreenHeight > 0 ? ScreenHeight : reader.Height);
        }

        Recorder.FrameDrawn(Time.UnscaledTime, reader);
        if (Recorder.FailedReads > 0 && !_warnedReads)
        {
            _warnedReads = true;
            Log.Warning(LOG_PREFIX + "the screen cannot be read back here, so nothing is recorded");
        }
    }

    /// <summary>A quarter of the screen, truncated, 15 frames a second, the last 10 seconds.</summary>
    public static (int Width, int Height) RecordingSize(int screenWidth, int screenHeight) =>
        (Math.Max(1, screenWidth / 4), Math.Max(1, screenHeight / 4));

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (_enable && Recorder.Ring is null && ScreenWidth > 0 && ScreenHeight > 0)
        {
            SetUp(ScreenWidth, ScreenHeight);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (!_enable)
        {
            return;
        }

        if (Input.GetKeyDown(SAVE_KEY))
        {
            SaveAndShare();
        }

        for (var i = _scheduledStops.Count - 1; i >= 0; i--)
        {
            if (Time.UnscaledTime >= _scheduledStops[i])
            {
                _scheduledStops.RemoveAt(i);
                StopRecord();
            }
        }

        PollExport();
    }

    /// <summary>
    /// Sets the recorder up for a screen of this size and makes its ring (34 MB for a 1280 × 720 window), so
    /// that the frames of play allocate nothing; otherwise it is set up at the first frame drawn.
    /// </summary>
    public void SetUp(int screenWidth, int screenHeight)
    {
        var (width, height) = RecordingSize(screenWidth, screenHeight);
        Recorder.Setup(width, height, FRAMES_PER_SECOND, RECORD_SECONDS);
        Log.Info(LOG_PREFIX + $"recording {width}x{height} at {FRAMES_PER_SECOND} frames a second, the last {RECORD_SECONDS.ToString(CultureInfo.InvariantCulture)} s");
    }

    private void Export(GifClip clip, bool share)
    {
        if (clip.FrameCount == 0)
        {
            // A stop before the first frame (a death at once, a second stop of an empty clip): nothing to write.
            Log.Info(LOG_PREFIX + "nothing recorded, so no GIF is written");
            return;
        }

        if (_export is not null)
        {
            _queued = clip;
            _shareQueued |= share;
            return;
        }

        Recorder.Hold();
        _shareExport = share;
        _loggedTenths = -1;
        _export = GifExport.Start(clip, OutputPath, LOOP_COUNT, ThreadPriority.Normal);
    }

    private void PollExport()
    {
        if (_export is not { } export)
        {
            return;
        }

        var progress = export.Progress;
        var tenths = (int)(progress * 10f);
        if (tenths != _loggedTenths)
        {
            _loggedTenths = tenths;
            var percent = ((int)Math.Round(progress * 100f)).ToString(CultureInfo.InvariantCulture);
            Log.Info("Export progress: " + percent + "%");
            if (!export.IsDone)
            {
                ShareNotice.Instance?.ShowProgress(ShareNotice.GIF_PROGRESS_KEY, percent);
            }
        }

        if (!export.IsDone)
        {
            return;
        }

        _export = null;
        Recorder.Release();
        if (export.Error is { } error)
        {
            Log.Error(LOG_PREFIX + "GIF not written to " + export.Path + ": " + error);
            ShareNotice.Instance?.Show(ShareNotice.FAILED_KEY, error);
        }
        else
        {
            LastExportPath = export.Path;
            Log.Info("A GIF image has been created at " + export.Path);
            if (_shareExport && ShareManager.Instance is { } share)
            {
                share.ShareFile(export.Path);
            }
            else
            {
                ShareNotice.Instance?.Show(ShareNotice.GIF_SAVED_KEY, export.Path);
            }
        }

        if (_queued is { } next)
        {
            var shareNext = _shareQueued;
            _queued = null;
            _shareQueued = false;
            Export(next, shareNext);
            return;
        }

        ResumeIfWanted();
    }

    private void ResumeIfWanted()
    {
        if (_resumeAfterExport)
        {
            _resumeAfterExport = false;
            Recorder.Record();
        }
    }
}
