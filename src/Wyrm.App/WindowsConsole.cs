using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Wyrm.App;

/// <summary>
/// The Windows game is a windowed program, so a double-click opens no console beside it; started from a
/// console, it writes there (--help, --version, a crash's lines) by attaching to that console at start.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    [SupportedOSPlatform("windows")]
    public static void AttachToParent() => AttachConsole(ParentProcess);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
