using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>The head tab: one button per head of the registry's catalogue, in catalogue order, showing that head.</summary>
public sealed class HeadEditorWidget : Component
{
    /// <summary>The scale of a head on its button.</summary>
    public const float HEAD_SCALE = 0.8f;

    // Set by the layout.
    public Node? _container;
    public Template? _buttonTemplate;
    public ModelStage? _stage;

    private readonly List<HeadButtonWidget> _buttons = [];

    public IReadOnlyList<HeadButtonWidget> Buttons => _buttons;

    /// <summary>Builds the buttons; a click reports the head's index to <paramref name="onClick"/>.</summary>
    public void Init(IReadOnlyList<SectionTemplate> heads, Action<int> onClick)
    {
        foreach (var button in _buttons)
        {
            button.Node.SetParent(null, worldPositionStays: false);
            Scene.Destroy(button.Node);
        }

        _buttons.Clear();
        if (_container is not { } container || _buttonTemplate is not { } template || _stage is not { } stage)
        {
            return;
        }

        for (var i = 0; i < heads.Count; i++)
        {
            var button = template.Instantiate(container).GetComponent<HeadButtonWidget>()!;
            var model = heads[i].Template.Instantiate(stage.Root);
            model.SetActive(true);
            if (model.GetComponent<SnakeBodyBehaviour>() is { } head)
            {
                head.SetCutOffZero();
                if (head.Shadow is { } shadow)
                {
                    shadow.Node.SetActive(false);
                }
            }

            button.Init(i, model, stage, onClick);
            model.Transform.LocalRotation = CustomizationWindow.ModelTurn;
            model.Transform.LocalScale = new Vector3(HEAD_SCALE);
            _buttons.Add(button);
        }
    }
}
