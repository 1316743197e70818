using System.Numerics;
using Wyrm.Engine.UI.Drawing;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Engine.UI;

/// <summary>
/// A block of text inside its element's rectangle: size, colour, alignment, word wrapping and best fit.
/// With <see cref="RichText"/> on, "&lt;b&gt;" and "&lt;/b&gt;" mark bold runs and are not shown.
/// Lines are laid out again only when the text, its settings, the rectangle or the measurer change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private const string BoldOpen = "<b>";
    private const string BoldClose = "</b>";

    private readonly List<TextLine> _lines = [];
    private readonly List<(int Start, int End)> _boldRuns = [];
    private string _content = string.Empty;
    private string _plain = string.Empty;
    private bool _richText = true;
    private LayoutKey _laidOut;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(value, _content))
            {
                _content = value;
                ParseTags();
            }
        }
    }

    /// <summary>Whether bold tags in <see cref="Content"/> are read as markup (on) or shown as typed (off).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                ParseTags();
            }
        }
    }

    /// <summary>The characters shown: <see cref="Content"/> without its tags.</summary>
    public string DisplayedText => _plain;

    /// <summary>Whether any run is bold (the back end then picks a face per run).</summary>
    public bool HasStyledRuns => _boldRuns.Count > 0;

    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces (and inside words longer than the line) to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Drop lines that do not fit the height.</summary>
    public bool Truncate { get; set; }

    /// <summary>Pick the largest size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> that fits.</summary>
    public bool BestFit { get; set; }

    public int MinFontSize { get; set; } = 10;

    public int MaxFontSize { get; set; } = 40;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The size actually used by the last layout (differs from <see cref="FontSize"/> with best fit).</summary>
    public int ResolvedFontSize { get; private set; }

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth => MeasureUnwrapped(FontSize);

    /// <summary>The face of the character at <paramref name="index"/> of <see cref="DisplayedText"/>.</summary>
    public FontStyle StyleAt(int index)
    {
        var runs = _boldRuns;
        for (var i = 0; i < runs.Count; i++)
        {
            if (index < runs[i].Start)
            {
                break;
            }

            if (index < runs[i].End)
            {
                return FontStyle.Bold;
            }
        }

        return FontStyle.Regular;
    }

    /// <summary>Width of <paramref name="length"/> shown characters from <paramref name="start"/>, each run in its face.</summary>
    public float MeasureRange(int start, int length, float fontSize)
    {
        var measurer = TextMeasurement.Current;
        var span = _plain.AsSpan(start, length);
        if (_boldRuns.Count == 0)
        {
            return measurer.MeasureWidth(span, fontSize);
        }

        var width = 0f;
        var end = start + length;
        var position = start;
        while (position < end)
        {
            var style = StyleAt(position);
            var runEnd = position + 1;
            while (runEnd < end && StyleAt(runEnd) == style)
            {
                runEnd++;
            }

            width += measurer.MeasureWidth(_plain.AsSpan(position, runEnd - position), fontSize, style);
            position = runEnd;
        }

        return width;
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            var width = RectTransform.Size.X;
            return LineCount(FontSize, Wrap && width > 0f ? width : float.MaxValue) * TextMeasurement.Current.LineHeight(FontSize) * LineSpacing;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void Populate(UIDrawList list, in Matrix4x4 matrix, float alpha, in ClipState clip)
    {
        if (_plain.Length == 0 || DrawColor(alpha).A <= 0f)
        {
            return;
        }

        EnsureLayout();
        list.AddText(this, matrix, alpha, clip);
    }

    private void EnsureLayout()
    {
        var key = new LayoutKey(_plain, _boldRuns.Count, FontSize, RectTransform.Size, Alignment, Wrap, Truncate, BestFit, MinFontSize, MaxFontSize, LineSpacing, TextMeasurement.Current);
        if (key == _laidOut)
        {
            return;
        }

        _laidOut = key;
        var size = RectTransform.Size;
        var fontSize = FontSize;
        if (BestFit)
        {
            // Binary search for the largest size that fits: each size measured may cost the back end
            // a font atlas, so a handful are tried rather than every one from the largest down.
            var low = Math.Min(MinFontSize, MaxFontSize);
            var high = MaxFontSize;
            while (low < high)
            {
                var mid = low + ((high - low + 1) / 2);
                if (Fits(mid, size))
                {
                    low = mid;
                }
                else
                {
                    high = mid - 1;
                }
            }

            fontSize = low;
        }

        ResolvedFontSize = fontSize;
        _lines.Clear();
        var measurer = TextMeasurement.Current;
        var lineHeight = measurer.LineHeight(fontSize) * LineSpacing;
        var maxWidth = Wrap && size.X > 0f ? size.X : float.MaxValue;
        var total = LineCount(fontSize, maxWidth);
        if (Truncate && lineHeight > 0f)
        {
            total = Math.Min(total, Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / lineHeight)));
        }

        var rect = RectTransform.Rect;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var blockHeight = total * lineHeight;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Y + blockHeight,
        };

        var index = 0;
        foreach (var (start, length) in new LineBreaker(this, fontSize, maxWidth))
        {
            if (index >= total)
            {
                break;
            }

            var content = _plain.Substring(start, length);
            var width = MeasureRange(start, length, fontSize);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - (width * 0.5f),
                _ => rect.XMax - width,
            };
            _lines.Add(new TextLine(content, x, top - (index * lineHeight), width, start));
            index++;
        }
    }

    /// <summary>Splits the content into the shown characters and the bold runs; runs once per change.</summary>
    private void ParseTags()
    {
        _boldRuns.Clear();
        if (!_richText || !_content.Contains('<', StringComparison.Ordinal))
        {
            _plain = _content;
            return;
        }

        var shown = new System.Text.StringBuilder(_content.Length);
        var boldFrom = -1;
        for (var i = 0; i < _content.Length; i++)
        {
            if (_content.AsSpan(i).StartsWith(BoldOpen, StringComparison.Ordinal))
            {
                boldFrom = boldFrom < 0 ? shown.Length : boldFrom;
                i += BoldOpen.Length - 1;
            }
            else if (_content.AsSpan(i).StartsWith(BoldClose, StringComparison.Ordinal))
            {
                AddRun(boldFrom, shown.Length);
                boldFrom = -1;
                i += BoldClose.Length - 1;
            }
            else
            {
                shown.Append(_content[i]);
            }
        }

        // An unclosed tag runs to the end, as a reader would expect.
        AddRun(boldFrom, shown.Length);
        _plain = shown.ToString();
    }

    private void AddRun(int start, int end)
    {
        if (start < 0 || end <= start)
        {
            return;
        }

        if (_boldRuns.Count > 0 && _boldRuns[^1].End == start)
        {
            _boldRuns[^1] = (_boldRuns[^1].Start, end);
            return;
        }

        _boldRuns.Add((start, end));
    }

    private bool Fits(int fontSize, Vector2 size)
    {
        var measurer = TextMeasurement.Current;
        var maxWidth = Wrap && size.X > 0f ? size.X : float.MaxValue;
        if (!Wrap && MeasureUnwrapped(fontSize) > size.X)
        {
            return false;
        }

        return LineCount(fontSize, maxWidth) * measurer.LineHeight(fontSize) * LineSpacing <= size.Y + 0.01f
            && (!Wrap || LongestWord(fontSize) <= size.X);
    }

    private float LongestWord(int fontSize)
    {
        var longest = 0f;
        var span = _plain.AsSpan();
        var start = 0;
        for (var i = 0; i <= span.Length; i++)
        {
            if (i == span.Length || span[i] is ' ' or '\n')
            {
                longest = MathF.Max(longest, MeasureRange(start, i - start, fontSize));
                start = i + 1;
            }
        }

        return longest;
    }

    private float MeasureUnwrapped(int fontSize)
    {
        var widest = 0f;
        var span = _plain.AsSpan();
        var start = 0;
        for (var i = 0; i <= span.Length; i++)
        {
            if (i == span.Length || span[i] == '\n')
            {
                widest = MathF.Max(widest, MeasureRange(start, i - start, fontSize));
                start = i + 1;
            }
        }

        return widest;
    }

    private int LineCount(int fontSize, float maxWidth)
    {
        if (_plain.Length == 0)
        {
            return 0;
        }

        var count = 0;
        foreach (var _ in new LineBreaker(this, fontSize, maxWidth))
        {
            count++;
        }

        return count;
    }

    private readonly record struct LayoutKey(
        string Content, int BoldRuns, int FontSize, Vector2 Size, TextAnchor Alignment, bool Wrap, bool Truncate, bool BestFit,
        int Min, int Max, float LineSpacing, ITextMeasurer Measurer);

    /// <summary>Greedy word wrap over a string, yielding (start, length) of each line without allocating.</summary>
    private struct LineBreaker(Text owner, int fontSize, float maxWidth)
    {
        private readonly string _text = owner._plain;
        private int _pos;
        private bool _done;

        public (int Start, int Length) Current { get; private set; }

        public readonly LineBreaker GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }

            var text = _text;
            var start = _pos;
            var newline = text.IndexOf('\n', start);
            var paragraphEnd = newline < 0 ? text.Length : newline;
            var span = text.AsSpan(start, paragraphEnd - start);
            if (owner.MeasureRange(start, span.Length, fontSize) <= maxWidth)
            {
                Current = (start, span.Length);
                NextParagraph(paragraphEnd);
                return true;
            }

            // Longest prefix that fits, preferring to end at a space; a word longer than the line is cut.
            var fit = 0;
            var lastSpace = -1;
            var width = 0f;
            for (var i = 0; i < span.Length; i++)
            {
                width += owner.MeasureRange(start + i, 1, fontSize);
                if (width > maxWidth)
                {
                    if (span[i] == ' ')
                    {
                        lastSpace = i;
                    }

                    break;
                }

                fit = i + 1;
                if (span[i] == ' ')
                {
                    lastSpace = i;
                }
            }

            var length = lastSpace > 0 ? lastSpace : Math.Max(1, fit);
            Current = (start, length);
            _pos = start + length;
            while (_pos < paragraphEnd && _text[_pos] == ' ')
            {
                _pos++;
            }

            if (_pos == paragraphEnd)
            {
                NextParagraph(paragraphEnd);
            }

            return true;
        }

        private void NextParagraph(int paragraphEnd)
        {
            if (paragraphEnd >= _text.Length)
            {
                _done = true;
            }
            else
            {
                _pos = paragraphEnd + 1;
            }
        }
    }
}
