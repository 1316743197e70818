/*
 * Tests text editing at two levels. The first tests drive a TextEditBuffer directly, with scripted
 * edits and checks on the text, the caret and the shown text. The last puts an InputField in a
 * UITestScene and feeds it through a FakeKeyboard set as UIKeyboard.Current, running a frame after
 * each input so that the field can read it. That property is static, so the test clears it when
 * done.
 */
using System.Numerics;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Engine.Tests.UI;

public sealed class TextEditTests
{
    /// <summary>
    /// Editing scripts: "t:xyz" types, "<" / ">" move (with "+" selecting), "h"/"e" home/end,
    /// "b" backspace, "d" delete, "a" select all, "x" cut, "v" paste (of what was cut).
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "t:hello|<|<|b|t:L", "heLlo", 3)]
    [InlineData(ContentType.Standard, 0, "t:hello|h|d|e|b", "ell", 3)]
    [InlineData(ContentType.Standard, 0, "t:hello|<+|<+|x|h|v", "lohel", 2)]
    [InlineData(ContentType.Standard, 0, "t:hello|a|t:bye", "bye", 3)]
    [InlineData(ContentType.Standard, 5, "t:dragons", "drago", 5)]
    [InlineData(ContentType.Standard, 0, "t:Дракон|<|b|t:ё", "Дракён", 5)]
    [InlineData(ContentType.IntegerNumber, 0, "t:-1a2-3.4", "-1234", 5)]
    [InlineData(ContentType.DecimalNumber, 0, "t:3.1.4", "3.14", 4)]
    [InlineData(ContentType.Name, 0, "t:Змей_1!@#", "Змей_1", 6)]
    [InlineData(ContentType.Pin, 4, "t:12a345", "1234", 4)]
    [InlineData(ContentType.Standard, 0, "t:a\u0001b\nc", "abc", 3)]
    public void Sequences_EditAsAPlayerExpects(ContentType type, int limit, string script, string expected, int caret)
    {
        // A limit of 0 means no limit, as the rows with whole words show. Type and limit are set
        // before the first step because they filter what Insert lets in.
        var buffer = new TextEditBuffer { ContentType = type, CharacterLimit = limit };
        // Stands in for the system clipboard within one script; a "v" before any "x" inserts
        // nothing.
        var clipboard = string.Empty;
        foreach (var step in script.Split('|'))
        {
            // The "+" is cut off before matching, so "<+" and "<" share a case. Text to type can
            // therefore not end in "+", nor contain "|", which separates the steps.
            var select = step.EndsWith('+');
            switch (step.TrimEnd('+'))
            {
                case var s when s.StartsWith("t:", StringComparison.Ordinal):
                    // Characters are refused one by one, not the whole text. As an integer,
                    // "-1a2-3.4" keeps the leading minus and the digits and gives "-1234". For the
                    // pin "12a345", the refused letter does not use up the limit of 4, so "1234"
                    // remains.
                    buffer.Insert(s.AsSpan(2));
                    break;
                case "<":
                    buffer.MoveLeft(select);
                    break;
                case ">":
                    buffer.MoveRight(select);
                    break;
                case "h":
                    buffer.MoveHome(select);
                    break;
                case "e":
                    buffer.MoveEnd(select);
                    break;
                case "b":
                    // In the first script the caret moves from 5 to 3, this removes the "l" before
                    // it, leaving "helo" with the caret at 2, and typing "L" gives "heLlo" with
                    // the caret at 3.
                    buffer.Backspace();
                    break;
                case "d":
                    buffer.Delete();
                    break;
                case "a":
                    buffer.SelectAll();
                    break;
                case "x":
                    // In the third script two selecting moves cover "lo". Cutting leaves "hel",
                    // and pasting at the start gives "lohel" with the caret after the pasted part,
                    // at 2.
                    clipboard = buffer.Cut();
                    break;
                case "v":
                    buffer.Insert(clipboard);
                    break;
                default:
                    // A mistyped step fails the test instead of being skipped.
                    throw new ArgumentException(step);
            }
        }

        Assert.Equal(expected, buffer.Text);
        Assert.Equal(caret, buffer.Caret);
    }

    [Fact]
    public void ShownText_FollowsEveryEdit_AndTheContentType()
    {
        var buffer = new TextEditBuffer { ContentType = ContentType.Password };
        buffer.Insert("ключ");
        Assert.Equal("****", buffer.DisplayText);
        buffer.Backspace();
        Assert.Equal(("клю", "***"), (buffer.Text, buffer.DisplayText));
        // The text has not changed here, only the way it is shown, so the shown text must also be
        // rebuilt when the type changes.
        buffer.ContentType = ContentType.Standard;
        Assert.Equal("клю", buffer.DisplayText);
        buffer.SelectAll();
        buffer.Cut();
        Assert.Equal((string.Empty, string.Empty), (buffer.Text, buffer.DisplayText));
        buffer.Text = "new";
        Assert.Equal(("new", "new"), (buffer.Text, buffer.DisplayText));

        // Read twice without an edit: the same string, not a new one each frame.
        Assert.Same(buffer.DisplayText, buffer.DisplayText);
    }

    [Fact]
    public void SurrogatePairs_AreNeverSplit()
    {
        var buffer = new TextEditBuffer();
        buffer.Insert("a🐉b");
        // The caret counts chars and starts at 4, as the dragon takes two. The first move passes
        // "b" to 3, the second passes the whole pair to 1.
        buffer.MoveLeft(false);
        buffer.MoveLeft(false);
        Assert.Equal(1, buffer.Caret);
        // Removes both halves of the pair; taking one would leave a broken character between "a"
        // and "b".
        buffer.Delete();
        Assert.Equal("ab", buffer.Text);
    }

    [Fact]
    public void InputField_TakesKeyboardWhileFocused_SubmitsOnEnter_RestoresOnEscape()
    {
        using var ui = new UITestScene();
        var keys = new FakeKeyboard();
        UIKeyboard.Current = keys;
        try
        {
            var rt = UITestScene.AddRect(ui.Canvas.Node, "field", new(0.5f, 0.5f), Vector2.Zero, new(300, 40));
            rt.Node.AddComponent<Image>();
            var field = rt.Node.AddComponent<InputField>();
            var label = UITestScene.AddRect(rt.Node, "text", new(0.5f, 0.5f), Vector2.Zero, new(280, 40));
            field.TextComponent = label.Node.AddComponent<Text>();
            // Twelve leaves room for six pasted characters after "Горыны", which is where the
            // expected " the g" ends.
            field.CharacterLimit = 12;
            var submitted = new List<string>();
            field.OnSubmit.AddListener(submitted.Add);

            // This input lapses after one frame, so it cannot turn up in the field once the click
            // below focuses it.
            keys.Type("ignored");
            ui.Frame();
            Assert.Equal(string.Empty, field.Text); // not focused yet

            // The centre of the 1280×720 window, where the field is anchored.
            ui.Click(new Vector2(640, 360));
            Assert.True(field.IsFocused);
            keys.Type("Горыныч");
            ui.Frame();
            keys.Press(UIKey.Backspace);
            ui.Frame();
            keys.Clipboard = " the great dragon";
            keys.Press(UIKey.V, control: true);
            ui.Frame();
            Assert.Equal("Горыны the g", field.Text); // pasted up to the limit
            Assert.Equal("Горыны the g", field.TextComponent.Content);

            keys.Press(UIKey.Enter);
            ui.Frame();
            Assert.Equal(["Горыны the g"], submitted);
            Assert.False(field.IsFocused);

            // Focusing again makes the submitted text the one that Escape goes back to, not the
            // empty text the field began with.
            ui.Click(new Vector2(640, 360));
            keys.Press(UIKey.A, control: true);
            ui.Frame();
            // In a frame of its own: Type and Press each wipe the earlier input, so Ctrl+A must
            // have been read before this.
            keys.Type("x");
            ui.Frame();
            Assert.Equal("x", field.Text);
            keys.Press(UIKey.Escape);
            ui.Frame();
            Assert.Equal("Горыны the g", field.Text);
        }
        finally
        {
            UIKeyboard.Current = null;
        }
    }

    /// <summary>
    /// A keyboard that holds one input at a time, either typed text or a key press. Type and Press
    /// replace what was there, and the readers first call Expire, so an input disappears by itself
    /// without the test having to release it.
    /// </summary>
    private sealed class FakeKeyboard : IUIKeyboard
    {
        private readonly HashSet<UIKey> _pressed = [];
        private string _typed = string.Empty;
        private bool _control;
        /// <summary>
        /// Below any frame number, so that nothing counts as current before the first input.
        /// </summary>
        private int _frame = -1;

        public string Clipboard { get; set; } = string.Empty;

        public bool Shift => false;

        public bool Control
        {
            get
            {
                Expire();
                return _control;
            }
        }

        public ReadOnlySpan<char> TypedText
        {
            get
            {
                Expire();
                return _typed;
            }
        }

        public void Type(string text)
        {
            Reset();
            _typed = text;
        }

        public void Press(UIKey key, bool control = false)
        {
            Reset();
            _pressed.Add(key);
            _control = control;
        }

        public bool IsPressed(UIKey key)
        {
            Expire();
            return _pressed.Contains(key);
        }

        public string GetClipboard() => Clipboard;

        public void SetClipboard(string text) => Clipboard = text;

        private void Reset()
        {
            _pressed.Clear();
            _typed = string.Empty;
            _control = false;
            // Inputs are set between frames, so the frame that may read them is the one about to
            // run.
            _frame = Wyrm.Engine.Timing.Time.FrameCount + 1;
        }

        // What was typed or pressed counts for the next frame only.
        private void Expire()
        {
            // A strict comparison keeps the input for the whole of its frame, however many times
            // it is read, and drops it at the first read after that.
            if (Wyrm.Engine.Timing.Time.FrameCount > _frame)
            {
                _pressed.Clear();
                _typed = string.Empty;
                _control = false;
            }
        }
    }
}
