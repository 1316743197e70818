namespace Wyrm.Client.Snake;

/// <summary>What the controller asks of the snake.</summary>
public sealed class UserInput
{
    /// <summary>Nothing reads it.</summary>
    public int NewAngle;

    /// <summary>Boost requested by the controller.</summary>
    public bool IsBoosted;
}
