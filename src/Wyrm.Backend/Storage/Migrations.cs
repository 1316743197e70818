/*
 * Picks the embedded SQL scripts of one dialect and applies them through DbUp. Run is the entry
 * point: it takes a builder already bound to a database, feeds it the result of ScriptsFor, passes
 * DbUp's output to the logger through DbUpLog, and turns a failed upgrade into an exception. It
 * takes no lock itself; PostgresBackendStore holds an advisory lock around the call.
 */
using DbUp.Builder;
using DbUp.Engine;
using DbUp.Engine.Output;
using Microsoft.Extensions.Logging;

namespace Wyrm.Backend.Storage;

/// <summary>
/// The versioned schema scripts embedded in this assembly: those of one dialect plus the common
/// content scripts, ordered by their file names ("0001_schema.sql", "0002_content.sql", ...).
/// DbUp runs each script once, in its own transaction, and journals it by that file name.
/// </summary>
internal static class Migrations
{
    public static IEnumerable<SqlScript> ScriptsFor(string dialect)
    {
        var assembly = typeof(Migrations).Assembly;
        var scripts = new List<SqlScript>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            // A name such as "migrations/Postgres/0001_schema.sql" gives three parts; the folder
            // is dropped from the script name, so dialect and common files share one numbering and
            // must not share a file name.
            var parts = resource.Split('/');
            if (parts.Length != 3 || parts[0] != "migrations" || (parts[1] != dialect && parts[1] != "Common"))
                continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            scripts.Add(new SqlScript(parts[2], reader.ReadToEnd()));
        }
        // Ordinal order compares character by character, so the numbers need their leading zeros:
        // "10_x" would sort before "2_x".
        return scripts.OrderBy(s => s.Name, StringComparer.Ordinal);
    }

    public static void Run(UpgradeEngineBuilder builder, string dialect, ILogger logger)
    {
        // With variables disabled, DbUp leaves text between dollar signs in a script as it stands
        // instead of substituting it.
        var result = builder
            .WithScripts(ScriptsFor(dialect))
            .WithTransactionPerScript()
            .WithVariablesDisabled()
            .LogTo(new DbUpLog(logger))
            .Build()
            .PerformUpgrade();
        if (!result.Successful)
            throw new InvalidOperationException($"Database migration failed in {result.ErrorScript?.Name ?? "?"}: {result.Error.Message}", result.Error);
    }

    /// <summary>
    /// Lines are formatted first and logged as one value, so braces in DbUp's text are not read as
    /// a log template. Its information lines arrive at debug level.
    /// </summary>
    private sealed class DbUpLog(ILogger logger) : IUpgradeLog
    {
        public void LogTrace(string format, params object[] args) { }

        public void LogDebug(string format, params object[] args) { }

        public void LogInformation(string format, params object[] args) => logger.LogDebug("{Line}", string.Format(format, args));

        public void LogWarning(string format, params object[] args) => logger.LogWarning("{Line}", string.Format(format, args));

        public void LogError(string format, params object[] args) => logger.LogError("{Line}", string.Format(format, args));

        public void LogError(Exception ex, string format, params object[] args) => logger.LogError(ex, "{Line}", string.Format(format, args));
    }
}
