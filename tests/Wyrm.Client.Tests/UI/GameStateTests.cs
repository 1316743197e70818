/*
 * Checks what start-up, a quality change and a join do to the static state of the game manager.
 * StartOn sets the screen size and the stored quality, then adds a GameManager component, which
 * applies both at once; the join tests call the static Initialize, with or without an arena in the
 * scene. Managers, screen size, frame rate and texts are shared by the whole process, so the
 * constructor resets the manager before a test and Dispose puts fixed values back after it.
 */
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Localization;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.UI;

/// <summary>The game manager: frame rate and resolution at start, the first join and the later ones in the arena the app builds.</summary>
public sealed class GameStateTests : IDisposable
{
    private readonly Scene _scene = new("game state test");

    public GameStateTests()
    {
        GameManager.ResetProcessState();
        GameManager.LocalizationFolder = WindowScene.AppTextsFolder;
    }

    /// <summary>
    /// Shares are cut down to whole pixels, not rounded: MEDIUM takes 66 percent, so 1920 × 0.66 =
    /// 1267.2 gives 1267 and 1080 × 0.66 = 712.8 gives 712. Values outside the enum, here 5 and -1,
    /// give the full size and level 3, which sets them apart from HIGH at level 2.
    /// </summary>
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

    /// <summary>
    /// The odd size shows the cut on both axes: half of 1281 × 721 is 640.5 × 360.5, expected as
    /// 640 × 360. The last rows go above the 1920 × 1080 of start-up, so a result capped at that
    /// size would fail.
    /// </summary>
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
        // Nothing is called between the resize and this read, so the resolution has to be worked
        // out from the current window size when it is asked for.
        Assert.Equal((width, height), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal((width, height), RenderSettings.RenderSize(windowWidth, windowHeight));
        // The default size is the one taken at start-up and must not move with the window.
        Assert.Equal((1920, 1080), (GameManager.ScreenDefaultWidth, GameManager.ScreenDefaultHeight));
    }

    [Fact]
    public void StartUpAsksForSixtyFramesAndTheStoredQuality()
    {
        // A value start-up would not leave behind: Dispose sets 60, so without this line the check
        // below could pass on a leftover.
        Time.TargetFrameRate = -1;
        StartOn(1280, 720, QualityType.LOW);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal((640, 360), (GameManager.ResolutionWidth, GameManager.ResolutionHeight));
        Assert.Equal(50, RenderSettings.ResolutionPercent);
    }

    [Fact]
    public void FirstJoinLaysTheFloorAndEmptiesTheFoodLaterJoinsAlsoClearTheOtherSnakes()
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        var world = ArenaScene.Build(new GameLoop(new TestClock(), _scene), _scene);
        // The starts have to run before the messages below, which go straight to the arena's item
        // and snake managers.
        _scene.RunStarts();
        GameManager.CurrentGameState = GameState.Game;
        FloorsManagers.worldRadius = 2500f;
        world.Items.OnFoodInPvsEvent(FoodAt(42));
        world.Snakes.OnSnakeInPvsEvent(SnakeAt(7));
        // The static field may still hold a floor from an earlier test. The pattern accepts both
        // null and a destroyed floor and fails only on a live one.
        Assert.False(FloorsManagers.lastCreatedFloor is { IsDestroyed: false });

        // The first join makes the floor and empties the food; the snakes already in view stay.
        GameManager.Initialize();
        Assert.True(GameManager.IsInitialized);
        var floor = FloorsManagers.lastCreatedFloor;
        Assert.NotNull(floor);
        Assert.Same(world.Floors.Node, floor.Node.Parent);
        Assert.Empty(ItemsManager.Eatings);
        Assert.NotNull(SnakeManager.GetSnake(7));

        // A later join lays the same floor again, empties the food and removes every other snake.
        world.Items.OnFoodInPvsEvent(FoodAt(43));
        // Proves that food is there again before the second join; otherwise the empty check after
        // it would only repeat the result of the first.
        Assert.True(ItemsManager.Eatings.ContainsKey(43));
        GameManager.Initialize();
        // Compares references: a second floor of the same shape would fail here.
        Assert.Same(floor, FloorsManagers.lastCreatedFloor);
        Assert.Empty(ItemsManager.Eatings);
        Assert.Null(SnakeManager.GetSnake(7));
    }

    [Fact]
    public void FirstJoinWithoutAManagerLoadsTheTextsOnceAndSkipsTheMissingArena()
    {
        using var folder = new TextFolder("{ \"GameStateTest.Key\": \"first\" }");
        GameManager.LocalizationFolder = folder.Path;

        // No floor, food or snake registry in the scene: each is skipped.
        GameManager.Initialize();
        // The flag is set even when there was no arena to prepare.
        Assert.True(GameManager.IsInitialized);
        Assert.Equal("first", Localization.Get("GameStateTest.Key"));

        // The texts are not read again: a changed table stays unread.
        folder.Write("{ \"GameStateTest.Key\": \"second\" }");
        GameManager.Initialize();
        // ResetManagers is covered along with the repeated join: neither may load the changed
        // table.
        GameManager.ResetManagers();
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
        // The new text is on disk before this first join, so a second read would show up as "at
        // join".
        GameManager.Initialize();
        Assert.True(GameManager.IsInitialized);
        Assert.Equal("at start", Localization.Get("GameStateTest.Start"));
    }

    public void Dispose()
    {
        // Walks a copy of the roots, so that destroying one cannot disturb the loop. The nodes go
        // before the static state is reset, while the managers they belong to are still set up.
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        ItemsManager.Initialize();
        GameManager.ResetProcessState();
        SnakeManager.ResetProcessState();
        ServerManager.ResetProcessState();
        InputManager.ResetProcessState();
        SnakeBody.IsFoodNear = null;
        Tween.KillAll();
        Scene.Active = null;
        // Tests here point this at folders that are deleted when they end, so it goes back to the
        // texts beside the test binaries.
        GameManager.LocalizationFolder = Path.Combine(AppContext.BaseDirectory, "assets", "localization");
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// The order matters: AddComponent runs the start-up before it returns, and that reads the
    /// screen size and the stored quality. Set later, they would miss it, and callers check the
    /// outcome without stepping a frame.
    /// </summary>
    private void StartOn(int width, int height, QualityType stored)
    {
        UIScreen.Width = width;
        UIScreen.Height = height;
        GameManager.StoredQuality = () => stored;
        new Node("GameManager", scene: _scene).AddComponent<GameManager>();
    }

    /// <summary>
    /// The id is what the tests look up afterwards, as it is the key of the entry in
    /// ItemsManager.Eatings.
    /// </summary>
    private static FoodInPvs FoodAt(uint id) =>
        new() { Food = [new Food { Id = id, X = 1000, Y = 1000, Energy = 300, Sector = 1, IsNew = false }] };

    private static SnakeInPvs SnakeAt(uint id) => new()
    {
        SnakeId = id,
        SnapshotId = 100,
        Parts = [new SnakePart { X = 0, Y = 5000, Angle = 0 }, new SnakePart { X = 3000, Y = 5000, Angle = 0 }],
        Profile = new SnakeProfile { HeadId = 1, BodyId = 1 },
        Energy = 1500,
    };

    /// <summary>
    /// A localization folder of its own for one test, holding a single English table that can be
    /// rewritten while the test runs.
    /// </summary>
    private sealed class TextFolder : IDisposable
    {
        public TextFolder(string json)
        {
            // The Guid keeps runs from sharing a folder. System.IO.Path is written in full because
            // the property Path hides the class of that name inside this type.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wyrm-texts-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            Write(json);
        }

        public string Path { get; }

        /// <summary>
        /// Replaces the whole table, so keys of the earlier text do not survive in the file. The
        /// folder must exist by then, since WriteAllText does not create it.
        /// </summary>
        public void Write(string json) => File.WriteAllText(System.IO.Path.Combine(Path, "English.json"), json);

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
