using System.Globalization;
using System.Text;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

public sealed partial class Arena
{
    /// <summary>Most ids one name request may ask for; the rest are ignored.</summary>
    private const int MaxNamesPerRequest = 100;

    private readonly Queue<(ArenaPlayer Player, string? Name)> _deferredJoins = new();
    private int _joinsThisFrame;

    private void DrainInbox()
    {
        // Joins put off by last frame's limit go first, in the order they came.
        _joinsThisFrame = 0;
        while (_deferredJoins.Count > 0 && _joinsThisFrame < Options.JoinsPerFrame)
        {
            var (player, name) = _deferredJoins.Dequeue();
            if (player.Connected)
            {
                _joinsThisFrame++;
                OnJoin(player, name);
            }
        }

        while (_inbox.TryDequeue(out var input))
        {
            try
            {
                switch (input.Kind)
                {
                    case InputKind.Connect:
                        OnConnect(input.Player);
                        break;
                    case InputKind.Disconnect:
                        OnDisconnect(input.Player);
                        break;
                    case InputKind.Request:
                        Interlocked.Decrement(ref input.Player.PendingMessages);
                        if (input.Player.Connected)
                        {
                            OnRequest(input.Player, input.Code, input.Record!);
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                // One client's bad message must not stop the arena.
                _log.Error($"client {input.Player.ClientId}: {input.Kind} failed: {e.Message}");
            }
        }
    }

    private void OnConnect(ArenaPlayer player)
    {
        _players.Add(player);
        var users = new Dictionary<uint, string?>();
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is { Alive: true } snake)
            {
                users[snake.Id] = snake.Name;
            }
        }

        Send(player, ServerResponseCode.HELLO, new Hello { ClientId = player.ClientId, Users = users, Guid = player.Token }, FrameClass.Reliable);
        Send(player, ServerResponseCode.SERVER_CONFIG, Config, FrameClass.Reliable);
        _log.Info($"client {player.ClientId} connected ({_players.Count} connected)");
    }

    private void OnDisconnect(ArenaPlayer player)
    {
        if (!player.Connected)
        {
            return;
        }

        player.Connected = false;
        _players.Remove(player);
        if (player.Snake is { Alive: true } snake)
        {
            Kill(snake, DieType.DieTypeUserLeft, 0);
            ResolveDeaths();
        }

        player.Snake = null;
        _log.Info($"client {player.ClientId} left ({_players.Count} connected)");
    }

    private void OnRequest(ArenaPlayer player, ServerRequestCode code, object record)
    {
        switch (record)
        {
            case UserJoinRequest join:
                // A spawn searches the crowd for room, the dearest thing a frame does: past a few a frame, the
                // rest wait for the next frames, still in order, rather than stall this one.
                if (_joinsThisFrame >= Options.JoinsPerFrame || _deferredJoins.Count > 0)
                {
                    _deferredJoins.Enqueue((player, join.UserName));
                }
                else
                {
                    _joinsThisFrame++;
                    OnJoin(player, join.UserName);
                }

                break;
            case UserMoves moves:
                OnMoves(player, moves);
                break;
            case UserNameRequest one:
                Send(player, ServerResponseCode.USER_NAME, new UserName { ClientId = one.ClientId, Name = NameOf(one.ClientId) ?? "" }, FrameClass.Reliable);
                break;
            case UserNamesRequest many:
                OnNames(player, many.ClientIds);
                break;
            default:
                _log.Warning($"client {player.ClientId}: {code} is not expected on the WebSocket; ignored");
                break;
        }
    }

    /// <summary>Most combining marks one character may carry; more pile up over the labels around it.</summary>
    internal const int MaxMarksPerCharacter = 2;

    /// <summary>
    /// Why a name is refused, or null when it is fine. A name needs at least one visible letter, digit, symbol
    /// or punctuation mark: the blank letters and symbols (Hangul fillers, the blank Braille pattern) look
    /// empty on every label. Control and format characters are refused, and so is a pile of combining marks.
    /// </summary>
    internal static string? CheckName(string? name, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "The name is empty.";
        }

        if (name.Length > maxLength)
        {
            return $"The name is longer than {maxLength} characters.";
        }

        var visible = false;
        var marks = 0;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return "The name contains control characters.";
            }

            i += used;
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                    return "The name contains control characters.";
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (++marks > MaxMarksPerCharacter)
                    {
                        return $"The name stacks more than {MaxMarksPerCharacter} marks on one character.";
                    }

                    continue;
                case UnicodeCategory.SpaceSeparator:
                    break;
                default:
                    visible |= !IsBlank(rune);
                    break;
            }

            marks = 0;
        }

        return visible ? null : "The name has no visible letter, digit or symbol.";
    }

    /// <summary>Letters and symbols that draw nothing.</summary>
    private static bool IsBlank(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    private void OnJoin(ArenaPlayer player, string? name)
    {
        var refusal = CheckName(name, Options.MaxNameLength);
        if (refusal is null && player.Snake is not { Alive: true } && _freeSlots.Count == 0 && _slotCount == Snakes.Length)
        {
            refusal = "The arena is full.";
        }

        if (refusal is not null)
        {
            _log.Info($"client {player.ClientId}: join refused: {refusal}");
            Send(player, ServerResponseCode.USER_JOIN_ACK, new UserJoinAck { IsSuccess = false, Error = refusal }, FrameClass.Reliable);
            return;
        }

        uint? keepId = null;
        if (player.Snake is { Alive: true } current)
        {
            // A join while alive starts over under the same snake id: the client replaces its snake in place.
            keepId = current.Id;
            Kill(current, DieType.DieTypeUserLeft, 0);
            current.Owner = null;
            ResolveDeaths();
        }

        // A player with an account wears its equipped look and plays for its scores, under the name it joined
        // with: the client sends the profile's name, or the one the player chose for this run.
        var snake = SpawnSnake(name!.Trim(), player.Account?.Profile ?? PlayerProfile, keepId, forPlayer: true);
        if (snake is null)
        {
            Send(player, ServerResponseCode.USER_JOIN_ACK, new UserJoinAck { IsSuccess = false, Error = "No free place to spawn; try again." }, FrameClass.Reliable);
            return;
        }

        snake.Owner = player;
        player.Snake = snake;
        player.Moves.Reset();
        Array.Fill(player.ThreadAcks, Frame);

        // The sectors the client still shows from its last life go first: food eaten in them while it was dead
        // was never named to it. They come back in full with the new view.
        if (player.HeadSector >= 0 && player.VisibleCount > 0)
        {
            var left = new ulong[player.VisibleCount];
            for (var i = 0; i < left.Length; i++)
            {
                left[i] = (ulong)player.Visible[i];
            }

            Send(player, ServerResponseCode.SECTOR_LEAVE, new SectorLeave { Ids = left }, FrameClass.Reliable);
        }

        player.ResetView();
        player.MarkJoined();
        Send(player, ServerResponseCode.USER_JOIN_ACK, new UserJoinAck { IsSuccess = true, Error = null }, FrameClass.Reliable);
        snake.WriteParts(_views[0].Parts);
        Send(player, ServerResponseCode.SNAKE_INITIALIZED, new SnakeInitialized { SnakeId = snake.Id, Parts = _views[0].Parts, SnapshotId = Frame, Energy = (uint)snake.Energy }, FrameClass.Reliable);
        _log.Info($"client {player.ClientId} joined as \"{snake.Name}\" (snake {snake.Id})");
    }

    private void OnMoves(ArenaPlayer player, UserMoves moves)
    {
        if (player.Snake is not { Alive: true } snake || moves.SnakeId != snake.Id)
        {
            // Moves of a snake that has died or been replaced.
            return;
        }

        if (moves.Threads is { } threads)
        {
            foreach (var thread in threads)
            {
                if (thread is not null && thread.Id >= 1 && thread.Id < player.ThreadAcks.Length && thread.SnapshotId <= Frame)
                {
                    player.ThreadAcks[thread.Id] = thread.SnapshotId;
                }
            }
        }

        player.Moves.ClientProcessed(moves.LastProcessedServerMoveId);
        if (moves.Moves is { } list)
        {
            foreach (var move in list)
            {
                if (move is not null)
                {
                    player.Moves.Receive(move.Id, move.Direction, move.IsBoosted);
                }
            }
        }
    }

    private void OnNames(ArenaPlayer player, uint[]? ids)
    {
        var names = new List<UserName?>();
        if (ids is not null)
        {
            for (var i = 0; i < ids.Length && i < MaxNamesPerRequest; i++)
            {
                if (NameOf(ids[i]) is { } name)
                {
                    names.Add(new UserName { ClientId = ids[i], Name = name });
                }
            }
        }

        Send(player, ServerResponseCode.USER_NAMES, new UserNames { Names = names }, FrameClass.Reliable);
    }

    private string? NameOf(uint snakeId) => _names.TryGetValue(snakeId, out var entry) ? entry.Name : null;

    /// <summary>Sends from the frame thread, outside the players' views.</summary>
    private void Send<T>(ArenaPlayer player, ServerResponseCode code, T record, FrameClass frameClass) => Send(_views[0], player, code, record, frameClass);

    /// <summary>Sends one message through <paramref name="context"/>'s writer; returns the frame's size, 0 when not sent.</summary>
    private static int Send<T>(ViewContext context, ArenaPlayer player, ServerResponseCode code, T record, FrameClass frameClass)
    {
        if (!player.Connected)
        {
            return 0;
        }

        var frame = context.Writer.WriteResponse(code, record).Span;
        player.Link.Send(frame, frameClass);
        context.Tally.AllBytes += frame.Length;
        return frame.Length;
    }
}
