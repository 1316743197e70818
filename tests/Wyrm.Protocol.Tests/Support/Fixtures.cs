using Xunit.Abstractions;
namespace Wyrm.Protocol.Tests.Support;

/// <summary>
/// Finds the files that fixtures/setup.sh fetches. A missing fixture fails the test under CI and is
/// reported and skipped on a developer's machine.
/// </summary>
internal static class Fixtures
{
    public const string SetupCommand = "bash tests/Wyrm.Protocol.Tests/fixtures/setup.sh";

    /// <summary>The fixture's full path, or null (with the reason written to the test output) when absent.</summary>
    public static string? Find(string relativePath, ITestOutputHelper output)
    {
        var folder = FixtureFolder();
        var path = folder is null ? null : Path.Combine(folder, relativePath);
        if (path is not null && File.Exists(path))
        {
            return path;
        }

        var message = $"fixture {relativePath} is missing; run `{SetupCommand}` first";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail(message);
        }

        output.WriteLine("SKIPPED: " + message);
        return null;
    }

    private static string? FixtureFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Wyrm.Protocol.Tests", "fixtures");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
