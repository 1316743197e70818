/*
 * Fills the hook UpdateEnergy calls when the player's energy rises.
 */
using Wyrm.Client.Audio;

namespace Wyrm.Client.Snake;

public abstract partial class SnakeBody
{
    partial void PlayEatSound() => SoundManager.PlayEat();
}
