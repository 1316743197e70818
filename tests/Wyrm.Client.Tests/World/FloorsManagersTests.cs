/*
 * Tests how the floor manager turns a server configuration into a tiled floor, a lava disc and a
 * radar border. `Arena` builds the manager in the order it needs: scene data, activation,
 * configuration, `Initialize`, then one frame. After that a test moves the camera, sends another
 * configuration or lets time run, and reads the result from the floor's tiles, the shader's global
 * values and the radii collected in `_radar`. The manager's floor and radius are static, as is its
 * radar event, so each test removes its handler and disposes its world.
 */
using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Config;

namespace Wyrm.Client.Tests.World;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and `Dispose` enclose every single
/// one.
/// </summary>
public sealed class FloorsManagersTests : IDisposable
{
    /// <summary>
    /// The sides differ so that a mix-up of x and z shows in the positions.
    /// </summary>
    private static readonly Vector2 Tile = new(10f, 20f);

    private readonly WorldFixture _world = new();
    private readonly Node _cameraNode;
    private readonly List<float> _radar = [];
    /// <summary>
    /// Kept so that `Dispose` can take the same handler off the static event again.
    /// </summary>
    private readonly Action<float> _onRadar;
    private FloorsManagers? _manager;

    public FloorsManagersTests()
    {
        _cameraNode = _world.Scene.CreateNode("Camera");
        // No test hands this camera to the floor, so it is marked as the main one to be found.
        _cameraNode.AddComponent<Camera>().IsMain = true;
        _onRadar = _radar.Add;
        FloorsManagers.OnRadarBorderEvent += _onRadar;
    }

    public void Dispose()
    {
        FloorsManagers.OnRadarBorderEvent -= _onRadar;
        _world.Dispose();
    }

    /// <summary>
    /// Only the world radius, in hundredths of a unit, varies between the tests.
    /// </summary>
    private static ServerConfig Config(ulong worldRadius) =>
        new(worldRadius, 100, 200, 500, 5, 16_666_666, 1400, 4, 10, 1, 10, 100, 10, 16, 100);

    /// <summary>The manager with a small lava floor of 10 × 20 tiles, already laid for R.</summary>
    private FloorBehaviour Arena(ulong worldRadius, bool shrinking = false, float speed = 0f) => Arena((ulong?)worldRadius, shrinking, speed);

    /// <summary>The same, laid before any configuration when <paramref name="worldRadius"/> is null.</summary>
    private FloorBehaviour Arena(ulong? worldRadius, bool shrinking = false, float speed = 0f)
    {
        // Created inactive so that the manager has its floor template and shrink settings before
        // it is activated.
        var node = _world.Scene.CreateNode("FloorsManagers", activeSelf: false);
        _manager = node.AddComponent<FloorsManagers>();
        var tile = new Template("Tile", _ => { });
        var floor = new Template("Floor", root =>
        {
            var lava = root.AddComponent<LavaRadiusComponent>();
            var behaviour = root.AddComponent<LavaFloorBehaviour>();
            behaviour.SetSceneData(tile, Tile);
            behaviour.SetLavaSceneData(lava);
        });
        _manager.SetSceneData(floor, shrinking, speed);
        node.SetActive(true);
        if (worldRadius is { } radius)
        {
            // Has to come before `Initialize`, which is when the floor and the lava take over a
            // configured radius.
            _manager.OnServerConfigEvent(Config(radius));
        }

        FloorsManagers.Initialize();
        // Puts the camera over the arena's centre, which lies at (R, R) and not at the origin: 10
        // 000 gives (100, 100), so the centre tile starts as (0, 0).
        CameraAt((worldRadius ?? 0) / 100, (worldRadius ?? 0) / 100);
        _world.Step();
        // Drops the radii reported during the set-up, so a test sees only those it causes itself.
        _radar.Clear();
        return FloorsManagers.lastCreatedFloor!;
    }

    private void CameraAt(float x, float z) => _cameraNode.Transform.Position = new Vector3(x, 50f, z);

    /// <summary>
    /// Read from the shader's global values, so the tests check what the shader is given and not a
    /// copy held by the floor.
    /// </summary>
    private static Vector3 LavaCenter() => new(Shader.GetGlobalVector("_LavaCenter").X, Shader.GetGlobalVector("_LavaCenter").Y, Shader.GetGlobalVector("_LavaCenter").Z);

    private static float LavaRadius() => Shader.GetGlobalFloat("_LavaRadius");

    /// <summary>
    /// The division cuts the remainder before the conversion to float: 799 gives 7 and not 7.99,
    /// and 99 gives 0. The largest `ulong` shows that nothing overflows on the way; its expected
    /// value is the nearest float.
    /// </summary>
    [Theory]
    [InlineData(799UL, 7f)]
    [InlineData(250_000UL, 2500f)]
    [InlineData(99UL, 0f)]
    [InlineData(18_446_744_073_709_551_615UL, 184467440737095516f)]
    public void Radius_IsTheConfigurationsHundredthsDividedAsIntegers(ulong worldRadius, float expected)
    {
        // Has to start before `Arena`, because the radius is logged during the set-up.
        using var log = new CapturedLog();

        var floor = Arena(worldRadius);

        Assert.Equal(expected, FloorsManagers.worldRadius);
        Assert.Equal(new Vector2(expected), floor.WorldSize);
        Assert.Equal(new Vector3(expected, 0f, expected), LavaCenter());
        Assert.Equal(0f, Shader.GetGlobalVector("_LavaCenter").W);
        Assert.Equal(expected, LavaRadius());
        Assert.Contains("Set Radius: " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Lines);
    }

    [Fact]
    public void Initialize_LaysNineTilesAroundTheArenaCentre_AndReusesTheFloorNextTime()
    {
        var floor = Arena(10_000);
        floor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // The second call must reuse the floor and its tiles: nine children are expected below,
        // not eighteen.
        FloorsManagers.Initialize();
        _world.Step();

        Assert.Same(floor, FloorsManagers.lastCreatedFloor);
        Assert.Same(_manager!.Node, floor.Node.Parent);
        Assert.Equal(9, floor.Node.ChildCount);
        for (var a = -1; a <= 1; a++)
        {
            for (var b = -1; b <= 1; b++)
            {
                var tile = floor.TileAt(a, b)!;
                Assert.Same(floor.Node, tile.Parent);
                // Tiles stand at minus the floor's own height, as laid.
                Assert.Equal(new Vector3((10f * a) + 100f, -0.5f, (20f * b) + 100f), tile.Transform.Position);
                Assert.Equal(Quaternion.Identity, tile.Transform.Rotation);
            }
        }
    }

    /// <summary>R = 100, tiles 10 × 20: the centre tile is the nearest, halves going to the even one.</summary>
    [Theory]
    [InlineData(104.9f, 109.9f, 0, 0)]
    [InlineData(105f, 110f, 0, 0)]
    [InlineData(115f, 130f, 2, 2)]
    [InlineData(125f, 150f, 2, 2)]
    [InlineData(95f, 90f, 0, 0)]
    [InlineData(85f, 70f, -2, -2)]
    [InlineData(135.1f, 40f, 4, -3)]
    [InlineData(-9_900f, 100f, -1000, 0)]
    public void CameraFollow_PicksTheCentreTileAndMovesTheNineTilesAroundIt(float x, float z, int cx, int cz)
    {
        var floor = Arena(10_000);
        // Noted before the camera moves. Index i stands for column i / 3 - 1 and row i % 3 - 1, so
        // 5 is tile (0, 1).
        var tiles = Enumerable.Range(0, 9).Select(i => floor.TileAt((i / 3) - 1, (i % 3) - 1)).ToList();

        CameraAt(x, z);
        _world.Step();

        // The distance from the arena's centre is divided by the tile's side and rounded, halves
        // to even: x = 115 gives 1.5 and so 2, x = 125 gives 2.5 and also 2. For (135.1, 40) it is
        // 3.51 and -3, hence (4, -3).
        Assert.Equal((cx, cz), (floor.LastCenterTileX, floor.LastCenterTileY));
        for (var i = 0; i < 9; i++)
        {
            int a = (i / 3) - 1, b = (i % 3) - 1;
            // Each tile keeps its slot around the centre and is moved, even for a jump of a
            // thousand tiles; none is rebuilt or swapped.
            Assert.Same(tiles[i], floor.TileAt(a, b));
            Assert.Equal(new Vector3((10f * (cx + a)) + 100f, 0f, (20f * (cz + b)) + 100f), floor.TileAt(a, b)!.Transform.Position);
        }

        Assert.Equal(9, floor.Node.ChildCount);
    }

    [Fact]
    public void CameraWithinOneTile_MovesNoTile()
    {
        var floor = Arena(10_000);
        // Lies 1.1 and 1.05 tiles from the centre, so tile (1, 1) is the nearest. The three places
        // below lie between 0.55 and 1.45 tiles away and round to the same one.
        CameraAt(111f, 121f);
        _world.Step();
        // Versions are compared because a tile written again with its old position would look
        // unmoved.
        var versions = Enumerable.Range(0, 9).Select(i => floor.TileAt((i / 3) - 1, (i % 3) - 1)!.Transform.Version).ToList();

        foreach (var (x, z) in new[] { (114f, 129f), (106f, 111f), (110f, 125f) })
        {
            CameraAt(x, z);
            _world.Step();
        }

        Assert.Equal((1, 1), (floor.LastCenterTileX, floor.LastCenterTileY));
        Assert.Equal(versions, Enumerable.Range(0, 9).Select(i => floor.TileAt((i / 3) - 1, (i % 3) - 1)!.Transform.Version).ToList());
    }

    [Fact]
    public void ConfigDuringAGame_ReachesTheRadarNextFrame_ButTheFloorAndLavaOnlyAtInitialize()
    {
        var floor = Arena(250_000);

        // The configuration is raised on the connection's receive thread.
        var thread = new Thread(() => _manager!.OnServerConfigEvent(Config(120_000)));
        thread.Start();
        // After the join the handler has surely run, so the empty radar list proves that the event
        // waits for a frame.
        thread.Join();
        Assert.Empty(_radar);

        _world.Step();
        Assert.Equal([1200f], _radar);
        Assert.Equal(new Vector2(2500f), floor.WorldSize);
        Assert.Equal(2500f, LavaRadius());

        // The radar is told once per configuration, not in each frame that follows.
        _world.Step();
        Assert.Equal([1200f], _radar);

        FloorsManagers.Initialize();
        Assert.Equal(new Vector2(1200f), floor.WorldSize);
        Assert.Equal(1200f, LavaRadius());
        Assert.Equal(new Vector3(1200f, 0f, 1200f), LavaCenter());
    }

    [Fact]
    public void BeforeAnyConfiguration_TheFloorShowsNoLava_AndTheFirstConfigurationBringsTheEdge()
    {
        Arena(worldRadius: null);

        Assert.False(FloorsManagers.HasArena);
        // Without a configuration the lava gets a special radius instead of the arena's radius of
        // zero.
        Assert.Equal(LavaFloorBehaviour.NO_ARENA_RADIUS, LavaRadius());
        Assert.Equal(Vector3.Zero, LavaCenter());

        _manager!.OnServerConfigEvent(Config(250_000));
        // No frame passes between the configuration and this call, so `Initialize` has to pick up
        // a waiting configuration by itself.
        FloorsManagers.Initialize();
        Assert.True(FloorsManagers.HasArena);
        Assert.Equal(2500f, LavaRadius());
    }

    [Fact]
    public void ShrinkingOff_RadiusNeverChangesBetweenConfigurations()
    {
        var floor = Arena(250_000);

        _world.Run(2f);

        Assert.Equal(2500f, FloorsManagers.worldRadius);
        Assert.Equal(2500f, LavaRadius());
        // With an unchanged radius the radar event is not raised at all.
        Assert.Empty(_radar);
        Assert.Equal(new Vector2(2500f), floor.WorldSize);
    }

    [Fact]
    public void Shrinking_ClosesTheDiscEveryFrame_TellsTheRadar_KeepsTheTiles_AndStopsAtZero()
    {
        var floor = Arena(1_000, shrinking: true, speed: 6f);
        var tile = floor.TileAt(0, 0)!;
        var tilePosition = tile.Transform.Position;
        // This spot stays in the centre tile while the radius goes from 10 to the 3.9 checked
        // below: (5 - 10) / 10 is -0.5 and rounds to 0, and (5 - 3.9) / 10 is 0.11. A moved tile
        // would thus be due to the shrinking.
        CameraAt(5f, 5f);

        _world.Run(1f);

        // 6 units a second from 10, for the set-up frame and 60 more.
        Assert.Equal(3.9f, FloorsManagers.worldRadius, 0.01f);
        Assert.Equal(3.9f, LavaRadius(), 0.01f);
        Assert.Equal(new Vector3(3.9f, 0f, 3.9f), LavaCenter(), new Vector3Comparer(0.01f));
        // One report for each frame of the run; that of the set-up frame was cleared by `Arena`.
        Assert.Equal(60, _radar.Count);
        Assert.Equal(FloorsManagers.worldRadius, _radar[^1]);
        Assert.Same(tile, floor.TileAt(0, 0));
        Assert.Equal(tilePosition, tile.Transform.Position);

        _world.Run(1f);

        var last = FloorsManagers.worldRadius;
        // One frame takes off 6 / 60 = 0.1, so the last step may end up to that much below zero;
        // the rest allows for rounding.
        Assert.InRange(last, -0.11f, 0f);
        _radar.Clear();
        _world.Run(0.5f);
        Assert.Equal(last, FloorsManagers.worldRadius);
        Assert.Empty(_radar);
    }

    [Fact]
    public void SetActiveFloor_HidesAndShowsTheFloor_AndTheRadiusSetterRelaysIt()
    {
        var floor = Arena(10_000);

        FloorsManagers.SetActiveFloor(false);
        Assert.False(floor.Node.ActiveSelf);
        FloorsManagers.SetActiveFloor(true);
        Assert.True(floor.Node.ActiveSelf);

        // Setting the static radius passes it on to the laid floor without a configuration or
        // another `Initialize`.
        FloorsManagers.worldRadius = 50f;
        CameraAt(50f, 50f);
        _world.Step();
        Assert.Equal(new Vector3(50f, 0f, 50f), LavaCenter());
        Assert.Equal(9, floor.Node.ChildCount);
        // One tile back from the new centre on both axes: 50 - 10 and 50 - 20.
        Assert.Equal(new Vector3(40f, 0f, 30f), floor.TileAt(-1, -1)!.Transform.Position);
    }

    [Fact]
    public void SceneFloor_IsALavaFloorOfTheLavaShader_WithTheDiscAtTheArenaCentre()
    {
        var node = _world.Scene.CreateNode("Floor root");
        var floor = WorldTemplates.Floor().Instantiate(node);
        var behaviour = floor.GetComponent<LavaFloorBehaviour>()!;

        // Called on the floor directly, so the scene's template is checked without a manager.
        behaviour.Initialization(new Vector2(2500f));
        _world.Step();

        var renderer = behaviour.TileAt(0, 0)!.GetComponent<MeshRenderer>()!;
        Assert.Same(WorldShaders.LavaFloor, renderer.SharedMaterial!.Shader);
        Assert.Equal(RenderQueues.Background, renderer.SharedMaterial.RenderQueue);
        // The global values take effect only if the shader reads them under exactly these names.
        Assert.Contains("_LavaCenter", WorldShaders.LavaFloor.FragmentSource);
        Assert.Contains("_LavaRadius", WorldShaders.LavaFloor.FragmentSource);
        Assert.Equal(new Vector3(2500f, 0f, 2500f), LavaCenter());
    }

    /// <summary>
    /// Lets `Assert.Equal` accept vectors within a distance of each other, for radii summed up over
    /// many frames.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ in their components, so only a constant keeps the
        /// rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
