using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.World;

/// <summary>The radar window: world points on the scrolled map, and how dots leave it.</summary>
public sealed class RadarTests
{
    private const float R = 2500f;

    [Theory]
    // camera x, z | head x, z (world units)
    [InlineData(2500f, 2500f, 2500f, 2500f)]
    [InlineData(2500f, 2500f, 3000f, 2000f)]
    [InlineData(100f, 4000f, 0f, 5000f)]
    [InlineData(1234f, 567f, 890f, 1500f)]
    public void DotsSitAtTheirOffsetFromTheCameraOverTheScale(float camX, float camZ, float headX, float headZ)
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        hud.Frame();

        radar.MoveCamera(new Vector2(camX, camZ));
        radar.AddEnemySnake(7, new Vector2(headX, headZ));
        var centre = hud.ScreenCentre(radar.RadarMask!);
        var dot = radar.Snakes[7];
        AssertNear((new Vector2(headX, headZ) - new Vector2(camX, camZ)) / HudTemplates.RADAR_SCALE, hud.ScreenCentre(dot.Rect) - centre);

        // Every frame the registry moves the dot to the head; the camera scrolls the map under it.
        radar.SetPosition(7, new Vector2(headX + 250f, headZ - 500f));
        radar.MoveCamera(new Vector2(camX + 50f, camZ));
        AssertNear(new Vector2(headX + 200f - camX, headZ - 500f - camZ) / HudTemplates.RADAR_SCALE, hud.ScreenCentre(dot.Rect) - centre);
    }

    [Fact]
    public void TheBorderSquareHoldsTheArenaDiscCentredOnRR()
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        radar.SetBorderSize(1000f);

        // Side 2R / scale; the centre position is half the mask, whatever R.
        Assert.Equal(new Vector2(2000f / HudTemplates.RADAR_SCALE), radar.RadarBorder!.SizeDelta);
        Assert.Equal(new Vector2(HudTemplates.RADAR_SIZE * 0.5f), radar.CenterPos);

        // With the camera on the arena's centre (R, R) the circle is centred in the window.
        radar.MoveCamera(new Vector2(1000f, 1000f));
        AssertNear(Vector2.Zero, hud.ScreenCentre(radar.RadarBorder) - hud.ScreenCentre(radar.RadarMask!));
    }

    [Theory]
    // camera x, z (world units): the arena's centre, near its edge, on it, and out in the lava
    [InlineData(2500f, 2500f)]
    [InlineData(4600f, 2500f)]
    [InlineData(2500f, 5000f)]
    [InlineData(-300f, -300f)]
    public void TheArenaAndTheDotsAreCutToTheRoundWindow_NotToItsSquare(float camX, float camZ)
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        radar.AddEnemySnake(1, new Vector2(camX + 300f, camZ));
        radar.AddEnemySnake(2, new Vector2(camX + 2500f, camZ + 2500f));
        radar.MoveCamera(new Vector2(camX, camZ));
        hud.Frame();

        // Every vertex the arena's fill and edge draw lies in the window's circle, none in the rect's corners.
        var window = hud.ScreenCentre(radar.RadarMask!);
        var border = radar.RadarBorder!.GetComponent<RadarArenaGraphic>()!;
        var limit = (HudTemplates.RADAR_SIZE * 0.5f) - border.WindowInset + (MathF.Max(border.EdgeWidth, border.GlowWidth) * 0.5f);
        Assert.True(limit < HudTemplates.RADAR_SIZE * 0.5f, "the edge's glow reaches past the window's disc");
        var arena = ArenaVertices(hud);
        Assert.NotEmpty(arena);
        Assert.All(arena, v => Assert.True(Vector2.Distance(v, window) <= limit + 0.01f, $"{v} is {Vector2.Distance(v, window)} from the window's centre"));

        // A dot near the player shows; one far off (in the rect's corner) is hidden.
        Assert.True(radar.Snakes[1].SnakeIcon!.Enabled);
        Assert.False(radar.Snakes[2].SnakeIcon!.Enabled);
    }

    /// <summary>The arena graphic's vertices alone: the radar's only untextured triangles (its other pictures are sprites).</summary>
    private static List<Vector2> ArenaVertices(HudScene hud)
    {
        hud.Canvas.BuildDrawList();
        var list = hud.Canvas.DrawList;
        var found = new List<Vector2>();
        foreach (var command in list.Commands)
        {
            if (command.Kind == Engine.UI.Drawing.UIDrawCommandKind.Triangles && command.Texture is null)
            {
                foreach (var v in list.Vertices.Slice(command.VertexStart, command.VertexCount))
                {
                    found.Add(v.Position);
                }
            }
        }

        return found;
    }

    [Fact]
    public void CallsForIdsWithoutADotChangeNothing()
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        radar.SetPosition(3, new Vector2(10f, 10f));
        radar.RemoveEnemySnake(3, DieType.DieTypeKilledByEnemy);
        Assert.Empty(radar.Snakes);
        Assert.Equal(1, radar.RadarContainer!.Node.ChildCount);

        // A second add for the same id moves its dot rather than making another.
        radar.AddEnemySnake(3, new Vector2(10f, 10f));
        var dot = radar.Snakes[3];
        radar.AddEnemySnake(3, new Vector2(50f, 75f));
        Assert.Same(dot, radar.Snakes[3]);
        Assert.Equal(new Vector2(50f, 75f) / HudTemplates.RADAR_SCALE, dot.Rect.AnchoredPosition);
        Assert.Equal(2, radar.RadarContainer.Node.ChildCount);
    }

    [Theory]
    [InlineData(DieType.DieTypeOther, false)]
    [InlineData(DieType.DieTypeSnapshotExpired, true)]
    [InlineData(DieType.DieTypeKilledByEnemy, true)]
    [InlineData(DieType.DieTypeSnakeNotFoundInSnapshot, true)]
    [InlineData(DieType.DieTypeUserLeft, false)]
    [InlineData(DieType.DieTypeOutOfWorld, true)]
    public void ADeadSnakesDotBlinksForPointFourTwoSecondsUnlessItLeft(DieType dieType, bool blinks)
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        hud.Frame();
        radar.AddEnemySnake(9, new Vector2(2500f, 2500f));
        var dot = radar.Snakes[9];

        radar.RemoveEnemySnake(9, dieType);

        // The id is free at once: the same snake coming back gets a new dot during the blink.
        Assert.False(radar.Snakes.ContainsKey(9));
        radar.AddEnemySnake(9, new Vector2(2500f, 2500f));
        Assert.NotSame(dot, radar.Snakes[9]);

        hud.Run(0.1);
        Assert.Equal(blinks, !dot.Node.IsDestroyed);
        if (!blinks)
        {
            return;
        }

        // Half way into the first swing: grown toward 1.2 and tinted toward red.
        Assert.InRange(dot.Transform.LocalScale.X, 1.05f, 1.15f);
        var colour = dot.SnakeIcon!.Color;
        Assert.True(colour.G < 0.8f && colour.B < 0.8f && colour.R > 0.9f, $"not reddening: {colour}");

        hud.Run(0.3);
        Assert.False(dot.Node.IsDestroyed);
        hud.Run(0.03);
        Assert.True(dot.Node.IsDestroyed);
        Assert.False(radar.Snakes[9].Node.IsDestroyed);
    }

    [Fact]
    public void TheBlinkWaitsInRealTimeEvenWhenTheGameIsPaused()
    {
        using var hud = new HudScene();
        var radar = HudTemplates.BuildRadar(hud.Screen.Node, R);
        hud.Frame();
        radar.AddEnemySnake(4, Vector2.Zero);
        var dot = radar.Snakes[4];
        Engine.Timing.Time.TimeScale = 0f;

        radar.RemoveEnemySnake(4, DieType.DieTypeKilledByEnemy);
        hud.Run(0.45);

        Assert.True(dot.Node.IsDestroyed);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
