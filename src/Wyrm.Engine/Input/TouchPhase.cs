namespace Wyrm.Engine.Input;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>Held and moved since the previous frame.</summary>
    Moved,

    /// <summary>Held without moving.</summary>
    Stationary,

    /// <summary>Lifted this frame; the touch is reported one last time.</summary>
    Ended,

    /// <summary>Taken away without a lift (the window lost focus while held); reported one last time.</summary>
    Canceled,
}
