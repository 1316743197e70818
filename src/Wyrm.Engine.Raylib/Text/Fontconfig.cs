using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Asks fontconfig's command-line tools (fc-match, fc-list) for font files, run directly with an argument
/// list, never through a shell. Every call starts a process (milliseconds): callers cache the answers and
/// never ask per frame. Without fontconfig every answer is empty.
/// </summary>
internal static class Fontconfig
{
    // File, face index, first family name, first style name and the covered code points, tab-separated.
    private const string FaceFormat = "%{file}\t%{index}\t%{family[0]}\t%{style[0]}\t%{charset}\n";

    /// <summary>The face fontconfig picks for a pattern ("Noto Sans CJK JP:bold"), or null.</summary>
    public static FontFace? Match(string pattern)
    {
        var output = Run("fc-match", "-f", FaceFormat, pattern);
        return output is null ? null : ParseFaces(output).FirstOrDefault();
    }

    /// <summary>Every face fontconfig knows, with what each covers; empty without fontconfig.</summary>
    public static List<FontFace> ListAll()
    {
        var output = Run("fc-list", "-f", FaceFormat);
        return output is null ? [] : ParseFaces(output);
    }

    /// <summary>Reads <see cref="FaceFormat"/> lines; a line that does not fit is skipped.</summary>
    internal static List<FontFace> ParseFaces(string output)
    {
        var faces = new List<FontFace>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('\t');
            if (fields.Length < 5 || fields[0].Length == 0 || !int.TryParse(fields[1], out var index) || index < 0)
            {
                continue;
            }

            faces.Add(new FontFace(fields[0], index, fields[2].Trim(), fields[3].Trim(), CodePointSet.Parse(fields[4])));
        }

        return faces;
    }

    private static string? Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            var text = output.GetAwaiter().GetResult();
            return process.ExitCode == 0 ? text : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
