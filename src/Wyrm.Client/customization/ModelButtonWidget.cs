using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>A button that shows a 3D model over itself (through a stage anchor) and reports its index when clicked.</summary>
public abstract class ModelButtonWidget : Component
{
    // Set by the template: the rectangle the model stands over, and the caption under it, if any.
    public RectTransform? _modelRect;
    public LocalizedText? _caption;

    private Action<int>? _onClick;

    public int Index { get; private set; }

    public Node? Model { get; private set; }

    public void Init(int index, Node model, ModelStage stage, Action<int> onClick)
    {
        Index = index;
        _onClick = onClick;
        var rect = _modelRect ?? Node.GetComponent<RectTransform>()!;
        var anchor = rect.Node.GetComponent<StageAnchor>() ?? StageAnchor.Create(rect, stage);
        model.SetParent(anchor.Holder, worldPositionStays: false);
        Model = model;
    }

    public void OnClick() => _onClick?.Invoke(Index);

    /// <summary>Shows the text of <paramref name="key"/> under the model.</summary>
    public void SetCaption(string key)
    {
        if (_caption is { } caption)
        {
            caption.Key = key;
        }
    }
}
