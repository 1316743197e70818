using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// One entry of the preset page: a preset's name with its equipped mark, rename and delete; or, without a
/// preset, the plus entry that makes a new one. Being selected is kept but shows nothing of its own.
/// </summary>
public sealed class PresetWidget : Component
{
    // Set by the template.
    public Text? _name;
    public Node? _border;
    public Node? _equippedText;
    public Node? _plusLogo;
    public Node? _renameButton;
    public Node? _deleteButton;

    /// <summary>Dots in the preset's section colours, neck first (set by the template; a preset shows its look at a glance).</summary>
    public List<Image> _colorDots = [];

    public PresetData? _preset;
    public bool _isSelected;
    public Action<PresetWidget>? _onClick;
    public Action<PresetWidget>? _onRename;
    public Action<PresetWidget>? _onDelete;

    public bool IsSelected => _isSelected;

    /// <summary>Shows the preset (name, equipped mark, rename and delete) or, for the plus entry, the plus alone.</summary>
    public void Refresh()
    {
        var hasPreset = _preset is not null;
        _plusLogo?.SetActive(!hasPreset);
        _name?.Node.SetActive(hasPreset);
        if (_name is { } name)
        {
            name.Content = _preset?.Name ?? string.Empty;
        }

        _equippedText?.SetActive(_preset is { IsEquipped: true });
        _renameButton?.SetActive(hasPreset);
        _deleteButton?.SetActive(hasPreset);
        ShowColors();
    }

    /// <summary>The shown body type's colours, one dot each (by gradient in gradient mode); the rest of the dots hidden.</summary>
    private void ShowColors()
    {
        var colors = _preset?.GetColorsSerializable(_preset.BodyId);
        var keys = _preset?.GetColorKeys(_preset.BodyId);
        var count = colors?.Count ?? 0;
        for (var i = 0; i < _colorDots.Count; i++)
        {
            var dot = _colorDots[i];
            var shown = i < count;
            dot.Node.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            dot.Color = _preset!.IsGradient && keys is { Count: > 0 }
                ? ColorGradient.Evaluate(keys, ColorGradient.SectionPosition(i, count))
                : colors![i].GetColor();
        }
    }

    public void SetSelected(bool selected) => _isSelected = selected;

    public void OnClick() => _onClick?.Invoke(this);

    public void OnRenameClick() => _onRename?.Invoke(this);

    public void OnDeleteClick() => _onDelete?.Invoke(this);
}
