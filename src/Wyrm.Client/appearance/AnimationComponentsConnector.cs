using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The four objects of the three-step animation sequence, found on the animated object by the
/// handlers of its states "start", "mid" and "end".
/// </summary>
public sealed class AnimationComponentsConnector : Component
{
    // Set by the template (scene data).
    public Node? start;
    public Node? mid;
    public Node? end;
    public Node? sparks;
}
