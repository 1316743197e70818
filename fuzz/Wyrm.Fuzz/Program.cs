using SharpFuzz;

namespace Wyrm.Fuzz;

/// <summary>
/// The fuzz targets, run under afl-fuzz by fuzz/run.sh. "TARGET" runs the target's loop (one input from
/// standard input when not under afl-fuzz, which replays a saved crash); "seeds TARGET DIR" writes the
/// starting inputs; "instrument DLL PREFIX" adds coverage to the types of one assembly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["frame"]:
                Fuzzer.Run(FrameTarget.Run);
                return 0;
            case ["backend"]:
                // The backend starts inside the first run: its code carries coverage, which is only
                // recorded once afl-fuzz has handed over its map.
                BackendTarget? backend = null;
                Fuzzer.Run(input => (backend ??= BackendTarget.Start()).Run(input));
                backend?.Dispose();
                return 0;
            case ["seeds", "frame", var directory]:
                Seeds.Write(directory, FrameTarget.Seeds(null));
                return 0;
            case ["seeds", "frame", var directory, var goldenFrames]:
                Seeds.Write(directory, FrameTarget.Seeds(goldenFrames));
                return 0;
            case ["seeds", "backend", var directory]:
                Seeds.Write(directory, BackendTarget.Seeds());
                return 0;
            case ["instrument", var assembly, var prefix]:
                Fuzzer.Instrument(assembly, type => type.StartsWith(prefix, StringComparison.Ordinal), Options.Value);
                return 0;
            default:
                Console.Error.WriteLine("usage: Wyrm.Fuzz frame | backend | seeds (frame|backend) DIR | instrument DLL NAMESPACE");
                return 2;
        }
    }
}
