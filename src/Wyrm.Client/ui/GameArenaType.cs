namespace Wyrm.Client.UI;

/// <summary>The game modes the mode window offers; <see cref="NONE"/> means no mode was chosen.</summary>
public enum GameArenaType
{
    NONE = 0,
    BATTLE_ROYAL = 1,
    ONLINE_ARENA = 2,
    PVEAI_MODE = 3,
    FRIENDS_MODE = 4,
}
