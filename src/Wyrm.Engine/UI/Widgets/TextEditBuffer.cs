using System.Text;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>
/// The editing core of a single-line text field: caret, selection, insertion with validation by content
/// type and a character limit, deletion, caret moves and clipboard operations. No UI, so every editing
/// sequence is testable on its own. Caret and anchor count UTF-16 units and never split a surrogate pair.
/// </summary>
public sealed class TextEditBuffer
{
    private readonly StringBuilder _text = new();

    // The shown and plain strings are made once per change, not on every read (fields read them each frame).
    private int _version;
    private string _plain = string.Empty;
    private int _plainVersion;
    private string _display = string.Empty;
    private int _displayVersion;
    private ContentType _displayType;

    public string Text
    {
        get
        {
            if (_plainVersion != _version)
            {
                _plain = _text.ToString();
                _plainVersion = _version;
            }

            return _plain;
        }

        set
        {
            _text.Clear();
            _version++;
            Caret = Anchor = 0;
            Insert(value ?? string.Empty, replaceAll: true);
            Caret = Anchor = _text.Length;
        }
    }

    public int Length => _text.Length;

    public int Caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string SelectedText => _text.ToString(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Types text at the caret, replacing the selection; characters the field refuses are skipped.</summary>
    /// <returns>Whether the text changed.</returns>
    public bool Insert(ReadOnlySpan<char> input) => Insert(input, replaceAll: false);

    public bool Backspace()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret == 0)
        {
            return false;
        }

        var start = Caret - (Caret >= 2 && char.IsSurrogatePair(_text[Caret - 2], _text[Caret - 1]) ? 2 : 1);
        _text.Remove(start, Caret - start);
        _version++;
        Caret = Anchor = start;
        return true;
    }

    public bool Delete()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret >= _text.Length)
        {
            return false;
        }

        var count = Caret + 1 < _text.Length && char.IsSurrogatePair(_text[Caret], _text[Caret + 1]) ? 2 : 1;
        _text.Remove(Caret, count);
        _version++;
        return true;
    }

    public void MoveLeft(bool select)
    {
        if (HasSelection && !select)
        {
            Caret = Anchor = SelectionStart;
            return;
        }

        Caret = StepBack(Caret);
        if (!select)
        {
            Anchor = Caret;
        }
    }

    public void MoveRight(bool select)
    {
        if (HasSelection && !select)
        {
            Caret = Anchor = SelectionEnd;
            return;
        }

        Caret = StepForward(Caret);
        if (!select)
        {
            Anchor = Caret;
        }
    }

    public void MoveHome(bool select)
    {
        Caret = 0;
        if (!select)
        {
            Anchor = Caret;
        }
    }

    public void MoveEnd(bool select)
    {
        Caret = _text.Length;
        if (!select)
        {
            Anchor = Caret;
        }
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    /// <summary>Places the caret (e.g. where the field was clicked), clamped to the text.</summary>
    public void SetCaret(int position, bool select = false)
    {
        Caret = Math.Clamp(position, 0, _text.Length);
        if (Caret > 0 && Caret < _text.Length && char.IsLowSurrogate(_text[Caret]))
        {
            Caret--;
        }

        if (!select)
        {
            Anchor = Caret;
        }
    }

    /// <summary>Removes the selection and returns it (for the clipboard).</summary>
    public string Cut()
    {
        var text = SelectedText;
        DeleteSelection();
        return text;
    }

    /// <summary>What the field shows: the text, or one asterisk per character for passwords and PINs.</summary>
    public string DisplayText
    {
        get
        {
            if (_displayVersion != _version || _displayType != ContentType)
            {
                _display = ContentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : Text;
                _displayVersion = _version;
                _displayType = ContentType;
            }

            return _display;
        }
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        var start = SelectionStart;
        _text.Remove(start, SelectionEnd - start);
        _version++;
        Caret = Anchor = start;
        return true;
    }

    private bool Insert(ReadOnlySpan<char> input, bool replaceAll)
    {
        var changed = !replaceAll && DeleteSelection();
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            var units = pair ? 2 : 1;
            if (CharacterLimit > 0 && _text.Length + units > CharacterLimit)
            {
                break;
            }

            if (pair ? ContentType is ContentType.Standard or ContentType.Password : Accepts(c, Caret))
            {
                _text.Insert(Caret, input.Slice(i, units));
                _version++;
                Caret += units;
                changed = true;
            }

            i += units - 1;
        }

        Anchor = Caret;
        return changed;
    }

    private bool Accepts(char c, int position)
    {
        if (char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }

        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !Contains('-')) || (c == '.' && !Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetterOrDigit(c) || c is ' ' or '-' or '\'' or '_';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c, StringComparison.Ordinal);
            default:
                return true;
        }
    }

    private bool Contains(char c)
    {
        for (var i = 0; i < _text.Length; i++)
        {
            if (_text[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private int StepBack(int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsSurrogatePair(_text[i - 2], _text[i - 1]) ? i - 2 : i - 1;

    private int StepForward(int i) =>
        i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsSurrogatePair(_text[i], _text[i + 1]) ? i + 2 : i + 1;
}
