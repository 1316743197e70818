using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// The arrows at the screen's edge that point toward other snakes none of whose body can be seen.
/// Each body section's shadow reports when it becomes visible or invisible to the camera
/// (<see cref="IncreaseCounter"/>, <see cref="DecreaseCounter"/>); only snakes given a target are
/// counted. Main thread only.
/// </summary>
public sealed class TargetManager : Component
{
    // Visible shadows per snake id, shared by every caller: the shadows know only their snake's id.
    private static readonly Dictionary<uint, int> _counterVisability = [];

    /// <summary>The count of visible shadows of <paramref name="snakeId"/>, or null when the id has no target.</summary>
    public static int? GetCounter(uint snakeId) => _counterVisability.TryGetValue(snakeId, out var count) ? count : null;

    /// <summary>A shadow of the snake became visible; ids without a target are ignored.</summary>
    public static void IncreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count + 1;
        }
    }

    /// <summary>A shadow of the snake became invisible; ids without a target are ignored.</summary>
    public static void DecreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count - 1;
        }
    }
}
