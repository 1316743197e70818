using Wyrm.Client.Backend;
using Wyrm.Client.UI;

namespace Wyrm.Client.Customization;

/// <summary>The preset page: the player's presets, one entry each, and the plus entry that makes a new one.</summary>
public sealed partial class CustomizationWindow
{
    /// <summary>The plus entry, last on the page.</summary>
    public PresetWidget? PlusEntry { get; private set; }

    /// <summary>The preset page in place of the editor page, with the list built again from the store.</summary>
    public void ShowPresetPage()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        _editorPage?.SetActive(false);
        _presetPage?.SetActive(true);
        _gradientScroll?.Hide();
        RebuildPresetList();
    }

    /// <summary>The plus entry: a new default preset, opened in the editor, stored at once and equipped.</summary>
    public void OnPlusEntryClick(PresetWidget entry)
    {
        var preset = UserSettings.NewDefaultPreset();
        AddPresetEntry(PresetData.Clone(preset));
        PlusEntry?.Node.SetAsLastSibling();
        OpenEditorPage(preset);
        Save();
        SelectEntry(_presetWidgets.Count - 1);
        Equip();
    }

    /// <summary>An entry: it becomes the equipped preset and opens in the editor.</summary>
    public void OnPresetClick(PresetWidget entry)
    {
        var index = _presetWidgets.IndexOf(entry);
        if (index < 0 || entry._preset is not { } preset)
        {
            return;
        }

        SelectEntry(index);
        Equip();
        OpenEditorPage(preset);
    }

    /// <summary>Rename: the name window with the preset's name; the new name alone is stored.</summary>
    public void OnPresetRename(PresetWidget entry)
    {
        var index = _presetWidgets.IndexOf(entry);
        if (index < 0 || entry._preset is not { } preset || _presetNameWindow is not { } window)
        {
            return;
        }

        _currentPreset = index;
        window.Show(preset.Name, name =>
        {
            name = name.Trim();
            if (name.Length == 0)
            {
                Engine.Diagnostics.Log.Info("[Customization] an empty preset name is not taken; \"" + preset.Name + "\" keeps its name");
                return;
            }

            preset.Name = name;
            entry.Refresh();
            if (_currentPresetData is { } edited && edited.Id == preset.Id)
            {
                edited.Name = name;
                if (_presetNameText is { } text)
                {
                    text.Content = name;
                }
            }

            UserSettings.Save(preset);
        });
    }

    /// <summary>Delete: asks with the preset's name; the last preset cannot go.</summary>
    public void OnPresetDelete(PresetWidget entry)
    {
        var index = _presetWidgets.IndexOf(entry);
        if (_presetWidgets.Count <= 1 || index < 0 || entry._preset is not { } preset || _deleteWindow is not { } window)
        {
            return;
        }

        _currentPreset = index;
        window.Show(preset.Name + " ?", yes =>
        {
            if (!yes || _presetWidgets.Count <= 1)
            {
                return;
            }

            var at = _presetWidgets.IndexOf(entry);
            if (at < 0)
            {
                return;
            }

            _presetWidgets.RemoveAt(at);
            Discard(entry.Node);
            UserSettings.Remove(preset);
            if (preset.IsEquipped)
            {
                SelectEntry(0);
                Equip();
            }

            // The editor must not keep a deleted preset: applying it would bring it back as a new one.
            if (_currentPresetData is { } edited && edited.Id == preset.Id)
            {
                _currentPresetData = PresetData.Clone(UserSettings.GetEquipPreset());
            }

            _currentPreset = Math.Min(_currentPreset, _presetWidgets.Count - 1);
            RebuildPresetList();
        });
    }

    /// <summary>
    /// Equips the selected entry: walking the entries in order, the selected one is marked equipped and
    /// stored (the walk ends there if it already was), every other equipped one is unmarked and stored.
    /// </summary>
    public void Equip()
    {
        for (var i = 0; i < _presetWidgets.Count; i++)
        {
            var entry = _presetWidgets[i];
            if (entry._preset is not { } preset)
            {
                continue;
            }

            if (i == _currentPreset)
            {
                if (preset.IsEquipped)
                {
                    break;
                }

                preset.IsEquipped = true;
                entry.Refresh();
                UserSettings.Save(preset);
            }
            else if (preset.IsEquipped)
            {
                preset.IsEquipped = false;
                entry.Refresh();
                UserSettings.Save(preset);
            }
        }

        FlagPreview();
    }

    private void RebuildPresetList()
    {
        foreach (var widget in _presetWidgets)
        {
            Discard(widget.Node);
        }

        _presetWidgets.Clear();
        if (PlusEntry is { } plus)
        {
            Discard(plus.Node);
            PlusEntry = null;
        }

        var presets = UserSettings.GetPresets();
        foreach (var preset in presets)
        {
            AddPresetEntry(PresetData.Clone(preset));
        }

        if (_currentPreset == -1)
        {
            _currentPreset = presets.FindIndex(p => p.IsEquipped);
        }

        if (_currentPreset >= 0 && _currentPreset < _presetWidgets.Count)
        {
            _presetWidgets[_currentPreset].SetSelected(true);
        }

        PlusEntry = MakeEntry();
        if (PlusEntry is { } entry)
        {
            entry._onClick = OnPlusEntryClick;
            entry.Refresh();
        }
    }

    private PresetWidget AddPresetEntry(PresetData preset)
    {
        var widget = MakeEntry() ?? throw new InvalidOperationException("The preset page has no entry template.");
        widget._preset = preset;
        widget._onClick = OnPresetClick;
        widget._onRename = OnPresetRename;
        widget._onDelete = OnPresetDelete;
        widget.Refresh();
        _presetWidgets.Add(widget);
        return widget;
    }

    private PresetWidget? MakeEntry()
    {
        if (_presetWidgetTemplate is not { } template || _presetListContainer is not { } container)
        {
            return null;
        }

        return template.Instantiate(container).GetComponent<PresetWidget>();
    }

    private void SelectEntry(int index)
    {
        if (_currentPreset >= 0 && _currentPreset < _presetWidgets.Count)
        {
            _presetWidgets[_currentPreset].SetSelected(false);
        }

        _currentPreset = index;
        if (index >= 0 && index < _presetWidgets.Count)
        {
            _presetWidgets[index].SetSelected(true);
        }
    }
}
