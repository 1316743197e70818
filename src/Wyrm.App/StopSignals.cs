using System.Runtime.InteropServices;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the game to stop the way its window's close button does: the frame loop
/// ends, the arena is left, the in-process servers stop and the log is flushed before the process exits 0.
/// A second signal while the game is already stopping ends the process at once, as it would without us.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _requested;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the window's close button still works.
            }
        }
    }

    /// <summary>True once a stop signal arrived; read by the frame loop.</summary>
    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested)
        {
            return;
        }

        context.Cancel = true;
        _requested = true;
        Log.Info($"Wyrm: {context.Signal} received, stopping");
    }
}
