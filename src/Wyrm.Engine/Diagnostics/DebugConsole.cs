using System.Text;

namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// The in-game debug console: named commands run from a typed line. The first word names the
/// command (case does not matter), the rest are its arguments, split at spaces; double quotes keep
/// spaces inside one argument. Its answers go to the <see cref="Log"/>. "help" lists the commands.
/// Main thread only.
/// </summary>
public sealed class DebugConsole
{
    public const string HelpCommand = "help";

    private readonly Dictionary<string, DebugCommand> _commands = new(StringComparer.OrdinalIgnoreCase);

    public DebugConsole()
    {
        _commands[HelpCommand] = new DebugCommand(HelpCommand, "List the commands", _ => PrintHelp());
    }

    /// <summary>The console the app uses.</summary>
    public static DebugConsole Current { get; set; } = new();

    /// <summary>
    /// Whether the console takes commands. The app turns it on in development builds only; lines
    /// executed while it is off are refused with a log line.
    /// </summary>
    public bool IsActive { get; set; } = true;

    /// <summary>The registered commands, "help" included, in name order.</summary>
    public IReadOnlyList<DebugCommand> Commands => [.. _commands.Values.OrderBy(c => c.Name, StringComparer.OrdinalIgnoreCase)];

    /// <summary>Adds a command; a command of the same name is replaced, with a warning.</summary>
    public void Register(string name, string description, Action<string[]> action)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(action);
        if (name.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException("A command name is one word.", nameof(name));
        }

        if (_commands.ContainsKey(name))
        {
            Log.Warning($"[DebugConsole] command \"{name}\" registered again; the new one replaces it");
        }

        _commands[name] = new DebugCommand(name, description, action);
    }

    /// <summary>Removes a command. "help" stays.</summary>
    public bool Unregister(string name) =>
        !string.Equals(name, HelpCommand, StringComparison.OrdinalIgnoreCase) && _commands.Remove(name);

    /// <summary>
    /// Runs one typed line. Returns true when a command ran to its end; an empty line, an unknown
    /// command and a command that threw return false, each but the empty line with a log line.
    /// </summary>
    public bool Execute(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = Split(line);
        if (words.Count == 0)
        {
            return false;
        }

        if (!IsActive)
        {
            Log.Warning($"[DebugConsole] the console is not active; \"{words[0]}\" not run");
            return false;
        }

        if (!_commands.TryGetValue(words[0], out var command))
        {
            Log.Warning($"[DebugConsole] unknown command \"{words[0]}\"; \"{HelpCommand}\" lists the commands");
            return false;
        }

        try
        {
            command.Action([.. words.Skip(1)]);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"[DebugConsole] command \"{command.Name}\" failed: {ex.Message}");
            return false;
        }
    }

    private void PrintHelp()
    {
        foreach (var command in Commands)
        {
            Log.Info($"[DebugConsole] {command.Name} - {command.Description}");
        }
    }

    private static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inQuotes = false;
        var hasWord = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                inQuotes = !inQuotes;
                hasWord = true;
            }
            else if (char.IsWhiteSpace(c) && !inQuotes)
            {
                if (hasWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    hasWord = false;
                }
            }
            else
            {
                word.Append(c);
                hasWord = true;
            }
        }

        if (hasWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }
}
