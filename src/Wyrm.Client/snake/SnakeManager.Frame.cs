using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Client.World;
using Wyrm.Engine.Input;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Snake;

/// <summary>The registry's frame: every controller runs, the HUD follows, the camera closes on the player's head.</summary>
public sealed partial class SnakeManager
{
    /// <summary>A path point in world units on the ground plane (server X, server Y).</summary>
    public static Vector2 WorldPoint(Point point) => new(point.X / 100f, point.Y / 100f);

    protected override void Update()
    {
        if (GameManager.CurrentGameState != GameState.Game)
        {
            return;
        }

        var radar = Radar;
        foreach (var snake in _snakes.Values)
        {
            snake.MoveSnake();
            if (radar is not null && !snake.IsPlayer && snake.GetPointsHead() is { } head)
            {
                radar.SetPosition(snake.SnakeId, UI.UIManager.WholeWorldUnits(head));
            }
        }

        if (GetPlayerSnake() is not { } player)
        {
            return;
        }

        if (player.GetPointsHead() is { } own)
        {
            TargetManager.Instance?.UpdateManager(WorldPoint(own));
        }

        if (Input.GetKeyDown(Key.Z))
        {
            player.SetSectionsHighlighting(true);
        }
        else if (Input.GetKeyDown(Key.X))
        {
            player.SetSectionsHighlighting(false);
        }
    }

    protected override void LateUpdate()
    {
        if (GameManager.CurrentGameState != GameState.Game || GetPlayerSnake() is not { } player || player.GetPointsHead() is not { } head || GameCamera is not { } camera)
        {
            return;
        }

        var target = WorldPoint(head);
        var t = Math.Clamp(Time.DeltaTime * CAMERA_FOLLOW_SPEED, 0f, 1f);
        var position = camera.Transform.LocalPosition;
        position.X += (target.X - position.X) * t;
        position.Z += (target.Y - position.Z) * t;
        camera.Transform.LocalPosition = position;
        var cameraPoint = new Vector2(position.X, position.Z);
        if (UI.UIManager.Instance is { } ui)
        {
            // The play window scrolls the radar and turns the arrows around the camera.
            ui.RadarTargetMoveCamera(cameraPoint);
        }
        else
        {
            Radar?.MoveCamera(cameraPoint);
        }
    }
}
