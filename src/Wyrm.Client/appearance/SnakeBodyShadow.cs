using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The shadow of one body section, beside its renderer. It tells the target manager when it comes
/// on screen or leaves it, so a snake with no section in view gets an arrow at the screen's edge.
/// </summary>
public sealed class SnakeBodyShadow : Component, IVisibilityHandler
{
    private uint _snakeId;

    public uint SnakeId => _snakeId;

    public void Init(uint snakeId) => _snakeId = snakeId;

    public void Enable() => Node.SetActive(true);

    public void Disable() => Node.SetActive(false);

    public void OnBecameVisible() => TargetManager.IncreaseCounter(_snakeId);

    public void OnBecameInvisible() => TargetManager.DecreaseCounter(_snakeId);
}
