namespace Wyrm.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Plays back and forth: every second loop runs from the end value to the start value.</summary>
    Yoyo,

    /// <summary>Each loop goes on from where the last ended, by the same change (not for rotations).</summary>
    Incremental,
}
