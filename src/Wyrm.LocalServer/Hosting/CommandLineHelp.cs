using System.CommandLine;
using System.Text;

namespace Wyrm.LocalServer.Hosting;

/// <summary>
/// The help of a command read by System.CommandLine, written from its own options: one row per option,
/// "--name VALUE" (aliases after the name), then its description wrapped under itself.
/// </summary>
public static class CommandLineHelp
{
    /// <summary>Columns of the text, whatever the terminal: the help reads the same in a pipe.</summary>
    public const int Width = 100;

    public static string Write(Command command, string? footer = null)
    {
        var rows = command.Options.Select(o => (Label: Label(o), Text: o.Description ?? string.Empty)).ToList();
        var column = Math.Max(22, rows.Max(r => r.Label.Length) + 2);
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(command.Description))
        {
            text.AppendLine(command.Description).AppendLine();
        }

        text.Append("Usage: ").Append(command.Name).AppendLine(" [options]").AppendLine();
        foreach (var (label, description) in rows)
        {
            text.Append("  ").Append(label.PadRight(column));
            var room = Width - 2 - column;
            var used = 0;
            foreach (var word in description.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (used > 0 && used + 1 + word.Length > room)
                {
                    text.AppendLine().Append(' ', 2 + column);
                    used = 0;
                }
                else if (used > 0)
                {
                    text.Append(' ');
                    used++;
                }

                text.Append(word);
                used += word.Length;
            }

            text.AppendLine();
        }

        if (footer is not null)
        {
            text.AppendLine().AppendLine(footer);
        }

        return text.ToString();
    }

    private static string Label(Option option)
    {
        var names = string.Join(", ", option.Aliases.Prepend(option.Name));
        return option.HelpName is { } value ? names + " " + value : names;
    }
}
