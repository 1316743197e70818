/*
 * Turns pointer presses and per-frame key states into edits of a TextEditBuffer, and shows the
 * result through a separate text component. While the field is selected, Update advances the blink
 * clock and passes the current keyboard to HandleKeyboard, which edits the buffer and raises the
 * events. Refresh then copies the buffer to the text component and toggles the placeholder;
 * LateUpdate repeats it each frame, so direct changes to the buffer show too. Two child graphics
 * made in Awake read the same buffer and blink clock to draw the selection and the caret, so their
 * place among the children matters.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI.Drawing;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>
/// A single-line text field: focused by a press, it takes typed text in any script, moves and selects
/// with the arrows, Home and End (Shift extends), deletes with Backspace and Delete, and copies, cuts
/// and pastes with Ctrl+C/X/V. Enter submits; Escape restores the text it had when focused.
/// </summary>
public sealed class InputField : Selectable
{
    private Text? _textComponent;
    /// <summary>
    /// Text taken on selection and put back by Escape.
    /// </summary>
    private string _focusText = string.Empty;
    /// <summary>
    /// Unscaled seconds since the caret last restarted; it is set to zero on selection, press and
    /// edit so the caret shows at once.
    /// </summary>
    private float _blink;
    private InputCaret? _caret;
    private InputCaret? _selection;

    public TextEditBuffer Buffer { get; } = new();

    /// <summary>Shows the typed text; wrapping is turned off (the field is one line), and so are tags: what is typed is shown.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
            {
                value.Wrap = false;
                value.RichText = false;
            }
        }
    }

    /// <summary>Shown while the field is empty ("Enter a name...").</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Setting the text refreshes the display but does not raise OnValueChanged here; only keyboard
    /// edits do.
    /// </summary>
    public string Text
    {
        get => Buffer.Text;
        set
        {
            Buffer.Text = value;
            Refresh();
        }
    }

    public int CharacterLimit
    {
        get => Buffer.CharacterLimit;
        set => Buffer.CharacterLimit = value;
    }

    public ContentType ContentType
    {
        get => Buffer.ContentType;
        set => Buffer.ContentType = value;
    }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Blinks per second of the caret; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>
    /// HasSelection here is the widget's own selected state from Selectable, not
    /// Buffer.HasSelection, which means a selected range of text.
    /// </summary>
    public bool IsFocused => HasSelection;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>
    /// Raised on deselection, so it also follows a submit and a cancel; after Escape it carries the
    /// restored text.
    /// </summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    protected override bool KeepsSelectedLook => true;

    /// <summary>
    /// Visible for the first half of each blink period. At a rate of 0.85 the period is about 1.18
    /// s: at 0.5 s the phase is 0.425 and the caret shows, at 0.7 s it is 0.595 and the caret is
    /// hidden.
    /// </summary>
    internal bool CaretVisible => IsFocused && (CaretBlinkRate <= 0f || (_blink * CaretBlinkRate % 1f) < 0.5f);

    public override void OnSelect()
    {
        base.OnSelect();
        _focusText = Buffer.Text;
        Buffer.MoveEnd(select: false);
        _blink = 0f;
    }

    public override void OnDeselect()
    {
        // The base call clears HasSelection first, so OnEndEdit listeners already see IsFocused as
        // false.
        base.OnDeselect();
        OnEndEdit.Invoke(Buffer.Text);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable() && _textComponent is not null)
        {
            // CaretIndexAt needs a text component to measure, hence the null check above.
            Buffer.SetCaret(CaretIndexAt(data.Position), select: false);
            _blink = 0f;
        }
    }

    /// <summary>Applies one frame of keyboard input; the update hook calls it while focused.</summary>
    public void HandleKeyboard(IUIKeyboard keys)
    {
        // Gathers every edit of the frame so that listeners get one OnValueChanged, after the last
        // edit. Steps run in a fixed order (insert, Backspace, Delete, caret moves) whatever order
        // the keys went down in.
        var changed = false;
        var shift = keys.Shift;
        if (keys.Control)
        {
            if (keys.IsPressed(UIKey.A))
            {
                Buffer.SelectAll();
            }

            // Copy and cut skip masked content, so the hidden characters do not reach the
            // clipboard.
            if (keys.IsPressed(UIKey.C) && Buffer.HasSelection && ContentType is not (ContentType.Password or ContentType.Pin))
            {
                keys.SetClipboard(Buffer.SelectedText);
            }

            if (keys.IsPressed(UIKey.X) && Buffer.HasSelection && ContentType is not (ContentType.Password or ContentType.Pin))
            {
                keys.SetClipboard(Buffer.Cut());
                changed = true;
            }

            if (keys.IsPressed(UIKey.V))
            {
                changed |= Buffer.Insert(keys.GetClipboard());
            }
        }
        else
        {
            // Typed text is read only without Control, so a shortcut's letter is not inserted as
            // well.
            changed |= keys.TypedText.Length > 0 && Buffer.Insert(keys.TypedText);
        }

        if (keys.IsPressed(UIKey.Backspace))
        {
            changed |= Buffer.Backspace();
        }

        if (keys.IsPressed(UIKey.Delete))
        {
            changed |= Buffer.Delete();
        }

        if (keys.IsPressed(UIKey.Left))
        {
            Buffer.MoveLeft(shift);
        }

        if (keys.IsPressed(UIKey.Right))
        {
            Buffer.MoveRight(shift);
        }

        if (keys.IsPressed(UIKey.Home))
        {
            Buffer.MoveHome(shift);
        }

        if (keys.IsPressed(UIKey.End))
        {
            Buffer.MoveEnd(shift);
        }

        if (changed)
        {
            _blink = 0f;
            Refresh();
            OnValueChanged.Invoke(Buffer.Text);
        }

        if (keys.IsPressed(UIKey.Enter))
        {
            // Submit is raised before focus is given up, so OnSubmit comes ahead of OnEndEdit. The
            // IsFocused test below keeps OnDeselect from running twice when the event system has
            // already deselected the field.
            OnSubmit.Invoke(Buffer.Text);
            EventSystem.Current?.SetSelected(null);
            if (IsFocused)
            {
                // No event system (tests): leave the field by hand.
                OnDeselect();
            }
        }
        else if (keys.IsPressed(UIKey.Escape))
        {
            // Restoring before deselecting makes OnEndEdit report the old text. Enter is tested
            // first, so it wins if both keys are pressed in one frame.
            Buffer.Text = _focusText;
            Refresh();
            EventSystem.Current?.SetSelected(null);
            if (IsFocused)
            {
                OnDeselect();
            }
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // The selection is drawn under the text, the caret over it.
        var selection = new Node("Selection", Node);
        selection.AddComponent<RectTransform>().Stretch();
        _selection = selection.AddComponent(new InputCaret(this, caret: false));
        var node = new Node("Caret", Node);
        node.AddComponent<RectTransform>().Stretch();
        _caret = node.AddComponent(new InputCaret(this, caret: true));
    }

    protected internal override void Update()
    {
        // A field that is made non-interactable while focused keeps its focus, but takes no keys
        // and its blink clock stops.
        if (!IsFocused || !IsInteractable())
        {
            return;
        }

        _blink += Time.UnscaledDeltaTime;
        if (UIKeyboard.Current is { } keys)
        {
            HandleKeyboard(keys);
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        Refresh();

        // The caret draws after the text and the selection before it: keep them the last and first children.
        if (_caret is not null && _caret.Node.SiblingIndex != Node.ChildCount - 1)
        {
            _caret.Node.SetAsLastSibling();
        }

        if (_selection is not null && _selection.Node.SiblingIndex != 0)
        {
            _selection.Node.SetAsFirstSibling();
        }
    }

    private void Refresh()
    {
        if (_textComponent is not null)
        {
            _textComponent.Content = Buffer.DisplayText;
        }

        // The active state is compared first, so SetActive is called only when the buffer turns
        // empty or stops being empty.
        if (Placeholder is not null && Placeholder.Node.ActiveSelf != (Buffer.Length == 0))
        {
            Placeholder.Node.SetActive(Buffer.Length == 0);
        }
    }

    /// <summary>The caret index nearest a point in UI space, measuring the shown text.</summary>
    private int CaretIndexAt(Vector2 screenPoint)
    {
        var text = _textComponent!;
        // Bring the shown text up to date before reading its lines. The index found is used on the
        // buffer unchanged, so DisplayText must have one character for each buffer character,
        // masked or not.
        text.Content = Buffer.DisplayText;
        var lines = text.Lines;
        if (lines.Count == 0)
        {
            return 0;
        }

        var localX = text.RectTransform.ScreenToLocal(screenPoint).X - lines[0].X;
        var shown = lines[0].Content.AsSpan();
        var measurer = TextMeasurement.Current;
        var best = 0;
        var bestDistance = MathF.Abs(localX);
        for (var i = 1; i <= shown.Length; i++)
        {
            // Compares the press with the width of each prefix. With widths 0, 10 and 18 and a
            // press at 12 the distances are 12, 2 and 6, giving index 1; a tie keeps the lower
            // index, and a press left of the text gives 0.
            var d = MathF.Abs(localX - measurer.MeasureWidth(shown[..i], text.ResolvedFontSize));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Draws the field's selection (under its text) or its caret (over it).</summary>
    private sealed class InputCaret(InputField field, bool caret) : Graphic
    {
        protected internal override void Populate(UIDrawList list, in Matrix4x4 matrix, float alpha, in ClipState clip)
        {
            if (!field.IsFocused || field.TextComponent is not { } text)
            {
                return;
            }

            // Boxes are placed with the text's matrix rather than the one passed in, because their
            // coordinates come from the text's lines.
            var m = text.Node.Transform.LocalToWorldMatrix;
            var lines = text.Lines;
            var measurer = TextMeasurement.Current;
            var size = text.ResolvedFontSize > 0 ? text.ResolvedFontSize : text.FontSize;
            var lineHeight = measurer.LineHeight(size);
            var first = lines.Count > 0 ? lines[0] : default;
            var shown = first.Content ?? string.Empty;
            var rect = text.RectTransform.Rect;
            var x0 = lines.Count > 0 ? first.X : (int)text.Alignment % 3 switch { 0 => rect.X, 1 => rect.Center.X, _ => rect.XMax };
            var top = lines.Count > 0 ? first.Y : (int)text.Alignment / 3 switch { 0 => rect.YMax, 1 => rect.Center.Y + (lineHeight / 2f), _ => rect.Y + lineHeight };
            // The index is capped because the first line may hold fewer characters than the
            // buffer.
            float XAt(int index) => x0 + measurer.MeasureWidth(shown.AsSpan(0, Math.Min(index, shown.Length)), size);

            var buffer = field.Buffer;
            if (!caret && buffer.HasSelection)
            {
                AddBox(list, XAt(buffer.SelectionStart), XAt(buffer.SelectionEnd), top - lineHeight, top, m, field.SelectionColor with { A = field.SelectionColor.A * alpha }, clip);
            }

            if (caret && field.CaretVisible)
            {
                var x = XAt(buffer.Caret);
                // The caret grows with the font but is at least one unit wide: size 28 gives 2,
                // size 12 gives 1.
                AddBox(list, x, x + MathF.Max(1f, size / 14f), top - lineHeight, top, m, field.CaretColor with { A = field.CaretColor.A * alpha }, clip);
            }
        }

        private static void AddBox(UIDrawList list, float x0, float x1, float y0, float y1, in Matrix4x4 m, Color color, in ClipState clip)
        {
            // Each corner is transformed on its own, so the box follows rotated or scaled text.
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = ToScreen(new Vector2(x0, y0), m);
            corners[1] = ToScreen(new Vector2(x0, y1), m);
            corners[2] = ToScreen(new Vector2(x1, y1), m);
            corners[3] = ToScreen(new Vector2(x1, y0), m);
            list.AddQuad(null, corners, new Rect(0f, 0f, 1f, 1f), color, clip);
        }
    }
}
