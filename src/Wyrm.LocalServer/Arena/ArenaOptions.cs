using Wyrm.Protocol.Config;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// Every rule and tuning value of the arena in one place. The first block is what SERVER_CONFIG tells the
/// clients; the rest are the server's own choices (sectors, view, food, bots, pacing).
/// </summary>
public sealed class ArenaOptions
{
    // --- Sent to clients in SERVER_CONFIG.

    /// <summary>Arena radius in server units (100 per world unit).</summary>
    public ulong WorldRadius { get; set; } = 250_000;

    /// <summary>
    /// Both coordinates of the arena's centre: the round world spans 0 to twice the radius on each axis,
    /// which is where the client draws the disc and its lava border.
    /// </summary>
    public int Centre => (int)WorldRadius;

    public ulong SnakeBaseSpeed { get; set; } = 100;

    public ulong SnakeSpawnSpeed { get; set; } = 200;

    public ulong SnakeBoostSpeed { get; set; } = 500;

    public ulong SnakeFrameRotationAngle { get; set; } = 5;

    /// <summary>Length of one arena frame in nanoseconds (60 frames a second by default).</summary>
    public ulong FrameDurationNs { get; set; } = 16_666_666;

    public ulong SnakePartLength { get; set; } = 1400;

    /// <summary>Number of server threads; snakes are spread over them by id.</summary>
    public ulong Threads { get; set; } = 4;

    public ulong BoostPerFrameEnergyCost { get; set; } = 10;

    /// <summary>Sections per unit of energy, in hundredths.</summary>
    public ulong EnergyToLengthConvertRatio { get; set; } = 1;

    public ulong EnergyToSizeConvertRatio { get; set; } = 10;

    /// <summary>Energy gained per unit of food energy, in hundredths.</summary>
    public ulong EnergyRewardRatio { get; set; } = 100;

    public ulong MinSnakeLength { get; set; } = 10;

    public ulong MaxHeadMoves { get; set; } = 16;

    public ulong MaxSnakeLength { get; set; } = 100;

    // --- The server's own choices.

    /// <summary>Edge of one square sector of the view grid, in server units.</summary>
    public int SectorSize { get; set; } = 25_000;

    /// <summary>
    /// A sector is visible when some point of it lies this close to the centre of the sector holding the
    /// player's head. The play camera shows about 1600 x 900 world units, so this covers the screen's corners.
    /// </summary>
    public int ViewRadius { get; set; } = 100_000;

    /// <summary>Number of bots kept in the arena.</summary>
    public int Bots { get; set; } = 15;

    /// <summary>Players and bots spawn within this distance of the centre, so they meet within seconds.</summary>
    public int SpawnRadius { get; set; } = 60_000;

    /// <summary>
    /// A new snake's body and path ahead keep this far from every other body, so nothing lies across its way
    /// in its first moments.
    /// </summary>
    public int SpawnBodyClearance { get; set; } = 3_000;

    /// <summary>Other heads keep this far from a new snake's body and path ahead: a head near them crosses it within a second.</summary>
    public int SpawnHeadClearance { get; set; } = 9_000;

    /// <summary>
    /// Frames of travel at spawn speed that a new player's way ahead is clear for (two seconds at 60 frames a
    /// second); bots need less, they steer from the start.
    /// </summary>
    public int SpawnClearFrames { get; set; } = 120;

    /// <summary>Frames of travel that a new bot's way ahead is clear for (one second).</summary>
    public int BotSpawnClearFrames { get; set; } = 60;

    /// <summary>Bots wander within this distance of the centre and turn back beyond it.</summary>
    public int BotHomeRadius { get; set; } = 120_000;

    /// <summary>Frames a dead bot waits before a new one takes its place.</summary>
    public int BotRespawnFrames { get; set; } = 180;

    /// <summary>
    /// Natural food items kept in the arena, spread evenly over the whole world: each sector keeps its share,
    /// and an item eaten comes back in the sector it was eaten from.
    /// </summary>
    public int FoodCount { get; set; } = 5000;

    /// <summary>Energy of a natural food item (hundredths of a section at the default ratio), inclusive range.</summary>
    public int FoodEnergyMin { get; set; } = 50;

    public int FoodEnergyMax { get; set; } = 150;

    /// <summary>Eaten natural food items replaced per frame at most.</summary>
    public int FoodRespawnPerFrame { get; set; } = 8;

    /// <summary>Percentage of a dead snake's energy that is left behind as food along its body.</summary>
    public int DeathFoodPercent { get; set; } = 80;

    /// <summary>A head eats food this close to it, in server units.</summary>
    public int EatRadius { get; set; } = 1000;

    /// <summary>A head dies when this close to the line through another snake's sections.</summary>
    public int CollisionRadius { get; set; } = 700;

    /// <summary>Energy of a new snake (15 sections at the default ratio).</summary>
    public int SpawnEnergy { get; set; } = 1500;

    /// <summary>
    /// Frames the server waits for a player's next move before it generates one; a client a frame or two
    /// late is normal, more under the chaos option's delays.
    /// </summary>
    public int MoveWaitFrames { get; set; } = 5;

    /// <summary>A player whose received moves run this far ahead gets two applied in one frame, to catch up.</summary>
    public int MoveBacklogCatchUp { get; set; } = 6;

    /// <summary>Frames between two LEADERBOARD messages (three a second).</summary>
    public int LeaderboardIntervalFrames { get; set; } = 20;

    /// <summary>Rows of the live leaderboard.</summary>
    public int LeaderboardRows { get; set; } = 10;

    /// <summary>Longest accepted player name, in characters.</summary>
    public int MaxNameLength { get; set; } = 24;

    /// <summary>Most snakes (players and bots) alive at once.</summary>
    public int MaxSnakes { get; set; } = 1024;

    /// <summary>Number of head models a bot may pick from (wire ids 1 to this).</summary>
    public int BotHeadCount { get; set; } = 3;

    /// <summary>Number of palette colours a bot may pick from (wire ids 1 to this).</summary>
    public int BotColorCount { get; set; } = 12;

    /// <summary>
    /// Threads that build the players' messages each frame, the frame thread included; 1 builds them all on the
    /// frame thread. The simulation itself always runs on the frame thread alone.
    /// </summary>
    public int ViewThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Joins (each a spawn search) handled in one frame; later ones wait for the next frames, in order.</summary>
    public int JoinsPerFrame { get; set; } = 2;

    /// <summary>Players from which the views are spread over <see cref="ViewThreads"/>; fewer are built on the frame thread.</summary>
    public int ParallelViewPlayers { get; set; } = 24;

    /// <summary>Seed of everything random in the arena: spawns, food, bots.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The configuration sent to clients.</summary>
    public ServerConfig ToServerConfig() => new(
        WorldRadius,
        SnakeBaseSpeed,
        SnakeSpawnSpeed,
        SnakeBoostSpeed,
        SnakeFrameRotationAngle,
        FrameDurationNs,
        SnakePartLength,
        Threads,
        BoostPerFrameEnergyCost,
        EnergyToLengthConvertRatio,
        EnergyToSizeConvertRatio,
        EnergyRewardRatio,
        MinSnakeLength,
        MaxHeadMoves,
        MaxSnakeLength);

    /// <summary>Throws when a value would make the arena unplayable or break its arithmetic.</summary>
    public void Validate()
    {
        static void Check(bool ok, string message)
        {
            if (!ok)
            {
                throw new ArgumentException(message);
            }
        }

        Check(WorldRadius is >= 10_000 and <= 1_000_000_000, "world radius must be between 10000 and 1000000000");
        Check(SnakeBaseSpeed is > 0 and <= 10_000, "base speed must be between 1 and 10000");
        Check(SnakeSpawnSpeed / SnakeBaseSpeed <= 64 && SnakeBoostSpeed / SnakeBaseSpeed <= 64, "at most 64 path points per move");
        Check(SnakeFrameRotationAngle <= 360, "rotation angle must be at most 360");
        Check(FrameDurationNs is >= 1_000_000 and <= 1_000_000_000, "frame duration must be between 1 ms and 1 s");
        Check(Threads is >= 1 and <= 64, "threads must be between 1 and 64");
        Check(MinSnakeLength >= 1 && MaxSnakeLength >= MinSnakeLength && MaxSnakeLength <= 1000, "lengths must satisfy 1 <= min <= max <= 1000");
        Check(MaxHeadMoves is >= 1 and <= 64, "head moves per section must be between 1 and 64");
        Check(EnergyToLengthConvertRatio > 0, "energy to length ratio must be positive");
        Check(SectorSize >= 1000, "sector size must be at least 1000");
        Check(ViewRadius >= 0, "view radius must not be negative");
        Check(Bots >= 0 && Bots < MaxSnakes, "bots must be between 0 and the snake limit");
        Check(FoodCount >= 0 && FoodEnergyMin >= 1 && FoodEnergyMax >= FoodEnergyMin, "food settings out of range");
        Check(SpawnEnergy >= 0 && MoveWaitFrames >= 0 && LeaderboardIntervalFrames >= 1, "pacing settings out of range");
        Check(MaxNameLength >= 1 && MaxSnakes is >= 1 and <= 65_536, "name or snake limits out of range");
        Check(ViewThreads is >= 1 and <= 64 && ParallelViewPlayers >= 1, "view threads must be between 1 and 64");
        Check(JoinsPerFrame >= 1, "joins per frame must be at least 1");
        Check(BotHeadCount >= 1 && BotColorCount >= 1, "bot looks out of range");
        Check(SpawnBodyClearance >= 0 && SpawnHeadClearance >= 0 && SpawnClearFrames >= 0 && BotSpawnClearFrames >= 0, "spawn clearances must not be negative");
    }
}
