using System.Text.Json;

namespace Wyrm.Client.Customization;

/// <summary>
/// Ctrl+Z: a short history of the edited copy. Every edit ends by enabling the apply button, which notes the
/// state if it differs from the last one noted; undo goes back to the one before and builds the view again.
/// The history starts afresh whenever the editor page opens.
/// </summary>
public sealed partial class CustomizationWindow
{
    /// <summary>States kept for undo, the one at opening included.</summary>
    public const int HISTORY_LENGTH = 40;

    private readonly List<EditState> _history = [];
    private bool _restoring;

    /// <summary>Back to the state before the last edit of the copy; false when there is none.</summary>
    public bool Undo()
    {
        if (!IsEditorPageShown || _history.Count < 2 || _currentPresetData is not { } preset)
        {
            return false;
        }

        _history.RemoveAt(_history.Count - 1);
        var state = _history[^1];
        var copy = JsonSerializer.Deserialize<PresetData>(state.Preset, PresetJson.Options)!;

        // The copy is edited in place (its lists are the ones the view shows), so its contents go back, not the object.
        preset.BodyData = copy.BodyData;
        preset.IsGradient = state.IsGradient;
        _restoring = true;
        try
        {
            var tab = _shownTab;
            DestroyTail();
            _currentHeadId = state.HeadId;
            _currentBodyTypeId = state.BodyTypeId;
            _currentBody = state.SelectedSection;
            if (_head is { } head)
            {
                DestroyWidget(head);
                _head = null;
            }

            ShowHead();
            BuildBody(preset);
            _isGradientMode = state.IsGradient;
            UpdateRoadMap();
            if (tab == TAB_GRADIENTS)
            {
                _gradientScroll?.Show(this, preset, _currentBodyTypeId);
            }

            RefreshColors();
        }
        finally
        {
            _restoring = false;
        }

        return true;
    }

    private void ResetHistory() => _history.Clear();

    private void NoteEdit()
    {
        if (_restoring || _currentPresetData is not { } preset || _currentBodyTypeId == -1)
        {
            return;
        }

        var state = new EditState(JsonSerializer.Serialize(preset, PresetJson.Options), _currentHeadId, _currentBodyTypeId, _isGradientMode, _currentBody);
        if (_history.Count > 0 && _history[^1].SameLook(state))
        {
            return;
        }

        _history.Add(state);
        if (_history.Count > HISTORY_LENGTH)
        {
            _history.RemoveAt(0);
        }
    }

    /// <summary>The copy as written out, and what the view shows of it beyond the copy.</summary>
    private sealed record EditState(string Preset, int HeadId, int BodyTypeId, bool IsGradient, int SelectedSection)
    {
        // The copy's own flags change only when saved; the look is its colours, keys and what the view shows.
        public bool SameLook(EditState other) =>
            Preset == other.Preset && HeadId == other.HeadId && BodyTypeId == other.BodyTypeId && IsGradient == other.IsGradient;
    }
}
