using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Net;

/// <summary>Writes every failure as it is raised; guarded so a failure while logging cannot loop.</summary>
internal static class FailureLog
{
    [ThreadStatic]
    private static bool _writing;

    public static void Write(Exception exception)
    {
        if (_writing)
        {
            return;
        }

        _writing = true;
        try
        {
            Log.Error(exception.ToString());
        }
        finally
        {
            _writing = false;
        }
    }
}
