/*
 * Runs the built app with --help and compares the option names it prints with those in the first
 * fenced block under the README's options heading.
 */
using System.Text.RegularExpressions;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests;

/// <summary>The app's generated --help and the README's option list name the same options.</summary>
public sealed partial class HelpTests
{
    [Fact]
    public async Task Help_NamesEveryOptionOfTheReadmeAndNoOther()
    {
        var run = await AppProcess.RunAsync(["--help"], TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);

        var root = AppProcess.FindRepositoryRoot() ?? throw new DirectoryNotFoundException("no Wyrm.slnx above the tests");
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var section = readme[readme.IndexOf("## Options", StringComparison.Ordinal)..];
        // The second search starts three characters on, past the opening fence, so the slice ends
        // at the closing one.
        var block = section[..section.IndexOf("```", section.IndexOf("```", StringComparison.Ordinal) + 3, StringComparison.Ordinal)];

        var listed = string.Join('\n', block.Split('\n').Where(line => !line.Contains("dotnet run", StringComparison.Ordinal)));

        Assert.Equal(OptionNames(listed), OptionNames(run.StdOut));
    }

    /// <summary>
    /// Sorted and without repeats, so neither order nor repeated mentions affect the comparison.
    /// </summary>
    private static string[] OptionNames(string text) =>
        [.. OptionName().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal)];

    /// <summary>
    /// The lookbehind skips dashes inside a word or a longer run: "a--b" and "---b" give no match.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]*")]
    private static partial Regex OptionName();
}
