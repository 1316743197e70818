using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Customization;

/// <summary>
/// The body type tab: one button per section template of the registry, in order, showing that section in the
/// default colour, turned sideways, at the template's own customization scale and centre.
/// </summary>
public sealed class BodyTypeEditorWidget : Component
{
    // Set by the layout.
    public Node? _container;
    public Template? _buttonTemplate;
    public ModelStage? _stage;

    private readonly List<BodyTypeButtonWidget> _buttons = [];

    public IReadOnlyList<BodyTypeButtonWidget> Buttons => _buttons;

    /// <summary>Builds the buttons; a click reports the body type to <paramref name="onClick"/>.</summary>
    public void Init(IReadOnlyList<SectionTemplate> sections, Action<int> onClick)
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

        for (var i = 0; i < sections.Count; i++)
        {
            var button = template.Instantiate(container).GetComponent<BodyTypeButtonWidget>()!;
            var model = sections[i].Template.Instantiate(stage.Root);
            model.SetActive(true);
            var scale = 1f;
            var offset = Vector2.Zero;
            if (model.GetComponent<SnakeBodyBehaviour>() is { } section)
            {
                section.ModelActivation(true);
                section.SetCutOffZero();
                section.SetColor(UserSettings.GetDefaultColor());
                scale = section.GetCustomizationScale();
                offset = section.GetCustomizationOffset();
                if (section.Shadow is { } shadow)
                {
                    shadow.Node.SetActive(false);
                }
            }

            button.Init(i, model, stage, onClick);
            model.Transform.LocalRotation = CustomizationWindow.ModelTurn;
            model.Transform.LocalScale = new Vector3(scale);
            model.Transform.LocalPosition = new Vector3(offset.X, 0f, offset.Y);
            _buttons.Add(button);
        }
    }
}

/// <summary>One body type of the body type tab: a section of that type over the button, which reports the type.</summary>
public sealed class BodyTypeButtonWidget : ModelButtonWidget
{
}
