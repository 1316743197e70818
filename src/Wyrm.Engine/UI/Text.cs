using System.Numerics;
using Wyrm.Engine.UI.Drawing;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Engine.UI;

/// <summary>
/// A block of text inside its element's rectangle: size, colour, alignment, word wrapping and best fit.
/// Lines are laid out again only when the text, its settings, the rectangle or the measurer change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private readonly List<TextLine> _lines = [];
    private string _content = string.Empty;
    private string _display = string.Empty;
    private bool _richText;
    private LayoutKey _laidOut;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(value, _content))
            {
                // Widgets write their cached strings every refresh; the same string needs no new markup pass.
                return;
            }

            _content = value;
            UpdateDisplay();
        }
    }

    /// <summary>
    /// Reads a content wrapped whole in "&lt;b&gt;" and "&lt;/b&gt;" as bold text: the tags are neither
    /// laid out nor drawn, and <see cref="IsBold"/> tells the back end. Other markup stays as it is.
    /// </summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            UpdateDisplay();
        }
    }

    /// <summary>The characters laid out and drawn: the content without its markup.</summary>
    public string DisplayContent => _display;

    /// <summary>Whether the content is drawn bold (a rich text wrapped in "&lt;b&gt;").</summary>
    public bool IsBold { get; private set; }

    /// <summary>The face the text is measured and drawn in.</summary>
    public FontStyle Style => IsBold ? FontStyle.Bold : FontStyle.Regular;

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
        if (_display.Length == 0 || DrawColor(alpha).A <= 0f)
        {
            return;
        }

        EnsureLayout();
        list.AddText(this, matrix, alpha, clip);
    }

    private void EnsureLayout()
    {
        var key = new LayoutKey(_display, FontSize, RectTransform.Size, Alignment, Wrap, Truncate, BestFit, MinFontSize, MaxFontSize, LineSpacing, TextMeasurement.Current);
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
        foreach (var (start, length) in new LineBreaker(_display, fontSize, maxWidth, Style))
        {
            if (index >= total)
            {
                break;
            }

            var content = _display.Substring(start, length);
            var width = measurer.MeasureWidth(content, fontSize, Style);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - (width * 0.5f),
                _ => rect.XMax - width,
            };
            _lines.Add(new TextLine(content, x, top - (index * lineHeight), width));
            index++;
        }
    }

    private void UpdateDisplay()
    {
        const string Open = "<b>";
        const string Close = "</b>";
        IsBold = _richText && _content.Length >= Open.Length + Close.Length
            && _content.StartsWith(Open, StringComparison.Ordinal) && _content.EndsWith(Close, StringComparison.Ordinal);
        _display = IsBold ? _content[Open.Length..^Close.Length] : _content;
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
        var measurer = TextMeasurement.Current;
        var longest = 0f;
        var span = _display.AsSpan();
        var start = 0;
        for (var i = 0; i <= span.Length; i++)
        {
            if (i == span.Length || span[i] is ' ' or '\n')
            {
                longest = MathF.Max(longest, measurer.MeasureWidth(span[start..i], fontSize, Style));
                start = i + 1;
            }
        }

        return longest;
    }

    private float MeasureUnwrapped(int fontSize)
    {
        var measurer = TextMeasurement.Current;
        var widest = 0f;
        var span = _display.AsSpan();
        var start = 0;
        for (var i = 0; i <= span.Length; i++)
        {
            if (i == span.Length || span[i] == '\n')
            {
                widest = MathF.Max(widest, measurer.MeasureWidth(span[start..i], fontSize, Style));
                start = i + 1;
            }
        }

        return widest;
    }

    private int LineCount(int fontSize, float maxWidth)
    {
        if (_display.Length == 0)
        {
            return 0;
        }

        var count = 0;
        foreach (var _ in new LineBreaker(_display, fontSize, maxWidth, Style))
        {
            count++;
        }

        return count;
    }

    private readonly record struct LayoutKey(
        string Content, int FontSize, Vector2 Size, TextAnchor Alignment, bool Wrap, bool Truncate, bool BestFit,
        int Min, int Max, float LineSpacing, ITextMeasurer Measurer);

    /// <summary>Greedy word wrap over a string, yielding (start, length) of each line without allocating.</summary>
    private struct LineBreaker(string text, int fontSize, float maxWidth, FontStyle style)
    {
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

            var measurer = TextMeasurement.Current;
            var start = _pos;
            var newline = text.IndexOf('\n', start);
            var paragraphEnd = newline < 0 ? text.Length : newline;
            var span = text.AsSpan(start, paragraphEnd - start);
            if (measurer.MeasureWidth(span, fontSize, style) <= maxWidth)
            {
                Current = (start, span.Length);
                NextParagraph(paragraphEnd);
                return true;
            }

            // Longest prefix that fits, preferring to end at a space; a word longer than the line is cut.
            var fit = 0;
            var lastSpace = -1;
            var width = 0f;
            var first = 0;
            for (var i = 0; i < span.Length;)
            {
                // A character outside the basic plane (an emoji) is two chars, measured and kept as one.
                var chars = i + 1 < span.Length && char.IsSurrogatePair(span[i], span[i + 1]) ? 2 : 1;
                if (i == 0)
                {
                    first = chars;
                }

                width += measurer.MeasureWidth(span.Slice(i, chars), fontSize, style);
                if (width > maxWidth)
                {
                    if (span[i] == ' ')
                    {
                        lastSpace = i;
                    }

                    break;
                }

                fit = i + chars;
                if (span[i] == ' ')
                {
                    lastSpace = i;
                }

                i += chars;
            }

            var length = lastSpace > 0 ? lastSpace : Math.Max(first, fit);
            Current = (start, length);
            _pos = start + length;
            while (_pos < paragraphEnd && text[_pos] == ' ')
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
            if (paragraphEnd >= text.Length)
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
