namespace Wyrm.Client.World;

/// <summary>What an off-screen arrow points at.</summary>
public enum TargetType
{
    ENEMY_DRAGON = 0,
}
