using Wyrm.Engine.SceneGraph;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Engine.UI;

/// <summary>Keeps a <see cref="Text"/> showing the text of a key in the current language, following language changes.</summary>
public sealed class LocalizedText : Component
{
    private string _key = string.Empty;

    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? string.Empty;
            Apply();
        }
    }

    protected internal override void OnEnable()
    {
        Texts.OnLanguageChanged += OnLanguageChanged;
        Apply();
    }

    protected internal override void OnDisable() => Texts.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language) => Apply();

    private void Apply()
    {
        if (_key.Length > 0 && IsActiveAndEnabled && Node.GetComponent<Text>() is { } text)
        {
            text.Content = Texts.Get(_key);
        }
    }
}
