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
    [InlineData(QualityType.LOW, 960, 540, 0, 0.5f)]
    [InlineData(QualityType.MEDIUM, 1267, 712, 1, 0.66f)]
    [InlineData(QualityType.HIGH, 1920, 1080, 2, 1f)]
    [InlineData((QualityType)5, 1920, 1080, 3, 1f)]
    public void QualitySetsTheResolutionAsAShareOfTheStartUpScreen(QualityType quality, int width, int height, int level, float scale)
    {
        StartOn(1920, 1080, QualityType.HIGH);

        // A window resized later does not change what the quality's share is taken of.
        UIScreen.Width = 800;
        GameManager.SetResolution(quality);
        Assert.Equal((width, height), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal(level, GameManager.QualityLevel);
        Assert.Equal(scale, RenderSettings.ResolutionScale);
    }

    [Fact]
    public void StartUpAsksForSixtyFramesAndTheStoredQuality()
    {
        Time.TargetFrameRate = -1;
        StartOn(1280, 720, QualityType.LOW);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal((640, 360), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal(0.5f, RenderSettings.ResolutionScale);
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
