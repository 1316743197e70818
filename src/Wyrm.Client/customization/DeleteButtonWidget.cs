using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.Customization;

/// <summary>The delete button in front of a palette's colours: removes a section or a gradient key, as the screen decides.</summary>
public sealed class DeleteButtonWidget : Component
{
    private Action? _onClick;
    private bool _isListening;

    /// <summary>The button that reports the click (set at design time; the one on the widget's node otherwise).</summary>
    public Button? Button { get; set; }

    public void Init(Action? onClick)
    {
        _onClick = onClick;
        Listen();
    }

    public void OnClick() => _onClick?.Invoke();

    protected override void Awake() => Listen();

    private void Listen()
    {
        if (_isListening)
        {
            return;
        }

        Button ??= Node.GetComponent<Button>();
        if (Button is not null)
        {
            Button.OnClick.AddListener(OnClick);
            _isListening = true;
        }
    }
}
