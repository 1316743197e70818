using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// Ties a 3D holder on a <see cref="ModelStage"/> to a UI rectangle: every late update the holder stands where
/// the rectangle's centre is shown and takes its scale (its own and its parents', a shrinking layout slot
/// included), so a model under the holder moves, rises and shrinks with the UI that lays it out.
/// </summary>
public sealed class StageAnchor : Component
{
    private ModelStage? _stage;
    private RectTransform? _rect;

    /// <summary>The 3D holder on the stage; models are parented under it.</summary>
    public Node? Holder { get; private set; }

    /// <summary>Makes the holder on the stage that shows <paramref name="rect"/>'s node, found among its parents.</summary>
    public static StageAnchor Create(RectTransform rect, ModelStage stage)
    {
        var anchor = rect.Node.AddComponent<StageAnchor>();
        anchor._rect = rect;
        anchor._stage = stage;
        anchor.Holder = new Node(rect.Node.Name + " model", stage.Root);
        anchor.Follow();
        return anchor;
    }

    /// <summary>Places the holder over the rectangle now.</summary>
    public void Follow()
    {
        if (_stage is not { } stage || _rect is not { } rect || Holder is not { } holder)
        {
            return;
        }

        var world = rect.Transform.LocalToWorldMatrix;
        var centre = Vector2.Transform(rect.Rect.Center, world);
        holder.Transform.Position = stage.StagePoint(centre);
        var scale = new Vector2(world.M11, world.M12).Length() / stage.CanvasScale;
        holder.Transform.LocalScale = new Vector3(scale);
        holder.Transform.Rotation = Quaternion.Identity;
    }

    protected override void OnEnable() => Holder?.SetActive(true);

    protected override void OnDisable() => Holder?.SetActive(false);

    protected override void OnDestroy()
    {
        if (Holder is { IsDestroyed: false } holder)
        {
            Scene.Destroy(holder);
        }
    }

    protected override void LateUpdate() => Follow();
}
