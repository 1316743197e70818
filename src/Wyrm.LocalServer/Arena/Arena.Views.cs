using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

public sealed partial class Arena
{
    /// <summary>
    /// Over a link with datagrams, a snake is sent as absolutes for this many frames after it enters a view: the
    /// SNAKE_IN_PVS goes by WebSocket while world deltas may go by UDP, so the client may see the first deltas
    /// before it knows the snake, and would then hold no base to apply a delta to.
    /// </summary>
    internal const int AbsoluteFramesAfterEnter = 30;

    /// <summary>
    /// For this many frames after a snake entered a view, the world deltas of its thread go by the WebSocket,
    /// behind its SNAKE_IN_PVS: by UDP they could overtake the announcement, and a client that reads a delta
    /// naming a snake it does not know yet takes it for a ghost. The snake is named from its first frame, so a
    /// client that still holds it from an earlier visit keeps it fresh.
    /// </summary>
    internal const int DeltaFramesAfterEnter = 3;

    /// <summary>Every snake is sent once in this many frames as an absolute, whatever its base.</summary>
    internal const int KeyframeInterval = 60;

    private readonly List<LeaderboardRow> _rowsScratch = [];
    private int[] _newFood = new int[256];
    private int _newFoodCount;
    private uint[] _eatenIds = new uint[256];
    private int[] _eatenSectors = new int[256];
    private int _eatenCount;

    private void NoteNewFood(int slot)
    {
        if (_newFoodCount == _newFood.Length)
        {
            Array.Resize(ref _newFood, _newFood.Length * 2);
        }

        _newFood[_newFoodCount++] = slot;
    }

    private void NoteEaten(uint id, int sector)
    {
        if (_eatenCount == _eatenIds.Length)
        {
            Array.Resize(ref _eatenIds, _eatenIds.Length * 2);
            Array.Resize(ref _eatenSectors, _eatenSectors.Length * 2);
        }

        _eatenIds[_eatenCount] = id;
        _eatenSectors[_eatenCount++] = sector;
    }

    private void SendViews()
    {
        if (_players.Count >= Options.ParallelViewPlayers && Options.ViewThreads > 1 && _players.Count <= ViewWorkers.MaxItems)
        {
            _viewWorkers ??= new ViewWorkers(Options.ViewThreads - 1, SendViewOf);
            _viewWorkers.Run(_players.Count);
        }
        else
        {
            for (var i = 0; i < _players.Count; i++)
            {
                SendViewOf(0, i);
            }
        }
    }

    /// <summary>One player's messages of the frame, built with worker <paramref name="worker"/>'s context; any thread.</summary>
    private void SendViewOf(int worker, int index)
    {
        var player = _players[index];
        if (player.Snake is { Alive: true } snake)
        {
            SendView(_views[worker], player, snake);
        }
    }

    /// <summary>Adds the frame's traffic of every worker to <see cref="Traffic"/>.</summary>
    private void TallyTraffic()
    {
        foreach (var view in _views)
        {
            Traffic.Add(view.Tally);
            view.Tally = default;
        }
    }

    // A player's view reads the frame's shared state (snakes, food, sectors) and writes only its own player's
    // view state and its own context: players' views may be built on several threads at once.
    private void SendView(ViewContext context, ArenaPlayer player, ServerSnake own)
    {
        // Food news is told against last frame's view: sectors entering now list their food in full below.
        SendNewFood(context, player);
        var eaten = EatenIn(context, player, own);
        UpdateSectors(context, player, own);

        foreach (var list in context.ByThread)
        {
            list.Clear();
        }

        var threads = (uint)Options.Threads;
        var (minX, minY, maxX, maxY) = _grid.ViewBounds(player.HeadSector, Options.ViewRadius);
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is not { Alive: true } snake || snake == own)
            {
                continue;
            }

            var visible = snake.MaxX >= minX && snake.MinX <= maxX && snake.MaxY >= minY && snake.MinY <= maxY;
            if (visible && player.ViewSnakeId[s] != snake.Id)
            {
                player.ViewSnakeId[s] = snake.Id;
                player.ViewSince[s] = Frame;
                snake.WriteParts(context.Parts);
                Send(context, player, ServerResponseCode.SNAKE_IN_PVS, new SnakeInPvs
                {
                    SnakeId = snake.Id,
                    SnapshotId = Frame,
                    Parts = context.Parts,
                    Profile = snake.Profile,
                    Energy = (uint)snake.Energy,
                }, FrameClass.Reliable);
            }
            else if (!visible && player.ViewSnakeId[s] == snake.Id)
            {
                // No message: the client drops a snake that world deltas stop naming.
                player.ViewSnakeId[s] = 0;
            }

            if (visible && snake.ThreadId >= 1 && snake.ThreadId <= threads)
            {
                context.ByThread[snake.ThreadId].Add(s);
            }
        }

        // Over an ordered link a snake's first world deltas land behind its announcement, so any of them the
        // client acknowledged may be the base; datagrams may overtake the announcement, so wait longer for
        // those. Not the entering frame itself: a client reports its join frame for every thread before it
        // has applied any delta of it.
        var baseAfterEnter = player.Link.DeliversInOrder ? 1u : AbsoluteFramesAfterEnter;
        for (var thread = 1u; thread <= threads; thread++)
        {
            SendSpaceDirty(context, player, thread, thread == own.ThreadId ? eaten : null, thread == own.ThreadId, baseAfterEnter);
        }

        SendReconciliation(context, player, own);
    }

    private void SendSpaceDirty(ViewContext context, ArenaPlayer player, uint thread, uint[]? eaten, bool ownThread, uint baseAfterEnter)
    {
        var positions = context.Positions;
        positions.Clear();
        var ack = player.ThreadAcks[thread];
        var behindAnnouncement = false;
        var absoluteExtra = 0L;
        var deltas = 0;
        foreach (var s in context.ByThread[thread])
        {
            var snake = Snakes[s]!;
            behindAnnouncement |= Frame < player.ViewSince[s] + DeltaFramesAfterEnter;

            // The base must be a snapshot that named this snake and that the client applied: its ack, taken
            // at or after the snake entered its view.
            var baseIndex = ack >= player.ViewSince[s] + baseAfterEnter && ack < Frame && (Frame + (uint)s) % KeyframeInterval != 0
                ? snake.FindSnapshot(ack)
                : -1;
            if (baseIndex < 0)
            {
                positions.Add(new SnakePosition
                {
                    Id = snake.Id,
                    Coord = new SnakePart { X = snake.HeadX, Y = snake.HeadY, Angle = snake.HeadAngle },
                    IsAbs = true,
                    Energy = snake.Energy,
                });
            }
            else
            {
                var dx = snake.HeadX - snake.HistoryX[baseIndex];
                var dy = snake.HeadY - snake.HistoryY[baseIndex];
                var da = snake.HeadAngle - snake.HistoryAngle[baseIndex];
                var de = snake.Energy - snake.HistoryEnergy[baseIndex];
                positions.Add(new SnakePosition
                {
                    Id = snake.Id,
                    Coord = new SnakePart { X = dx, Y = dy, Angle = da },
                    IsAbs = false,
                    Energy = de,
                });
                deltas++;
                absoluteExtra += MessagePackSizes.Of(snake.HeadX) + MessagePackSizes.Of(snake.HeadY) + MessagePackSizes.Of(snake.HeadAngle) + MessagePackSizes.Of(snake.Energy)
                    - MessagePackSizes.Of(dx) - MessagePackSizes.Of(dy) - MessagePackSizes.Of(da) - MessagePackSizes.Of(de);
            }
        }

        if (positions.Count == 0 && eaten is null && !ownThread)
        {
            return;
        }

        var message = context.SpaceDirty;
        message._Snakes = positions;
        message.FoodIds = eaten;
        message.SnapshotId = Frame;
        message.ClientSnapshotId = ack;
        message.Snapshot = null;
        message.ThreadId = thread;
        message.Debug = null;
        var bytes = Send(context, player, ServerResponseCode.SPACE_DIRTY, message, behindAnnouncement ? FrameClass.Reliable : FrameClass.PerFrame);
        context.Tally.WorldDeltaBytes += bytes;
        context.Tally.WorldDeltaAbsoluteBytes += bytes + absoluteExtra;
        context.Tally.Entries += positions.Count;
        context.Tally.DeltaEntries += deltas;
    }

    private void SendReconciliation(ViewContext context, ArenaPlayer player, ServerSnake own)
    {
        var count = player.Moves.Unprocessed(context.Moves);
        if (count == 0)
        {
            return;
        }

        var list = context.Reconciliation;
        list.Clear();
        for (var i = 0; i < count; i++)
        {
            var move = context.Moves[i];
            var record = context.ReconciliationPool[i];
            record.Id = move.Id;
            record.Direction = move.Direction;
            record.IsBoosted = move.IsBoosted;
            record.IsGenerated = move.IsGenerated;

            // Absolute here: the codec writes every head after the first as a delta from the one before.
            record.Head = new SnakePart { X = move.X, Y = move.Y, Angle = move.Angle };
            list.Add(record);
        }

        Send(context, player, ServerResponseCode.MOVES_RECONCILIATION, new MovesReconciliation
        {
            _Moves = list,
            MaxReceivedMoveId = player.Moves.MaxReceivedId,
            SnakeId = own.Id,
            Energy = (uint)own.Energy,
            Length = (uint)own.Length,
        }, FrameClass.PerFrame);
    }

    private void SendNewFood(ViewContext context, ArenaPlayer player)
    {
        if (_newFoodCount == 0 || player.HeadSector < 0)
        {
            return;
        }

        var food = context.Food;
        food.Clear();
        for (var i = 0; i < _newFoodCount; i++)
        {
            var slot = _newFood[i];
            if (_food.Ids[slot] != 0 && player.SeesSector(_food.Sector[slot]))
            {
                food.Add(_food.ToRecord(slot, isNew: true));
            }
        }

        if (food.Count > 0)
        {
            Send(context, player, ServerResponseCode.FOOD_IN_PVS, new FoodInPvs { Food = food }, FrameClass.Reliable);
        }
    }

    /// <summary>Most eaten items repeated to one client; past this the oldest go unrepeated.</summary>
    internal const int MaxRepeatedEaten = 256;

    /// <summary>
    /// Ids of the food the player saw eaten and has not yet acknowledged (this frame's among them), in a
    /// reused array; null when none.
    /// </summary>
    private uint[]? EatenIn(ViewContext context, ArenaPlayer player, ServerSnake own)
    {
        // A snapshot the client applied carried every item eaten up to its frame.
        var ack = player.ThreadAcks[own.ThreadId];
        var kept = 0;
        for (var i = 0; i < player.EatenCount; i++)
        {
            if (player.EatenFrames[i] > ack)
            {
                player.EatenIds[kept] = player.EatenIds[i];
                player.EatenFrames[kept++] = player.EatenFrames[i];
            }
        }

        player.EatenCount = kept;
        if (player.HeadSector >= 0)
        {
            for (var i = 0; i < _eatenCount; i++)
            {
                if (player.SeesSector(_eatenSectors[i]))
                {
                    AddEaten(player, _eatenIds[i]);
                }
            }
        }

        var n = player.EatenCount;
        if (n == 0)
        {
            return null;
        }

        // The wire array has exactly n elements, so one array per length is kept and refilled.
        var arrays = context.IdArrays;
        while (arrays.Count < n)
        {
            arrays.Add(new uint[arrays.Count + 1]);
        }

        var ids = arrays[n - 1];
        Array.Copy(player.EatenIds, ids, n);
        return ids;
    }

    private void AddEaten(ArenaPlayer player, uint id)
    {
        if (player.EatenCount == MaxRepeatedEaten)
        {
            Array.Copy(player.EatenIds, 1, player.EatenIds, 0, MaxRepeatedEaten - 1);
            Array.Copy(player.EatenFrames, 1, player.EatenFrames, 0, MaxRepeatedEaten - 1);
            player.EatenCount--;
        }
        else if (player.EatenCount == player.EatenIds.Length)
        {
            Array.Resize(ref player.EatenIds, Math.Min(player.EatenIds.Length * 2, MaxRepeatedEaten));
            Array.Resize(ref player.EatenFrames, player.EatenIds.Length);
        }

        player.EatenIds[player.EatenCount] = id;
        player.EatenFrames[player.EatenCount++] = Frame;
    }

    private void UpdateSectors(ViewContext context, ArenaPlayer player, ServerSnake own)
    {
        var sector = _grid.SectorOf(own.HeadX, own.HeadY);
        if (sector == player.HeadSector)
        {
            return;
        }

        var hadView = player.HeadSector >= 0;
        var oldStamp = player.ViewStamp;
        var newStamp = oldStamp + 1;
        var count = _grid.VisibleFrom(sector, player.NextVisible);
        for (var i = 0; i < count; i++)
        {
            var s = player.NextVisible[i];
            var wasVisible = hadView && player.SectorSeen[s] == oldStamp;
            player.SectorSeen[s] = newStamp;
            if (!wasVisible)
            {
                SendSectorFood(context, player, s);
            }
        }

        var left = context.LeftSectors;
        left.Clear();
        if (hadView)
        {
            for (var i = 0; i < player.VisibleCount; i++)
            {
                var s = player.Visible[i];
                if (player.SectorSeen[s] != newStamp)
                {
                    left.Add((ulong)s);
                }
            }
        }

        (player.Visible, player.NextVisible) = (player.NextVisible, player.Visible);
        player.VisibleCount = count;
        player.ViewStamp = newStamp;
        player.HeadSector = sector;
        if (left.Count > 0)
        {
            // The wire array has exactly as many ids as left, so one array per count is kept and refilled.
            var arrays = context.SectorArrays;
            while (arrays.Count < left.Count)
            {
                arrays.Add(new ulong[arrays.Count + 1]);
            }

            var ids = arrays[left.Count - 1];
            left.CopyTo(ids);
            Send(context, player, ServerResponseCode.SECTOR_LEAVE, new SectorLeave { Ids = ids }, FrameClass.Reliable);
        }
    }

    private void SendSectorFood(ViewContext context, ArenaPlayer player, int sector)
    {
        var food = context.Food;
        food.Clear();
        for (var slot = _food.First(sector); slot >= 0; slot = _food.Next(slot))
        {
            food.Add(_food.ToRecord(slot, isNew: false));
        }

        if (food.Count > 0)
        {
            Send(context, player, ServerResponseCode.FOOD_IN_PVS, new FoodInPvs { Food = food }, FrameClass.Reliable);
        }
    }

    private void SendLeaderboard()
    {
        if (_players.Count == 0)
        {
            return;
        }

        var rows = _rowsScratch;
        rows.Clear();
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            var score = (uint)snake.Energy;
            var at = rows.Count;
            while (at > 0 && rows[at - 1].Score < score)
            {
                at--;
            }

            if (at < Options.LeaderboardRows)
            {
                rows.Insert(at, new LeaderboardRow { UserId = snake.Id, Score = score });
                if (rows.Count > Options.LeaderboardRows)
                {
                    rows.RemoveAt(rows.Count - 1);
                }
            }
        }

        var frame = _writer.WriteResponse(ServerResponseCode.LEADERBOARD, new Leaderboard { Rows = rows }).Span;
        foreach (var player in _players)
        {
            player.Link.Send(frame, FrameClass.PerFrame);
        }

        _views[0].Tally.AllBytes += (long)frame.Length * _players.Count;
    }
}
