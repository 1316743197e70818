namespace Wyrm.Client.Snake;

/// <summary>Frame bookkeeping of a snake, cleared at initialisation.</summary>
public sealed class SnakeRuntime
{
    /// <summary>Frames in which the body was updated; the player's controller moves nothing while it is 0.</summary>
    public uint TicksProcessed;

    public bool IsReconciliating;

    public int UpdateDeltaDebit;
}
