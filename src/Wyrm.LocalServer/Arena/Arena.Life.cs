using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

public sealed partial class Arena
{
    private static readonly string[] BotNames =
    [
        "Ember", "Saffron", "Cinder", "Vesper", "Quill", "Nimbus", "Brisket", "Onyx", "Tansy", "Wisp",
        "Garnet", "Moss", "Pyra", "Sable", "Juniper", "Fennel", "Drake", "Marrow", "Obsidian", "Lumen",
        "Thistle", "Cobalt", "Rune", "Zephyr", "Bramble", "Kestrel", "Ash", "Maple", "Sorrel", "Umber",
    ];

    /// <summary>A player's own snake is drawn from the player's local preset; the profile is only for others.</summary>
    private static readonly SnakeProfile PlayerProfile = new()
    {
        HeadId = 1,
        BodyId = 1,
        SolidColors = [1, 2, 3],
        SegmentColors = [1, 2, 3],
    };

    private readonly int[] _deadScratch;
    private int _deadCount;
    private int _botSerial;

    /// <summary>Moves every live snake by this frame's move: the player's next move, or the bot's choice.</summary>
    private void MoveSnakes()
    {
        BotBrain.TabulateHeads(this);
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            if (snake.Owner is { } player)
            {
                var moves = player.Moves;
                var count = moves.ReadyCount() > Options.MoveBacklogCatchUp ? 2 : 1;
                for (var k = 0; k < count; k++)
                {
                    if (!moves.TryTake(Options.MoveWaitFrames, snake.LastDirection, snake.LastBoost, out var id, out var direction, out var boost, out var generated))
                    {
                        break;
                    }

                    var applied = ApplyMove(snake, direction, boost);
                    moves.Record(new AppliedMove
                    {
                        Id = id,
                        Direction = direction,
                        IsBoosted = applied,
                        IsGenerated = generated,
                        X = snake.HeadX,
                        Y = snake.HeadY,
                        Angle = snake.HeadAngle,
                    });
                }
            }
            else if (snake.Bot is { } bot)
            {
                var (direction, boost) = bot.Decide(this, snake, _random, Frame);
                ApplyMove(snake, direction, boost);
            }
        }
    }

    /// <summary>One move step; returns whether the boost was granted.</summary>
    internal bool ApplyMove(ServerSnake snake, Direction direction, bool boostRequested)
    {
        var boosted = _rules.CanBoost(boostRequested, snake.Energy);
        var step = _rules.PlanMove(snake.HeadAngle, direction, boosted);
        var x = snake.HeadX;
        var y = snake.HeadY;
        for (var k = 1; k <= step.Points; k++)
        {
            var (px, py) = step.PointAt(x, y, k);
            snake.AddPoint(px, py, step.Angle);
        }

        if (boosted)
        {
            SetEnergy(snake, snake.Energy - (int)Options.BoostPerFrameEnergyCost);
        }

        snake.LastDirection = direction;
        snake.LastBoost = boostRequested;
        return boosted;
    }

    private void SetEnergy(ServerSnake snake, int energy)
    {
        snake.Energy = Math.Clamp(energy, 0, _maxEnergy);
        snake.Length = _rules.Length(snake.Energy);
    }

    private void EatFood()
    {
        var radius = Options.EatRadius;
        var r2 = (long)radius * radius;
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            var x = snake.HeadX;
            var y = snake.HeadY;
            var c0 = _grid.Column(x - radius);
            var c1 = _grid.Column(x + radius);
            var r0 = _grid.Row(y - radius);
            var r1 = _grid.Row(y + radius);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var slot = _food.First((r * _grid.Columns) + c);
                    while (slot >= 0)
                    {
                        var next = _food.Next(slot);
                        long fx = _food.X[slot] - x;
                        long fy = _food.Y[slot] - y;
                        if ((fx * fx) + (fy * fy) <= r2)
                        {
                            var gain = (int)Math.Min(int.MaxValue / 4, (long)_food.Energy[slot] * (long)Options.EnergyRewardRatio / 100);
                            SetEnergy(snake, snake.Energy + gain);
                            NoteEaten(_food.Ids[slot], _food.Sector[slot]);
                            if (_food.Natural[slot])
                            {
                                _naturalFood.Eaten(_food.Sector[slot]);
                            }

                            _food.Remove(slot);
                        }

                        slot = next;
                    }
                }
            }
        }
    }

    private void FindCollisions()
    {
        var radius2 = (double)Options.WorldRadius * Options.WorldRadius;
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            var x = snake.HeadX;
            var y = snake.HeadY;
            double fromCentreX = x - Options.Centre;
            double fromCentreY = y - Options.Centre;
            if ((fromCentreX * fromCentreX) + (fromCentreY * fromCentreY) > radius2)
            {
                Kill(snake, DieType.DieTypeOutOfWorld, 0);
                continue;
            }

            var hit = Bodies.FindHit(Snakes, s, x, y, Options.CollisionRadius, SectionGap, out _);
            if (hit >= 0)
            {
                Kill(snake, DieType.DieTypeKilledByEnemy, Snakes[hit]!.Id);
            }
        }
    }

    /// <summary>Marks a snake dead; it is removed, and its death told, by <see cref="ResolveDeaths"/>.</summary>
    private void Kill(ServerSnake snake, DieType type, uint assassin)
    {
        if (snake.Dying)
        {
            return;
        }

        snake.Dying = true;
        snake.DeathType = type;
        snake.AssassinId = assassin;
        _deadScratch[_deadCount++] = snake.Slot;
    }

    private void ResolveDeaths()
    {
        for (var d = 0; d < _deadCount; d++)
        {
            var snake = Snakes[_deadScratch[d]]!;
            if (snake.Owner is { Account: { } account } && OnGameEnded is { } ended)
            {
                ended(account, snake.Energy);
            }

            DropBodyAsFood(snake);
            var death = new UserDie { Id = snake.Id, AssassinId = snake.AssassinId, Type = (uint)snake.DeathType };
            var frame = _writer.WriteResponse(ServerResponseCode.USER_DIE, death).Span;
            foreach (var player in _players)
            {
                var own = player.Snake == snake && snake.Owner == player;
                if (own || player.ViewSnakeId[snake.Slot] == snake.Id)
                {
                    player.Link.Send(frame, FrameClass.Reliable);
                    player.ViewSnakeId[snake.Slot] = 0;
                    _views[0].Tally.AllBytes += frame.Length;
                }
            }

            if (_names.TryGetValue(snake.Id, out var name))
            {
                // Keep the name a while: leaderboards and name requests in flight may still ask for it.
                name.ForgetAfter = Frame + 1800;
            }

            snake.Alive = false;
            snake.Dying = false;

            // The slot goes to the next snake that spawns: a player must not keep it, or it would take that
            // snake for its own (its views, and a rejoin that kills the "current" snake).
            if (snake.Owner is { } steering && steering.Snake == snake)
            {
                steering.Snake = null;
            }

            if (snake.Bot is not null)
            {
                _botRespawnDue = _botRespawnDue == 0 ? (int)Frame + Options.BotRespawnFrames : _botRespawnDue;
            }

            if (snake.Owner is { } owner && snake.DeathType != DieType.DieTypeUserLeft)
            {
                _log.Info($"snake {snake.Id} of client {owner.ClientId} died: {snake.DeathType}");
            }

            _freeSlots.Push(snake.Slot);
        }

        _deadCount = 0;
    }

    private void DropBodyAsFood(ServerSnake snake)
    {
        var sections = Math.Max(1, snake.SectionCount);
        var total = (long)snake.Energy * Options.DeathFoodPercent / 100;
        var each = (int)Math.Max(Options.FoodEnergyMin, total / sections);
        var pieces = (int)Math.Min(sections, Math.Max(1, total / Math.Max(1, each)));
        var limit = (double)Options.WorldRadius - 1000;
        for (var i = 0; i < pieces; i++)
        {
            double x = snake.SectionX[i] + _random.Next(-400, 401) - Options.Centre;
            double y = snake.SectionY[i] + _random.Next(-400, 401) - Options.Centre;

            // A body that died across the edge leaves its food just inside the round world, never outside it.
            var distance = Math.Sqrt((x * x) + (y * y));
            if (distance > limit)
            {
                x *= limit / distance;
                y *= limit / distance;
            }

            if (AddFood((int)x + Options.Centre, (int)y + Options.Centre, each) < 0)
            {
                break;
            }
        }
    }

    /// <summary>Replaces eaten natural food in the sectors it was eaten from, oldest first, a few items a frame.</summary>
    private void RespawnFood()
    {
        for (var i = 0; i < Options.FoodRespawnPerFrame && _naturalFood.TryPeekShort(out var sector); i++)
        {
            var slot = SpawnNaturalFood(sector);
            if (slot < 0)
            {
                break;
            }

            _naturalFood.TakeShort();
            NoteNewFood(slot);
        }
    }

    private int SpawnNaturalFood(int sector)
    {
        var (x, y) = _naturalFood.PointIn(sector, _random);
        return _food.Add(x, y, _random.Next(Options.FoodEnergyMin, Options.FoodEnergyMax + 1), natural: true, Frame);
    }

    private void RespawnBots()
    {
        if (_botRespawnDue != 0 && Frame >= _botRespawnDue)
        {
            _botRespawnDue = 0;
            var bots = 0;
            for (var s = 0; s < _slotCount; s++)
            {
                if (Snakes[s] is { Alive: true, Bot: not null })
                {
                    bots++;
                }
            }

            // One a frame: finding a clear place in a crowd is the costliest thing a frame may do.
            if (bots < _botsWanted)
            {
                SpawnBot();
                _botRespawnDue = bots + 1 < _botsWanted ? (int)Frame + 1 : 0;
            }
        }
    }

    private void SpawnBot()
    {
        var serial = _botSerial++;
        var baseName = BotNames[serial % BotNames.Length];
        var name = serial < BotNames.Length ? baseName : $"{baseName} {(serial / BotNames.Length) + 1}";
        var snake = SpawnSnake(name, BotProfile(), null, forPlayer: false);
        if (snake is not null)
        {
            snake.Bot ??= new BotBrain();
            snake.Bot.Reset(snake.HeadAngle, serial);
        }
    }

    private SnakeProfile BotProfile()
    {
        uint Color() => (uint)_random.Next(1, Options.BotColorCount + 1);
        var colors = new[] { Color(), Color(), Color() };
        var gradient = _random.Next(3) == 0
            ? new List<SnakeProfileColorPosition> { new() { ColorId = Color(), Position = 0 }, new() { ColorId = Color(), Position = 255 } }
            : null;
        return new SnakeProfile
        {
            HeadId = (uint)_random.Next(1, Options.BotHeadCount + 1),
            BodyId = (uint)_random.Next(1, 3),
            SolidColors = colors,
            SegmentColors = colors,
            SolidGradient = gradient,
            SegmentGradient = gradient,
        };
    }

    /// <summary>
    /// Makes a snake at a clear place near the centre (see <see cref="FindSpawn"/>); null only when the arena
    /// has no free slot. A crowded arena still gets its snake, at the roomiest place found.
    /// </summary>
    internal ServerSnake? SpawnSnake(string name, SnakeProfile profile, uint? id, bool forPlayer)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else if (_slotCount < Snakes.Length)
        {
            slot = _slotCount++;
        }
        else
        {
            return null;
        }

        var snake = Snakes[slot] ??= new ServerSnake(slot, (int)Options.MaxSnakeLength, _spacing);
        snake.Reset(id ?? ++_snakeIds);
        snake.Name = name;
        snake.Profile = profile;
        snake.ThreadId = (uint)(((snake.Id - 1) % Options.Threads) + 1);
        SetEnergy(snake, Options.SpawnEnergy);

        var (x, y, angle) = FindSpawn(slot, (snake.Length * _spacing) + 1, forPlayer);
        PlaceSnake(snake, x, y, angle);

        // The grid was up to date for the search: adding this snake keeps it so for the next spawn.
        Bodies.Append(snake);
        _bodiesStale = false;

        _names[snake.Id] = new NameEntry(name);
        return snake;
    }

    /// <summary>
    /// Lays a snake out straight, its head at (x, y) facing <paramref name="angle"/>, with the path points
    /// its length needs behind the head, one step of the shared rule apart.
    /// </summary>
    internal void PlaceSnake(ServerSnake snake, int headX, int headY, int angle)
    {
        var points = (snake.Length * _spacing) + 1;
        var (dx, dy) = _rules.Step(angle);
        var tx = headX - (dx * (points - 1));
        var ty = headY - (dy * (points - 1));
        snake.PointCount = 0;
        for (var i = 0; i < points; i++)
        {
            snake.AddPoint(tx + (dx * i), ty + (dy * i), angle);
        }

        snake.UpdateSections();
        snake.RecordSnapshot(Frame);
        _bodiesStale = true;
    }

    /// <summary>Puts one food item into the field and announces it as new with this frame's news.</summary>
    internal int AddFood(int x, int y, int energy)
    {
        var slot = _food.Add(x, y, energy, natural: false, Frame);
        if (slot >= 0)
        {
            NoteNewFood(slot);
        }

        return slot;
    }

    private (int X, int Y) RandomPoint(int radius)
    {
        // Uniform over the disc: the square root spreads points evenly by area.
        var r = Math.Sqrt(_random.NextDouble()) * radius;
        var a = _random.NextDouble() * 2 * Math.PI;
        return (Options.Centre + (int)(Math.Cos(a) * r), Options.Centre + (int)(Math.Sin(a) * r));
    }
}
