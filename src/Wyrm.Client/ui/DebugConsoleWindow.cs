/*
 * Works as a log sink and a command line in one component. Write queues log lines under a lock,
 * Update handles the keys and copies the queue into the output text, and Run echoes a typed
 * command and passes it to the debug console. Only the canvas node built by Build is switched on
 * and off; the component stays enabled, so it goes on listening for the toggle key and the log.
 */
using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.UI;

/// <summary>
/// The debug console on screen: the grave key (`) or F1 opens a strip at the top with a line to type a
/// command into and the console's last answers; Enter runs the line, Escape or the key again closes it. Only
/// while the console is active (development builds). Built the first time it opens.
/// </summary>
public sealed class DebugConsoleWindow : Component, ILogSink
{
    private const int SORTING_ORDER = 30_000;
    private const int LINES = 8;
    private const int FONT_SIZE = 15;

    private readonly Queue<string> _lines = new();
    /// <summary>
    /// Guards the queue and the changed flag, which Write fills and Update drains.
    /// </summary>
    private readonly Lock _lock = new();
    private Node? _root;
    private InputField? _field;
    private Text? _output;
    private bool _changed;

    public bool IsOpen => _root is { ActiveSelf: true };

    public void Write(LogLevel level, string line)
    {
        // Tagged console lines are kept even while closed, so they are there at the next opening;
        // other log lines are taken only while the strip is open.
        if (!line.StartsWith("[DebugConsole]", StringComparison.Ordinal) && !IsOpen)
        {
            return;
        }

        lock (_lock)
        {
            // Caps a line at 160 characters, so one of 200 loses its last 40; the loop below then
            // drops the oldest lines beyond the limit.
            _lines.Enqueue(line.Length > 160 ? line[..160] : line);
            while (_lines.Count > LINES)
            {
                _lines.Dequeue();
            }

            _changed = true;
        }
    }

    public void Open()
    {
        _root ??= Build();
        _root.SetActive(true);
        // Build has set the field by now, so it is not null here; selecting it lets the user type
        // at once.
        EventSystem.Current?.SetSelected(_field!.Node);
    }

    public void Close() => _root?.SetActive(false);

    protected override void OnEnable() => Log.AddSink(this);

    protected override void OnDisable() => Log.RemoveSink(this);

    protected override void Update()
    {
        // Checked each frame, so a console that turns inactive also closes a strip that is already
        // open.
        if (!DebugConsole.Current.IsActive)
        {
            Close();
            return;
        }

        // Read once and used in exclusive branches, so one key press cannot close the strip and
        // open it again in the same frame.
        var toggle = Input.GetKeyDown(Key.Grave) || Input.GetKeyDown(Key.F1);
        if (IsOpen && (Input.GetKeyDown(Key.Escape) || toggle))
        {
            Close();
        }
        else if (!IsOpen && toggle)
        {
            Open();
        }

        lock (_lock)
        {
            // Text is joined only after a change. Before the first opening there is no output
            // text, so the flag stays set and the waiting lines appear once it is built.
            if (_changed && _output is not null)
            {
                _output.Content = string.Join('\n', _lines);
                _changed = false;
            }
        }
    }

    private Node Build()
    {
        var canvas = new Node("Debug console", Node).AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var strip = new Node("Strip", canvas.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(900f, 220f), new Vector2(0.5f, 1f));
        WindowLayouts.Panel(strip.Node, WindowLayouts.Card, WindowLayouts.CARD_RADIUS).RaycastTarget = true;

        var output = new Node("Output", strip.Node).AddComponent<RectTransform>().Stretch(14f, 52f, 14f, 10f).Node.AddComponent<Text>();
        output.FontSize = FONT_SIZE;
        output.Color = WindowLayouts.Muted;
        // Anchored at the bottom, so the newest line stands right above the input line.
        output.Alignment = TextAnchor.LowerLeft;
        output.RaycastTarget = false;
        _output = output;

        var line = new Node("Line", strip.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(872f, 34f), new Vector2(0.5f, 0f));
        var background = WindowLayouts.Panel(line.Node, WindowLayouts.Secondary, 8);
        background.RaycastTarget = true;
        var field = line.Node.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.CaretColor = WindowLayouts.Ink;
        var text = new Node("Text", line.Node).AddComponent<RectTransform>().Stretch(10f, 0f, 10f, 0f).Node.AddComponent<Text>();
        text.FontSize = FONT_SIZE + 2;
        text.Color = WindowLayouts.Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.OnSubmit.AddListener(Run);
        _field = field;
        return canvas.Node;
    }

    private void Run(string command)
    {
        if (command.Trim().Length == 0)
        {
            return;
        }

        // Echoed before the command runs, so that it stands above the answers; it goes straight
        // into this queue, not through the log.
        Write(LogLevel.Info, "> " + command);
        DebugConsole.Current.Execute(command);
        // Emptied and selected again, so the next command can be typed without a click.
        _field!.Text = string.Empty;
        EventSystem.Current?.SetSelected(_field.Node);
    }
}
