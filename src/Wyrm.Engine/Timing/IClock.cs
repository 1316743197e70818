namespace Wyrm.Engine.Timing;

/// <summary>Source of real (wall) time for the game loop, in seconds since an arbitrary origin.</summary>
public interface IClock
{
    double RealtimeSeconds { get; }
}
