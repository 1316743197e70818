using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Customization;

/// <summary>
/// A row of buttons, one per template of a catalogue, each showing a copy of its model on a stage, turned
/// sideways as on the strip; a click reports the template's index. The head and body type tabs are rows.
/// </summary>
public abstract class ModelButtonRow<TButton> : Component
    where TButton : ModelButtonWidget
{
    // Set by the layout.
    public Node? _container;
    public Template? _buttonTemplate;
    public ModelStage? _stage;
    public IReadOnlyList<string> _captionKeys = [];

    private readonly List<TButton> _buttons = [];

    public IReadOnlyList<TButton> Buttons => _buttons;

    /// <summary>Builds the buttons again; a click reports the template's index to <paramref name="onClick"/>.</summary>
    public void Init(IReadOnlyList<SectionTemplate> templates, Action<int> onClick)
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

        for (var i = 0; i < templates.Count; i++)
        {
            var button = template.Instantiate(container).GetComponent<TButton>()!;
            var model = templates[i].Template.Instantiate(stage.Root);
            model.SetActive(true);
            var (scale, offset) = (1f, Vector3.Zero);
            if (model.GetComponent<SnakeBodyBehaviour>() is { } part)
            {
                part.SetCutOffZero();
                if (part.Shadow is { } shadow)
                {
                    shadow.Node.SetActive(false);
                }

                (scale, offset) = Prepare(part);
            }

            button.Init(i, model, stage, onClick);
            if (i < _captionKeys.Count)
            {
                button.SetCaption(_captionKeys[i]);
            }

            model.Transform.LocalRotation = CustomizationWindow.ModelTurn;
            model.Transform.LocalScale = new Vector3(scale);
            model.Transform.LocalPosition = offset;
            _buttons.Add(button);
        }
    }

    /// <summary>Readies one button's model; its scale and place on the button.</summary>
    protected abstract (float Scale, Vector3 Offset) Prepare(SnakeBodyBehaviour model);
}
