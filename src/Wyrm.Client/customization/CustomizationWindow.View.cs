using System.Collections;
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Snake;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>The editor page's strip: the head, one model per section colour, the tail, and the plus buttons around the selection.</summary>
public sealed partial class CustomizationWindow
{
    /// <summary>The tail's scale on the strip.</summary>
    public const float TAIL_SCALE = 1.5f;

    /// <summary>How far the tail reaches past the last slot, in canvas units before the screen's scale.</summary>
    public const float TAIL_REACH = 45f;

    /// <summary>Sections from the end over which the body tapers toward the tail.</summary>
    public const int TAPER_SECTIONS = 7;

    /// <summary>
    /// Builds what is missing of the strip (or, when forced, the head or the body again) from the edited
    /// preset, then colours it.
    /// </summary>
    public void RefreshDragonView(bool forceHeadRefresh, bool forceBodyRefresh)
    {
        if (_currentPresetData is not { } preset)
        {
            return;
        }

        _isGradientMode = preset.IsGradient;
        if (_head is null || forceHeadRefresh)
        {
            if (_head is { } old)
            {
                DestroyWidget(old);
                _head = null;
            }

            _currentHeadId = preset.HeadId;
            ShowHead();
        }

        if (_dWLBodyList.Count == 0 || forceBodyRefresh)
        {
            BuildBody(preset);
        }

        if (_dragonViewContainer?.GetComponent<StripFitter>() is { } fitter)
        {
            fitter.EndMargin = TAIL_REACH * _scaleOfAspectRatio;
        }

        RefreshColors();
        EnableApplyButton();
    }

    /// <summary>
    /// Colours the shown sections from the preset (by gradient in gradient mode), tapers the body's end and
    /// puts the tail in the last section's place, in the last section's colour.
    /// </summary>
    public void RefreshColors()
    {
        if (_currentPresetData is not { } preset || _currentBodyTypeId is not (0 or 1))
        {
            return;
        }

        var count = _bodyList.Count;
        var keys = preset.GetColorKeys(_currentBodyTypeId);
        for (var i = 0; i < count; i++)
        {
            Color color;
            if (_isGradientMode && keys is { Count: > 0 })
            {
                color = ColorGradient.Evaluate(keys, ColorGradient.SectionPosition(i, count));
            }
            else
            {
                color = _bodyColors is { } colors && i < colors.Count ? colors[i].GetColor() : UserSettingsDefaultColor;
            }

            _bodyList[i].SetColor(color);
        }

        ColorRoadMap();
        if (count == 0)
        {
            return;
        }

        _tail ??= MakeTail();
        Taper();
        if (_sectionHideTail is { Node.IsDestroyed: false } shown)
        {
            shown.Node.SetActive(true);
        }

        var last = _bodyList[^1];
        _sectionHideTail = last;
        last.Node.SetActive(false);
        if (_tail is { } tail)
        {
            tail.Node.SetParent(last.Node.Parent, worldPositionStays: false);
            tail.Transform.LocalPosition = Vector3.Zero;
            tail.Transform.LocalRotation = ModelTurn;
            tail.SetColor(last.GetColor());
        }
    }

    /// <summary>Selects section <paramref name="index"/>: it rises, the others come down, the plus buttons move round it.</summary>
    public void SelectSection(int index)
    {
        LowerAllBut(index);
        if (index == _currentBody)
        {
            return;
        }

        if (SectionWidget(_currentBody) is { } old)
        {
            old.MoveDown(true);
        }

        _currentBody = index;
        SectionWidget(index)?.MoveUp(true);
        _plusLeftButton?.ScaleHide();
        _plusRightButton?.ScaleHide();
        StartSequence(PlusButtonSequence(false));
    }

    /// <summary>A new section in the selected one's colour, before it; the same section stays selected.</summary>
    public void InsertBefore() => Insert(_currentBody, selectionMoves: true);

    /// <summary>A new section in the selected one's colour, after it.</summary>
    public void InsertAfter() => Insert(_currentBody + 1, selectionMoves: false);

    /// <summary>
    /// Deletes the selected section: only from a body of more than <see cref="MIN_SECTIONS"/> sections, and
    /// never the last one (the tail stands in its place).
    /// </summary>
    public void DeleteSection()
    {
        if (_dWLBodyList.Count < MIN_SECTIONS + 1 || _currentBody < 0 || _currentBody >= _dWLBodyList.Count - 1)
        {
            return;
        }

        var widget = _dWLBodyList[_currentBody];
        widget.MoveDown(true);
        widget.ScaleHide();
        _plusLeftButton?.ScaleHide();
        _plusRightButton?.ScaleHide();
        StartSequence(PlusButtonSequence(true));
    }

    /// <summary>A palette colour in colour mode: the selected section (or, in select-all mode, every section) takes it.</summary>
    public void PaintSelected(Color color)
    {
        if (_bodyColors is not { } colors)
        {
            return;
        }

        if (_isSelectAllMode)
        {
            for (var i = 0; i < colors.Count; i++)
            {
                colors[i] = new SerializableColor(color);
            }

            foreach (var section in _bodyList)
            {
                section.SetColor(color);
            }

            _tail?.SetColor(color);
        }
        else
        {
            PaintSection(_currentBody, color);
        }

        EnableApplyButton();
    }

    /// <summary>The count of section widgets on the strip.</summary>
    public int SectionCount => _dWLBodyList.Count;

    private static Color UserSettingsDefaultColor => Backend.UserSettings.GetDefaultColor();

    /// <summary>Paints one section (and the tail, for the last); false when it already had the colour.</summary>
    private bool PaintSection(int index, Color color)
    {
        if (_bodyColors is not { } colors || (uint)index >= (uint)colors.Count)
        {
            return false;
        }

        if (colors[index].GetColor() == color)
        {
            return false;
        }

        colors[index] = new SerializableColor(color);
        if (index < _bodyList.Count)
        {
            _bodyList[index].SetColor(color);
        }

        if (index == colors.Count - 1)
        {
            _tail?.SetColor(color);
        }

        ColorRoadMap();
        return true;
    }

    /// <summary>
    /// The pointer, held since a press on another section, came over section <paramref name="index"/>: a paint
    /// stroke. The section pressed and every section passed over take the brush's colour (the last one picked
    /// from the palette); a plain click only selects.
    /// </summary>
    private void OnSectionStroke(int index)
    {
        if (_shownTab != TAB_COLORS || _brushColor is not { } color || _isSelectAllMode || _strokeFrom < 0)
        {
            return;
        }

        var changed = false;
        if (!_strokeStarted)
        {
            _strokeStarted = true;
            changed |= PaintSection(_strokeFrom, color);
        }

        changed |= PaintSection(index, color);
        if (changed)
        {
            EnableApplyButton();
        }
    }

    private void OnSectionPressed(int index)
    {
        _strokeFrom = index;
        _strokeStarted = false;
    }

    private void Insert(int at, bool selectionMoves)
    {
        if (_bodyColors is not { } colors || _currentPresetData is null)
        {
            return;
        }

        var selected = _currentBody;
        var entry = (uint)selected < (uint)colors.Count ? colors[selected] : new SerializableColor(UserSettingsDefaultColor);
        if (MakeSection(entry.GetColor()) is not { } section)
        {
            return;
        }

        at = Math.Clamp(at, 0, _bodyList.Count);
        _bodyList.Insert(at, section);
        colors.Insert(at, entry);
        var widget = MakeSectionWidget(section, at);

        // In the strip: just before the left plus button, or just after the right one.
        if (selectionMoves && _plusLeftButton is { } left)
        {
            widget.Node.SetSiblingIndex(left.Node.SiblingIndex);
        }
        else if (!selectionMoves && _plusRightButton is { } right)
        {
            widget.Node.SetSiblingIndex(right.Node.SiblingIndex + 1);
        }

        for (var i = at; i < _dWLBodyList.Count; i++)
        {
            _dWLBodyList[i].SetIndexPosition(i + 1);
        }

        _dWLBodyList.Insert(at, widget);
        widget.ScaleToZero();
        widget.ScaleShow();
        if (selectionMoves)
        {
            _currentBody++;
        }

        RefreshColors();
        UpdateRoadMap();
        EnableApplyButton();
    }

    private IEnumerator PlusButtonSequence(bool withRemoval)
    {
        yield return Wait.RealSeconds(PLUS_BUTTON_DELAY);
        if (withRemoval && (uint)_currentBody < (uint)_dWLBodyList.Count)
        {
            var selected = _currentBody;
            var section = _bodyList[selected];
            _bodyList.RemoveAt(selected);
            _bodyColors?.RemoveAt(selected);
            for (var i = selected; i < _dWLBodyList.Count; i++)
            {
                _dWLBodyList[i].SetIndexPosition(i - 1);
            }

            var widget = _dWLBodyList[selected];
            if (ReferenceEquals(section, _sectionHideTail))
            {
                _sectionHideTail = null;
            }

            DestroyWidget(widget);
            yield return null;
            _dWLBodyList.Remove(widget);
            SectionWidget(_currentBody)?.MoveUp(true);
            RefreshColors();
            UpdateRoadMap();
            EnableApplyButton();
        }

        PlacePlusButtons();
        _plusLeftButton?.ScaleShow();
        if (_currentBody < _dWLBodyList.Count - 1)
        {
            _plusRightButton?.ScaleShow();
        }
    }

    /// <summary>The plus buttons either side of the selected section (the head is the strip's first place).</summary>
    private void PlacePlusButtons()
    {
        if (_plusLeftButton is not { } left || _plusRightButton is not { } right)
        {
            return;
        }

        // Both go to the end first, so the places below count the head and the sections only.
        left.Node.SetAsLastSibling();
        right.Node.SetAsLastSibling();
        left.Node.SetSiblingIndex(_currentBody + 1);
        right.Node.SetSiblingIndex(_currentBody + 3);
    }

    private void BuildBody(PresetData preset)
    {
        foreach (var widget in _dWLBodyList)
        {
            DestroyWidget(widget);
        }

        _dWLBodyList.Clear();
        _bodyList.Clear();
        _sectionHideTail = null;
        DestroyPlusButtons();
        if (_currentBodyTypeId == -1)
        {
            _currentBodyTypeId = preset.BodyId;
        }

        _bodyColors = preset.GetColorsSerializable(_currentBodyTypeId);
        var colors = _bodyColors ?? [];

        // A body of fewer than three sections has no section 2: its last one is selected.
        if (_currentBody >= colors.Count)
        {
            _currentBody = colors.Count - 1;
        }

        if (colors.Count == 0)
        {
            _currentBody = 0;
            _plusLeftButton = MakePlusButton(true);
            _plusRightButton = MakePlusButton(false);
            _plusRightButton.ScaleToZero();
            return;
        }

        for (var k = 0; k < colors.Count; k++)
        {
            if (k == _currentBody)
            {
                _plusLeftButton = MakePlusButton(true);
            }

            if (MakeSection(colors[k].GetColor()) is not { } section)
            {
                continue;
            }

            _bodyList.Add(section);
            var widget = MakeSectionWidget(section, k);
            _dWLBodyList.Add(widget);
            if (k == _currentBody)
            {
                widget.MoveUp(false);
                _plusRightButton = MakePlusButton(false);

                // Nothing can be inserted after the last section: the tail stands there.
                if (k == colors.Count - 1)
                {
                    _plusRightButton.ScaleToZero();
                }
            }
        }
    }

    private void ShowHead()
    {
        if (SnakeManager.Instance?.GetSnakeHead(_currentHeadId) is not { } template || MakeViewWidget() is not { } widget)
        {
            return;
        }

        var model = template.Template.Instantiate(_stage!.Root);
        var head = model.GetComponent<SnakeBodyBehaviour>();
        head?.SetCutOffZero();
        HideShadow(head);
        widget.SetChildGO(model, head?.GetCustomizationSize() ?? BUTTON_PLUS_SIZE, _scaleOfAspectRatio, SCALE_DEFAULT, Vector2.Zero, ModelTurn, Vector3.Zero, null);
        widget.SetIndexPosition(-1);
        widget.Node.SetAsFirstSibling();
        _head = widget;
    }

    private SnakeBodyBehaviour? MakeSection(Color color)
    {
        if (SnakeManager.Instance?.GetSnakeBody(_currentBodyTypeId) is not { } template || _stage is not { } stage)
        {
            return null;
        }

        var node = template.Template.Instantiate(stage.Root);
        node.SetActive(true);
        if (node.GetComponent<SnakeBodyBehaviour>() is not { } section)
        {
            Scene.Destroy(node);
            return null;
        }

        section.SetColor(color);
        section.SetShaderFloatVariable(SnakeBodyBehaviour.DissolveProgressId, 0f);
        section.SetCutOffZero();
        section.ModelActivation(true);
        HideShadow(section);
        return section;
    }

    private DragonViewWidget MakeSectionWidget(SnakeBodyBehaviour section, int index)
    {
        var widget = MakeViewWidget()!;
        var width = section.GetCustomizationSize();
        var solid = _currentBodyTypeId == 1;
        widget.SetChildGO(
            section.Node,
            width,
            _scaleOfAspectRatio,
            solid ? SCALE_SOLID_BODY : SCALE_SEGMENT_BODY,
            new Vector2(width * 0.25f, 0f),
            ModelTurn,
            solid ? OFFSET_SOLID_BODY : OFFSET_SEGMENT_BODY,
            SelectSection);
        widget.SetIndexPosition(index);
        widget.OnPressed = OnSectionPressed;
        widget.OnStroke = OnSectionStroke;
        return widget;
    }

    private DragonViewWidget MakePlusButton(bool left)
    {
        var widget = MakeViewWidget()!;
        var model = _plusButtonTemplate?.Instantiate(_stage!.Root) ?? new Node("Plus", _stage!.Root);
        widget.SetChildGO(model, BUTTON_PLUS_SIZE, _scaleOfAspectRatio, SCALE_DEFAULT, Vector2.Zero, Quaternion.Identity, Vector3.Zero, left ? _ => InsertBefore() : _ => InsertAfter());
        widget.SetIndexPosition(-1);
        return widget;
    }

    private DragonViewWidget? MakeViewWidget()
    {
        if (_dragonViewWidgetTemplate is not { } template || _dragonViewContainer is not { } container || _stage is not { } stage)
        {
            return null;
        }

        var node = template.Instantiate(container);
        var widget = node.GetComponent<DragonViewWidget>()!;
        if (widget._centerRect is { } centre)
        {
            widget._anchor = StageAnchor.Create(centre, stage);
        }

        return widget;
    }

    private SnakeBodyBehaviour? MakeTail()
    {
        if (SnakeManager.Instance is not { } registry || _stage is not { } stage)
        {
            return null;
        }

        var tails = registry.GetSnakeTailList();
        if ((uint)_currentBodyTypeId >= (uint)tails.Count)
        {
            return null;
        }

        var node = tails[_currentBodyTypeId].Template.Instantiate(stage.Root);
        node.SetActive(true);
        var tail = node.GetComponent<SnakeBodyBehaviour>();
        tail?.SetShaderFloatVariable(SnakeBodyBehaviour.DissolveProgressId, 0f);
        tail?.SetCutOffZero();
        HideShadow(tail);
        node.Transform.LocalScale = new Vector3(TAIL_SCALE);
        return tail;
    }

    /// <summary>The last sections shrink toward the tail: full size from the eighth from the end on.</summary>
    private void Taper()
    {
        var count = _bodyList.Count;
        for (var j = 0; j < count; j++)
        {
            var section = _bodyList[count - 1 - j];
            var t = Math.Min(j / (float)TAPER_SECTIONS, 1f);
            Vector3 scale;
            if (_currentBodyTypeId == 0)
            {
                scale = new Vector3((0.5f + (0.5f * t)) * 1.5f);
            }
            else
            {
                var s = SCALE_SOLID_BODY;
                scale = new Vector3(
                    (0.5f + (t * (s.X - 0.5f))) * 1.5f,
                    (0.5f + (t * (s.Y - 0.5f))) * 1.5f,
                    (0.5f + (t * (s.Z - 0.5f))) * 1.5f);
            }

            section.Transform.LocalScale = scale;
        }
    }

    /// <summary>Every section but <paramref name="index"/> comes down, and select-all mode ends.</summary>
    private void LowerAllBut(int index)
    {
        for (var i = 0; i < _dWLBodyList.Count; i++)
        {
            if (i != index && _dWLBodyList[i].IsUp)
            {
                _dWLBodyList[i].MoveDown(true);
            }
        }

        _isSelectAllMode = false;
    }

    /// <summary>Empties the strip: head and body type not shown, section 2 selected, every widget gone.</summary>
    private void ClearView()
    {
        _currentHeadId = -1;
        _currentBodyTypeId = -1;
        _currentBody = 2;
        foreach (var widget in _dWLBodyList)
        {
            DestroyWidget(widget);
        }

        _dWLBodyList.Clear();
        _bodyList.Clear();
        if (_head is { } head)
        {
            DestroyWidget(head);
        }

        _head = null;
        DestroyPlusButtons();
        DestroyTail();
        _sectionHideTail = null;
        if (_dragonViewContainer is { } container)
        {
            for (var i = container.ChildCount - 1; i >= 0; i--)
            {
                Discard(container.GetChild(i));
            }
        }
    }

    private void DestroyPlusButtons()
    {
        if (_plusLeftButton is { } left)
        {
            DestroyWidget(left);
        }

        if (_plusRightButton is { } right)
        {
            DestroyWidget(right);
        }

        _plusLeftButton = null;
        _plusRightButton = null;
    }

    private void DestroyTail()
    {
        if (_tail is { Node.IsDestroyed: false } tail)
        {
            Scene.Destroy(tail.Node);
        }

        _tail = null;
    }

    /// <summary>Destroys a slot and its model (the tail, when it stands in this slot, is kept for the next last section).</summary>
    private void DestroyWidget(DragonViewWidget widget)
    {
        if (_tail is { } tail && widget._anchor?.Holder is { } holder && ReferenceEquals(tail.Node.Parent, holder) && _stage is { } stage)
        {
            tail.Node.SetParent(stage.Root, worldPositionStays: false);
        }

        if (widget.Model is { IsDestroyed: false } model)
        {
            Scene.Destroy(model);
        }

        Discard(widget.Node);
    }

    /// <summary>
    /// Off, out of its parent and destroyed at the frame's end: the strip's and the road map's places count
    /// only the living at once, and a gone slot's model no longer shows.
    /// </summary>
    private static void Discard(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        node.SetActive(false);
        node.SetParent(null, worldPositionStays: false);
        node.Scene.Destroy(node);
    }

    private DragonViewWidget? SectionWidget(int index) => (uint)index < (uint)_dWLBodyList.Count ? _dWLBodyList[index] : null;

    private static void HideShadow(SnakeBodyBehaviour? section)
    {
        if (section?.Shadow is { } shadow)
        {
            shadow.Node.SetActive(false);
        }
    }

    /// <summary>One icon per section colour of the shown body type, added or removed at the end.</summary>
    private void UpdateRoadMap()
    {
        if (_roadMapContainer is not { } container || _roadMapIconTemplate is not { } template)
        {
            return;
        }

        var wanted = _bodyColors?.Count ?? 0;
        while (container.ChildCount < wanted)
        {
            template.Instantiate(container);
        }

        for (var i = container.ChildCount - 1; i >= wanted; i--)
        {
            Discard(container.GetChild(i));
        }

        ColorRoadMap();
    }

    /// <summary>The road map's icons show the sections' colours.</summary>
    private void ColorRoadMap()
    {
        if (_roadMapContainer is not { } container)
        {
            return;
        }

        for (var i = 0; i < container.ChildCount && i < _bodyList.Count; i++)
        {
            if (container.GetChild(i).GetComponentInChildren<Image>() is { } image)
            {
                image.Color = _bodyList[i].GetColor();
            }
        }
    }
}
