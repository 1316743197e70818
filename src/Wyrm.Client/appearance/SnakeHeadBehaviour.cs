using Wyrm.Engine.Animation;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>The head section: its mesh and bone data (kept with the model) and the animation player of its jaws.</summary>
public sealed class SnakeHeadBehaviour : SnakeBodyBehaviour
{
    internal MeshDataDescription? HeadMesh;
    internal RootBoneDescription? HeadRoot;
    internal Animator? _headAnimator;
    internal Animator? _secondAnimator;
    internal Node? _headNode;

    /// <summary>The animation player the body takes at initialisation (eating plays its "Take 001").</summary>
    public Animator? HeadAnimator => _headAnimator;

    public Node? HeadNode => _headNode;
}
