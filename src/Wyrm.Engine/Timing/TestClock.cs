namespace Wyrm.Engine.Timing;

/// <summary>A clock that moves only when told to; tests drive the game loop with it.</summary>
public sealed class TestClock : IClock
{
    public double RealtimeSeconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealtimeSeconds += seconds;
    }
}
