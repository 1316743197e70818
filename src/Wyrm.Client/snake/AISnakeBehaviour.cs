using Wyrm.Client.Net;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// Drives another player's snake from the server's world deltas: every head position comes from
/// the server, absolute or as a delta against a snapshot the client acknowledged. Between deltas
/// the sections glide toward their targets.
/// </summary>
public sealed class AISnakeBehaviour : SnakeController
{
    /// <summary>
    /// Snapshots older than the one the server based this delta on, by more than this, are
    /// dropped: the server names only snapshots the client reported, and those only grow.
    /// </summary>
    public const uint SNAPSHOT_KEEP_MARGIN = 120;

    /// <summary>Where a remote snake's head point goes each frame for the radar, once the radar exists.</summary>
    public static event Action<uint, Point>? OnRadarPosition;

    /// <summary>Applies this snake's entry of a world delta, if the message holds one.</summary>
    public void ProcessSpaceDirtySnake(SpaceDirty message)
    {
        if (message.Snakes is not { } snakes || !snakes.TryGetValue(SnakeId, out var position))
        {
            return;
        }

        int x, y, angle, energy;
        if (position.IsAbs)
        {
            (x, y, angle, energy) = (position.Coord.X, position.Coord.Y, position.Coord.Angle, position.Energy);
        }
        else if (_snapshots.TryGetValue(message.ClientSnapshotId, out var basis))
        {
            // The angle is a plain sum, not folded into 0..360: the server sends it so.
            x = unchecked(basis.X + position.Coord.X);
            y = unchecked(basis.Y + position.Coord.Y);
            angle = unchecked(basis.Angle + position.Coord.Angle);
            energy = unchecked(basis.Energy + position.Energy);
        }
        else
        {
            ServerManager.Log("cant calculate spaceDirty delta - unknown client base snapshot", true);
            return;
        }

        _body.MoveHeadToPoint(x, y, angle);
        _body.UpdateEnergy(energy);
        _snapshots[message.SnapshotId] = new SnakeSnapshot
        {
            X = x,
            Y = y,
            Angle = angle,
            Energy = energy,
            Id = message.SnapshotId,
            SnakeId = SnakeId,
        };
        PruneSnapshots(message.ClientSnapshotId);
    }

    public override void MoveSnake()
    {
        UpdateInternal();
        if (OnRadarPosition is { } radar && GetPointsHead() is { } head)
        {
            radar(SnakeId, head);
        }
    }

    // Keeps the map to the snapshots the server may still name.
    private void PruneSnapshots(uint basis)
    {
        if (basis <= SNAPSHOT_KEEP_MARGIN || _snapshots.Count <= SNAPSHOT_KEEP_MARGIN)
        {
            return;
        }

        var floor = basis - SNAPSHOT_KEEP_MARGIN;
        foreach (var id in _snapshots.Keys)
        {
            if (id < floor)
            {
                _snapshots.Remove(id);
            }
        }
    }
}
