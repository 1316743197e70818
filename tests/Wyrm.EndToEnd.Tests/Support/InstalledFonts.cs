using System.Diagnostics;

namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>
/// What fontconfig, asked directly, says about the installed fonts: an answer independent of the game's
/// own font reading, to check it against.
/// </summary>
internal static class InstalledFonts
{
    // The faces the test script installs besides DejaVu, for the scripts DejaVu lacks.
    private static readonly string[] Wanted = ["DejaVu Sans", "Noto Sans CJK JP", "Noto Sans Arabic UI", "Symbola"];

    private static readonly Lazy<string?> FirstMissing = new(() => Wanted.FirstOrDefault(family => !(FcMatch(family)?.StartsWith(family, StringComparison.Ordinal) ?? false)));

    /// <summary>The first wanted family that is not installed, or null.</summary>
    public static string? Missing => FirstMissing.Value;

    /// <summary>Every installed face (file and face index) that has the code point.</summary>
    public static HashSet<(string Path, int Index)> FacesWith(int codePoint)
    {
        var faces = new HashSet<(string, int)>();
        var output = Run("fc-list", "-f", "%{file}\t%{index}\n", $":charset={codePoint:x}") ?? string.Empty;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('\t');
            if (fields.Length == 2 && int.TryParse(fields[1], out var index))
            {
                faces.Add((fields[0], index));
            }
        }

        return faces;
    }

    private static string? FcMatch(string family) => Run("fc-match", "-f", "%{family[0]}", family);

    private static string? Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>
/// A test that needs the fonts of every script (and, with <c>Display = true</c>, a window). Without them it
/// is skipped with the reason, except in CI (CI=true), where it runs and fails: the test script installs them.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FontsFactAttribute : FactAttribute
{
    public FontsFactAttribute(bool display = false) => Skip = FontsTheoryAttribute.Reason(display);
}

/// <inheritdoc cref="FontsFactAttribute"/>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FontsTheoryAttribute : TheoryAttribute
{
    public FontsTheoryAttribute(bool display = false) => Skip = Reason(display);

    internal static string? Reason(bool display)
    {
        if (Display.IsCi)
        {
            return null;
        }

        if (display && Display.SkipReason is { } noDisplay)
        {
            return noDisplay;
        }

        return InstalledFonts.Missing is { } family
            ? $"Font '{family}' is not installed: run ./test.sh (it installs the fonts), or set CI=true to make this a failure."
            : null;
    }
}
