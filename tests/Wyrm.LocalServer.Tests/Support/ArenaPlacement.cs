using Wyrm.LocalServer.Arena;

namespace Wyrm.LocalServer.Tests.Support;

/// <summary>Places snakes by their offset from the arena's centre, so tests read the same whatever the radius.</summary>
internal static class ArenaPlacement
{
    public static void PlaceFromCentre(this Arena.Arena arena, ServerSnake snake, int dx, int dy, int angle) =>
        arena.PlaceSnake(snake, arena.Options.Centre + dx, arena.Options.Centre + dy, angle);
}
