using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// How many body-section shadows of each tracked snake are on screen. Only snakes given a target are
/// counted; a count of 0 or less means none of the snake is in view.
/// </summary>
public sealed partial class TargetManager : Component
{
    private static readonly Dictionary<uint, int> _counterVisability = [];

    public static IReadOnlyDictionary<uint, int> CounterVisability => _counterVisability;

    public static void IncreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count + 1;
        }
    }

    public static void DecreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count - 1;
        }
    }

    /// <summary>Starts counting a snake's visible sections (from 0).</summary>
    internal static void TrackCounter(uint snakeId) => _counterVisability[snakeId] = 0;

    internal static void ForgetCounter(uint snakeId) => _counterVisability.Remove(snakeId);
}
