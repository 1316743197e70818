namespace Wyrm.LocalServer.Arena;

/// <summary>The arena's state of one connected client: its link, its snake, and what it sees.</summary>
public sealed class ArenaPlayer
{
    internal ArenaPlayer(uint clientId, string token, IClientLink link, int maxSnakes, SectorGrid grid, int threads)
    {
        ClientId = clientId;
        Token = token;
        Link = link;
        ViewSnakeId = new uint[maxSnakes];
        ViewSince = new uint[maxSnakes];
        SectorSeen = new uint[grid.Count];
        Visible = new int[grid.MaxVisible];
        NextVisible = new int[grid.MaxVisible];
        ThreadAcks = new uint[threads + 1];
    }

    public uint ClientId { get; }

    /// <summary>The backend account of a player who came with a valid join ticket; null for an unranked one.</summary>
    public Hosting.PlayerAccount? Account { get; init; }

    /// <summary>The token of HELLO that registers the UDP channel.</summary>
    public string Token { get; }

    internal IClientLink Link { get; }

    /// <summary>Completes at the client's first successful join; a connection that never joins is closed.</summary>
    internal Task JoinedTask => _joined.Task;

    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal void MarkJoined() => _joined.TrySetResult();

    /// <summary>Messages of this client queued for the next frame; a client far ahead of the arena is flooding.</summary>
    internal int PendingMessages;

    internal ServerSnake? Snake;
    internal readonly MoveLedger Moves = new();
    internal bool Connected = true;

    /// <summary>The last snapshot of each thread (1-based) the client reported applying.</summary>
    internal readonly uint[] ThreadAcks;

    /// <summary>Per snake slot: the id of the snake the client was told of, 0 for none.</summary>
    internal readonly uint[] ViewSnakeId;

    /// <summary>Per snake slot: the snapshot in which that snake entered the view.</summary>
    internal readonly uint[] ViewSince;

    /// <summary>Per sector: the view stamp in which it was last seen (equal to <see cref="ViewStamp"/> while visible).</summary>
    internal readonly uint[] SectorSeen;
    internal uint ViewStamp;
    internal int[] Visible;
    internal int VisibleCount;
    internal int[] NextVisible;
    internal int HeadSector = -1;

    /// <summary>
    /// Food this client saw eaten, with the frame it went in, until the client reports a snapshot of its
    /// snake's thread from that frame on: every world delta of that thread repeats them, so a lost or
    /// overtaken delta cannot leave an eaten item on the client's arena.
    /// </summary>
    internal uint[] EatenIds = new uint[64];
    internal uint[] EatenFrames = new uint[64];
    internal int EatenCount;

    /// <summary>The snake this player is steering, if it is alive.</summary>
    public uint SnakeId => Snake is { Alive: true } snake ? snake.Id : 0;

    internal bool SeesSector(int sector) => HeadSector >= 0 && SectorSeen[sector] == ViewStamp;

    /// <summary>Forgets everything the client was shown, so it is all sent again.</summary>
    internal void ResetView()
    {
        Array.Clear(ViewSnakeId);
        ViewStamp++;
        VisibleCount = 0;
        HeadSector = -1;
        EatenCount = 0;
    }
}
