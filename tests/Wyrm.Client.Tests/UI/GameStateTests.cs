using Wyrm.Client.Common;
using Wyrm.Client.Snake;
using Wyrm.Engine.Localization;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>The game manager: frame rate and resolution at start, the first join and the later ones.</summary>
public sealed class GameStateTests : IDisposable
{
    private readonly Scene _scene = new("game state test");

    public GameStateTests()
    {
        GameManager.ResetProcessState();
        GameManager.LocalizationFolder = WindowScene.AppTextsFolder;
    }

    [Theory]
    [InlineData(QualityType.LOW, 960, 540, 0, 50)]
    [InlineData(QualityType.MEDIUM, 1267, 712, 1, 66)]
    [InlineData(QualityType.HIGH, 1920, 1080, 2, 100)]
    [InlineData((QualityType)5, 1920, 1080, 3, 100)]
    [InlineData((QualityType)(-1), 1920, 1080, 3, 100)]
    public void QualitySetsTheResolutionAsAShareOfTheScreen(QualityType quality, int width, int height, int level, int percent)
    {
        StartOn(1920, 1080, QualityType.HIGH);
        GameManager.SetResolution(quality);
        Assert.Equal((width, height), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal(level, GameManager.QualityLevel);
        Assert.Equal(percent, RenderSettings.ResolutionPercent);
        Assert.Equal((width, height), RenderSettings.RenderSize(1920, 1080));
    }

    [Theory]
    [InlineData(QualityType.LOW, 800, 600, 400, 300)]
    [InlineData(QualityType.MEDIUM, 800, 600, 528, 396)]
    [InlineData(QualityType.HIGH, 800, 600, 800, 600)]
    [InlineData(QualityType.LOW, 1281, 721, 640, 360)]
    [InlineData(QualityType.MEDIUM, 1280, 720, 844, 475)]
    [InlineData(QualityType.MEDIUM, 2560, 1440, 1689, 950)]
    [InlineData(QualityType.HIGH, 3840, 2160, 3840, 2160)]
    public void TheResolutionFollowsAResizedWindow(QualityType quality, int windowWidth, int windowHeight, int width, int height)
    {
        StartOn(1920, 1080, quality);

        // The share is taken of the window's size now, not of the size at start-up.
        UIScreen.Width = windowWidth;
        UIScreen.Height = windowHeight;
        Assert.Equal((width, height), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal((width, height), RenderSettings.RenderSize(windowWidth, windowHeight));
        Assert.Equal((1920, 1080), (GameManager.ScreenDefaultWidth, GameManager.ScreenDefaultHeight));
    }

    [Fact]
    public void StartUpAsksForSixtyFramesAndTheStoredQuality()
    {
        Time.TargetFrameRate = -1;
        StartOn(1280, 720, QualityType.LOW);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal((640, 360), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal(50, RenderSettings.ResolutionPercent);
    }

    [Fact]
    public void FirstJoinSetsTheArenaUpAndLoadsTextsLaterJoinsResetInOrder()
    {
        var calls = new List<string>();
        ArenaManagers.FloorsManagersInitialize = () => calls.Add("floors");
        ArenaManagers.ItemsManagerInitialize = () => calls.Add("items");
        ArenaManagers.SnakeManagerReset = () => calls.Add("snakes");
        using var folder = new TextFolder("{ \"GameStateTest.Key\": \"first\" }");
        GameManager.LocalizationFolder = folder.Path;

        GameManager.Initialize();
        Assert.True(GameManager.IsInitialized);
        Assert.Equal(["floors", "items"], calls);
        Assert.Equal("first", Localization.Get("GameStateTest.Key"));

        // The texts are not read again: a changed table stays unread.
        folder.Write("{ \"GameStateTest.Key\": \"second\" }");
        calls.Clear();
        GameManager.Initialize();
        GameManager.Initialize();
        Assert.Equal(["floors", "items", "snakes", "floors", "items", "snakes"], calls);
        Assert.Equal("first", Localization.Get("GameStateTest.Key"));
    }

    [Fact]
    public void TextsAreReadAtStartUpOnceSoWindowsBeforeTheFirstJoinHaveThem()
    {
        using var folder = new TextFolder("{ \"GameStateTest.Start\": \"at start\" }");
        GameManager.LocalizationFolder = folder.Path;
        StartOn(1280, 720, QualityType.HIGH);
        Assert.Equal("at start", Localization.Get("GameStateTest.Start"));

        // The first join sets the arena up and does not read the tables a second time.
        folder.Write("{ \"GameStateTest.Start\": \"at join\" }");
        GameManager.Initialize();
        Assert.True(GameManager.IsInitialized);
        Assert.Equal("at start", Localization.Get("GameStateTest.Start"));
    }

    public void Dispose()
    {
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        GameManager.ResetProcessState();
        GameManager.LocalizationFolder = Path.Combine(AppContext.BaseDirectory, "assets", "localization");
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        Time.TargetFrameRate = 60;
    }

    private void StartOn(int width, int height, QualityType stored)
    {
        UIScreen.Width = width;
        UIScreen.Height = height;
        GameManager.StoredQuality = () => stored;
        new Node("GameManager", scene: _scene).AddComponent<GameManager>();
    }

    private sealed class TextFolder : IDisposable
    {
        public TextFolder(string json)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wyrm-texts-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            Write(json);
        }

        public string Path { get; }

        public void Write(string json) => File.WriteAllText(System.IO.Path.Combine(Path, "English.json"), json);

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
