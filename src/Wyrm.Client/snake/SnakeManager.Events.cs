/*
 * Keeps the registry of snakes in step with the server messages that OnEnable subscribes these
 * handlers to. A snake that is placed or enters the view goes through one order: its controller is
 * registered, its body is built, then the two are joined, and a failed body undoes the
 * registration. World deltas need a live player snake, because its controller holds the snapshot
 * id reached per server thread. Applied deltas also serve as the clock: they run down each snake's
 * allowance of misses and age the ids that RemoveSnake notes as departed.
 */
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.World;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>The registry's answers to the game server's snake messages, raised on the main loop.</summary>
public sealed partial class SnakeManager
{
    /// <summary>The server placed the player's snake.</summary>
    public void OnSnakeInitializedEvent(SnakeInitialized message)
    {
        var id = message.SnakeId;

        // The registry holds one controller per id, and one player snake: a snake still registered
        // under the id, or an earlier player snake that was never removed, goes first.
        if (_snakes.TryGetValue(id, out var old))
        {
            RemoveSnake(old, DieType.DieTypeUserLeft);
        }

        // RemoveSnake leaves _playerSnake set, so the field may still name a controller already
        // taken out, perhaps just above. Only one that is still registered under its own id is
        // removed here.
        if (_playerSnake is { } previous && _snakes.TryGetValue(previous.SnakeId, out var registered) && ReferenceEquals(registered, previous))
        {
            RemoveSnake(previous, DieType.DieTypeUserLeft);
        }

        if (AddPlayerSnake(id) is not { } player)
        {
            return;
        }

        if (CreateSnakeBody(player, id, message.Parts is { } parts ? [.. parts] : [], message.SnapshotId, message.Energy, true, 1f, null, null) is not { } body)
        {
            // Undone by hand because RemoveSnake reads the id through the body, which this
            // controller never got. Destroy copes with a missing body.
            _snakes.Remove(id);
            _playerSnake = null;
            player.Destroy();
            return;
        }

        player.SetBodyRealization(body);
        // Replaces the _snakeSpeed that CreateSnakeBody put on the body.
        body.Speed = body._config.SnakeSpawnSpeed;
        body.SnakeId = id;
        body.IsPlayer = true;
        player.SetSectionsHighlighting(false);
    }

    /// <summary>Another snake entered the view.</summary>
    public void OnSnakeInPvsEvent(SnakeInPvs message)
    {
        var id = message.SnakeId;
        if (ServerManager.ShowLogs)
        {
            ServerManager.Log(Time.GameTime + " SnakeInPvs add: " + id);
        }

        // Unlike a placed player snake, a known id keeps its present controller and the message is
        // ignored.
        if (_snakes.ContainsKey(id))
        {
            ServerManager.Log("Double snake in PvS " + id);
            return;
        }

        if (AddAISnake(id, true) is not { } snake)
        {
            return;
        }

        var preset = new PresetData(message.Profile);
        if (CreateSnakeBody(snake, id, message.Parts is { } parts ? [.. parts] : [], message.SnapshotId, message.Energy, false, 1f, null, preset) is not { } body)
        {
            _snakes.Remove(id);
            snake.Destroy();
            return;
        }

        // Must come before GetPointsHead and AddTarget, since the controller reaches its points
        // only through the body.
        snake.SetBodyRealization(body);
        body.Speed = body._config.SnakeSpawnSpeed;
        body.SnakeId = id;
        if (snake.GetPointsHead() is { } head)
        {
            Radar?.AddEnemySnake(id, UI.UIManager.WholeWorldUnits(head));
        }

        TargetManager.Instance?.AddTarget(TargetType.ENEMY_DRAGON, snake);
    }

    /// <summary>
    /// One server frame's world delta: dropped when older than the applied snapshot of its thread;
    /// otherwise every named snake moves, and remote snakes missing from 60 deltas in a row leave.
    /// </summary>
    public void OnSpaceDirtyEvent(SpaceDirty message)
    {
        if (GetPlayerSnake() is not { } player)
        {
            return;
        }

        var current = player.GetSnapshotId(message.ThreadId);
        // Only a strictly lower id is dropped: with 12 applied on this thread, 11 is dropped while
        // 12 and 13 go through.
        if (message.SnapshotId < current)
        {
            DroppedSpaceDirties++;
            if (ServerManager.ShowLogs)
            {
                ServerManager.Log("dropping too old space dirty - current serverSnapshotId is " + current + ", spaceDirty.ClientSnapshotId is "
                    + message.ClientSnapshotId + ", spaceDirty.SnapshotId is " + message.SnapshotId);
            }

            return;
        }

        AppliedSpaceDirties++;
        // Every snake loses one first, then the named ones are set back to 60 below. A snake last
        // named in one delta therefore reaches 0 on the 60th delta in a row without it.
        foreach (var snake in _snakes.Values)
        {
            snake.ProcessedSpaceDirties--;
        }

        var processed = 0;
        var playerId = player.SnakeId;
        if (message.Snakes is { } entries)
        {
            foreach (var id in entries.Keys)
            {
                // The player's own entry is passed over; its corrections come through
                // OnMovesReconciliationEvent.
                if (id == playerId)
                {
                    continue;
                }

                if (_snakes.TryGetValue(id, out var snake))
                {
                    snake.ProcessedSpaceDirties = PROCESSED_SPACE_DIRTIES;
                    if (snake is AISnakeBehaviour remote)
                    {
                        remote.ProcessSpaceDirtySnake(message);
                    }

                    processed++;
                    continue;
                }

                if (IsLateNewsOfDeparted(id))
                {
                    continue;
                }

                // A missing id leaves count at 0, so the first sighting stores 1 and the tenth is
                // the first above GHOST_LIMIT.
                _ghosts.TryGetValue(id, out var count);
                _ghosts[id] = ++count;
                if (count > GHOST_LIMIT)
                {
                    ServerManager.Log("Ghost enemy snake", true);
                }

                ServerManager.Log("Potential Ghost:" + count, true);
            }
        }

        ItemsManager.Instance?.ProcessSpaceDirtyFood(message);
        player.SetSnapshotId(message.ThreadId, message.SnapshotId);
        // The registry count includes the player, which processed does not. With the player and
        // three remotes registered, three named remotes mean nobody is missing and the sweep is
        // skipped.
        if (processed < _snakes.Count - 1)
        {
            RemoveMissingSnakes(player);
        }
    }

    /// <summary>A snake died or left: removed with the dissolve unless it left.</summary>
    public void OnUserDieEvent(UserDie message)
    {
        if (_snakes.TryGetValue(message.Id, out var snake))
        {
            RemoveSnake(snake, (DieType)message.Type);
        }
    }

    /// <summary>The server's verdict on the player's moves, for the player's controller.</summary>
    public void OnMovesReconciliationEvent(MovesReconciliation message)
    {
        if (GetPlayerSnake() is not { } player)
        {
            return;
        }

        if (message.SnakeId != player.SnakeId)
        {
            ServerManager.Log("received MovesReconciliation for another snake " + message.SnakeId + ", our snake is " + player.SnakeId);
            return;
        }

        // A verdict that arrives during a running reconciliation is dropped, not queued.
        if (player.IsReconciliating)
        {
            ServerManager.Log("reconciliation in progress, skipping message");
            return;
        }

        player.ProcessMovesReconciliation(message);
    }

    /// <summary>How many applied world deltas may still name a removed snake without it counting as a ghost.</summary>
    public const int DEPARTED_GRACE_SPACE_DIRTIES = 60;

    private void NoteDeparted(uint id)
    {
        // Stale ids are swept only once 64 are held; those still in their grace stay, so the table
        // can grow past that.
        if (_departed.Count >= 64)
        {
            // A dictionary may drop entries while it is enumerated: no list of stale ids is needed.
            foreach (var (departedId, at) in _departed)
            {
                if (IsPastGrace(at))
                {
                    _departed.Remove(departedId);
                }
            }
        }

        _departed[id] = AppliedSpaceDirties;
    }

    /// <summary>
    /// Age is counted in applied deltas, so dropped ones do not advance it. For a snake removed at
    /// 100, a count of 160 is still within grace and 161 is past it.
    /// </summary>
    private bool IsPastGrace(long removedAt) => AppliedSpaceDirties - removedAt > DEPARTED_GRACE_SPACE_DIRTIES;

    private bool IsLateNewsOfDeparted(uint id)
    {
        if (!_departed.TryGetValue(id, out var at))
        {
            return false;
        }

        if (IsPastGrace(at))
        {
            // Once the grace is over the id is forgotten, and the caller counts this same delta as
            // a ghost sighting.
            _departed.Remove(id);
            return false;
        }

        if (ServerManager.ShowLogs)
        {
            ServerManager.Log("world delta names removed snake " + id);
        }

        return true;
    }

    private void RemoveMissingSnakes(PlayerSnakeBehaviour player)
    {
        // Snakes are gathered before removal because RemoveSnake raises OnSnakeRemoved, and a
        // handler that added a snake would break a running enumeration of _snakes. Reset uses the
        // same list, so it is emptied before and after use.
        var removals = _removals;
        removals.Clear();
        foreach (var snake in _snakes.Values)
        {
            if (!ReferenceEquals(snake, player) && snake.ProcessedSpaceDirties <= 0)
            {
                removals.Add(snake);
            }
        }

        foreach (var snake in removals)
        {
            ServerManager.Log("Removing snake " + snake.Name);
            RemoveSnake(snake, DieType.DieTypeUserLeft);
        }

        removals.Clear();
    }
}
