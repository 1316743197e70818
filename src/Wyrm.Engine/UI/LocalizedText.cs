using System.Globalization;
using Wyrm.Engine.SceneGraph;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Engine.UI;

/// <summary>Keeps a <see cref="Text"/> showing the text of a key in the current language, following language changes.</summary>
public sealed class LocalizedText : Component
{
    private string _key = string.Empty;
    private string[] _arguments = [];

    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? string.Empty;
            Apply();
        }
    }

    /// <summary>Values put into the text's places ("{0}", "{1}"), such as an address; none by default.</summary>
    public string[] Arguments
    {
        get => _arguments;
        set
        {
            _arguments = value ?? [];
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

    /// <summary>The text with its places filled; a translation whose places do not match shows as written.</summary>
    private static string Format(string text, string[] arguments)
    {
        if (arguments.Length == 0)
        {
            return text;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arguments);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    private void Apply()
    {
        if (_key.Length > 0 && IsActiveAndEnabled && Node.GetComponent<Text>() is { } text)
        {
            text.Content = Format(Texts.Get(_key), _arguments);
        }
    }
}
