namespace Wyrm.Engine.Loop;

/// <summary>What the game asks of the application around it: for now, to quit at the end of the frame.</summary>
public static class Application
{
    private static volatile bool _quitRequested;

    /// <summary>True once something asked the application to quit; the host ends its frame loop.</summary>
    public static bool IsQuitRequested => _quitRequested;

    /// <summary>Asks the host to end the frame loop as its window's close button does. Safe from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Forgets a request; for tests and a fresh start.</summary>
    public static void Reset() => _quitRequested = false;
}
