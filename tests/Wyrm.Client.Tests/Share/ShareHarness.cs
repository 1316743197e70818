using Wyrm.Client.Ads;
using Wyrm.Client.SceneData;
using Wyrm.Client.Share;
using Wyrm.Client.UI;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Localization;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Share;

/// <summary>The ads and sharing as the app builds them, in a scene of their own on a test clock, over a scripted screen.</summary>
internal sealed class ShareHarness : IDisposable
{
    public ShareHarness(int screenWidth = 320, int screenHeight = 180)
    {
        ScreenServices.Clear();
        AdsManager.Service = new NoAdService();
        Localization.LoadDirectory(UI.WindowScene.AppTextsFolder);
        Folder = Path.Combine(Path.GetTempPath(), "wyrm-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Scene = new Scene("share test");
        Clock = new TestClock();
        Loop = new GameLoop(Clock, Scene);
        Screen = new ScriptedScreen(screenWidth, screenHeight);
        ScreenReadback.Reader = Screen;
        var uiRoot = Scene.CreateNode("UI");
        uiRoot.AddComponent<Canvas>();
        (Ads, Gif, Share) = SharingLayouts.Build(uiRoot, Scene, (screenWidth, screenHeight));
        Gif.OutputFolder = Path.Combine(Folder, "data");
        Share.PicturesFolder = Path.Combine(Folder, "Pictures");
        Frame(0);
    }

    public string Folder { get; }

    public Scene Scene { get; }

    public TestClock Clock { get; }

    public GameLoop Loop { get; }

    public ScriptedScreen Screen { get; }

    public AdsManager Ads { get; }

    public GifManager Gif { get; }

    public ShareManager Share { get; }

    /// <summary>One frame <paramref name="seconds"/> after the last, drawn and read back as the app does.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(seconds);
        Loop.Frame();
        ScreenReadback.FrameDrawn();
    }

    /// <summary>Frames of <paramref name="step"/> seconds for <paramref name="seconds"/>.</summary>
    public void Run(double seconds, double step)
    {
        var frames = (int)Math.Round(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            Frame(step);
        }
    }

    /// <summary>Frames without game time passing, until <paramref name="condition"/> holds (a worker's result).</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Frame(0);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Loop.DestroyAllScenes();
        ScreenReadback.Reader = null;
        ScreenServices.Clear();
        AdsManager.Service = new NoAdService();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is the system's to clean.
        }
    }

    /// <summary>A screen whose every read-back is a new picture: a solid colour with the read's number in its first pixel.</summary>
    internal sealed class ScriptedScreen(int width, int height) : IScreenReader
    {
        public int Width => width;

        public int Height => height;

        public int Reads { get; private set; }

        public bool TryReadScaled(Span<byte> rgba, int width, int height)
        {
            Reads++;
            for (var i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = (byte)(Reads * 3);
                rgba[i + 1] = 90;
                rgba[i + 2] = (byte)(255 - Reads);
                rgba[i + 3] = 255;
            }

            Stamp(rgba, Reads);
            return true;
        }

        public ImageData ReadFull()
        {
            var rgba = new byte[width * height * 4];
            rgba.AsSpan().Fill(200);
            return new ImageData(width, height, rgba);
        }

        public static void Stamp(Span<byte> rgba, int number)
        {
            rgba[0] = (byte)number;
            rgba[1] = (byte)(number >> 8);
        }

        public static int StampOf(ReadOnlySpan<byte> rgba) => rgba[0] | (rgba[1] << 8);
    }
}
