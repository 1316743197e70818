/*
 * Measures the per-frame work of the play HUD against the cost of rebuilding its draw list. Setup
 * builds the HUD, registers each snake with the radar, the targets and the overlays under one id,
 * and runs a first frame. HudFrame then moves the snakes, feeds the widgets and runs the scene's
 * update passes by hand, since no game loop drives them. Both benchmarks share the scene and
 * canvas, so the baseline lists the HUD as the last HudFrame left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.World;

/// <summary>
/// The play screen's HUD work of one frame with 50 other snakes in view: radar dots moved and the map
/// scrolled, 50 off-screen arrows placed (half of the snakes on screen), 50 name labels projected over
/// their heads, the top list's timer and a repeated leaderboard of 10 known players. The reference is the
/// same HUD's layout and draw-list build, which every frame does anyway.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private const int Snakes = 50;

    private readonly BenchSnake[] _snakes = new BenchSnake[Snakes];
    /// <summary>
    /// Rest positions: each frame adds its offset to these without storing the result, so heads
    /// never drift and the near and far halves stay as they were.
    /// </summary>
    private readonly Vector2[] _heads = new Vector2[Snakes];
    private Scene _scene = null!;
    private Canvas _canvas = null!;
    private RadarHUD _radar = null!;
    private TargetManager _targets = null!;
    private TopListWidget _topList = null!;
    private Leaderboard _leaderboard;
    /// <summary>
    /// Accumulates from frame to frame, unlike the heads, and goes to the targets and the radar
    /// only; the camera node itself stays where Setup put it.
    /// </summary>
    private Vector2 _camera = new(2500f, 2500f);
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        _scene = new Scene("bench-hud");
        Scene.Active = _scene;
        var cameraNode = new Node("Camera", scene: _scene);
        var camera = cameraNode.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 12f;
        cameraNode.Transform.LocalPosition = new Vector3(2500f, 30f, 2500f);
        // The view points straight down, so Y cannot serve as the up vector; world Z becomes up on
        // the screen.
        cameraNode.Transform.LocalRotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        _canvas = new Node("Canvas", scene: _scene).AddComponent<Canvas>();
        var screen = new Node("Screen", _canvas.Node).AddComponent<RectTransform>().Stretch();
        var overlays = HudTemplates.BuildOverlays(screen.Node);
        _targets = HudTemplates.BuildTargets(screen.Node);
        _radar = HudTemplates.BuildRadar(screen.Node);
        _topList = HudTemplates.BuildTopList(screen.Node);
        _scene.RunStarts();

        var rows = new List<LeaderboardRow>();
        var names = new List<UserName?>();
        for (var i = 0; i < Snakes; i++)
        {
            var id = (uint)(i + 1);

            // Half the snakes within a few world units of the camera, half far off.
            var head = new Vector2(2500f + ((i % 2 == 0 ? 5f : 300f) * MathF.Cos(i)), 2500f + ((i % 2 == 0 ? 5f : 300f) * MathF.Sin(i)));
            // The index is used as an angle in radians, which spreads the heads around two
            // circles: snake 0 rests at (2505, 2500), snake 1 at about (2662, 2752).
            _heads[i] = head;
            _snakes[i] = new BenchSnake(_scene, id, head);
            _radar.AddEnemySnake(id, head);
            _targets.AddTarget(TargetType.ENEMY_DRAGON, _snakes[i]);
            overlays.ShowUISnakeOverlay(_snakes[i]);
            if (i % 2 == 0)
            {
                TargetManager.IncreaseCounter(id);
            }

            if (i < 10)
            {
                // Scores fall from 1000 to 991 as the index rises, so the rows are already in
                // ranking order.
                rows.Add(new LeaderboardRow { UserId = id, Score = (uint)(1000 - i) });
                names.Add(new UserName { ClientId = id, Name = "Player " + id });
            }
        }

        _leaderboard = new Leaderboard { Rows = rows };
        // Names arrive before the leaderboard, so its ten ids are known when the rows are first
        // shown.
        _topList.OnUserNamesEvent(new UserNames { Names = names });
        _topList.OnLeaderboardEvent(_leaderboard);
        HudFrame();
        _canvas.BuildDrawList();
    }

    [Benchmark(Baseline = true)]
    public int LayoutAndDrawList()
    {
        _canvas.BuildDrawList();
        return _canvas.DrawList.CommandCount;
    }

    [Benchmark]
    public int HudFrame()
    {
        // The heads swim a little every frame, the camera follows the player.
        _frame++;
        // Sine and cosine of one angle give an offset of length 1 that comes round about every 63
        // frames.
        var wobble = new Vector2(MathF.Sin(_frame * 0.1f), MathF.Cos(_frame * 0.1f));
        _camera += wobble * 0.05f;
        for (var i = 0; i < Snakes; i++)
        {
            var head = _heads[i] + wobble;
            _snakes[i].Move(head);
            _radar.SetPosition(_snakes[i].SnakeId, head);
        }

        // The same leaderboard instance is delivered each frame, so this measures a repeat without
        // changes.
        _topList.OnLeaderboardEvent(_leaderboard);
        _scene.RunUpdate();
        _targets.UpdateManager(_camera);
        _radar.MoveCamera(_camera);
        _scene.RunLateUpdate();
        return _targets.Targets.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Active = null;

    /// <summary>
    /// Holds one head position in two forms, integer coordinates and a scene node, which Move keeps
    /// in step.
    /// </summary>
    private sealed class BenchSnake : ITargetSnake, IOverlaySnake
    {
        private readonly Node _head;

        public BenchSnake(Scene scene, uint id, Vector2 head)
        {
            SnakeId = id;
            Name = "Dragon(" + id + ")";
            _head = new Node("Head", scene: scene);
            // Must follow the creation of the head node, because Move writes to its transform.
            Move(head);
        }

        public uint SnakeId { get; }

        public string Name { get; }

        private int X { get; set; }

        private int Y { get; set; }

        public void Move(Vector2 head)
        {
            // World units become hundredths, truncated toward zero: 2505.129 gives 250512. The
            // node keeps the unrounded value, with the second coordinate on its Z axis.
            X = (int)(head.X * 100f);
            Y = (int)(head.Y * 100f);
            _head.Transform.LocalPosition = new Vector3(head.X, 0f, head.Y);
        }

        public bool TryGetPointsHead(out int x, out int y)
        {
            x = X;
            y = Y;
            return true;
        }

        public Node? GetHeadSectionNode() => _head;
    }
}
