using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.World;

namespace Wyrm.Client.Snake;

public abstract partial class SnakeBody
{
    /// <summary>The player's boost particles, under the head section; none for other snakes.</summary>
    public SnakeBoostEffect? _boostEffect;

    /// <summary>The distortion wave of this snake's death, held until the body goes back to its pool.</summary>
    public RadialDistortion? _radialDistortion;

    /// <summary>Gives back the effects the body holds, then goes back to its pool.</summary>
    public override void Deactivate()
    {
        ReturnBoostEffect();
        ReturnDeathWave();
        base.Deactivate();
    }

    partial void AttachBoostEffect()
    {
        // A body initialised twice must not keep the first effect out of its pool.
        ReturnBoostEffect();
        if (PoolManager.Instance is not { } pools || GetHeadSection() is not { } head)
        {
            return;
        }

        _boostEffect = pools.PopPoolableObject<SnakeBoostEffect>(pools.ConstsTemplateId.SnakeBoostTemplateId, activate: true);
        _boostEffect?.Node.SetParent(head.Node, worldPositionStays: false);
    }

    partial void SetBoostEffect(bool boosted)
    {
        _boostEffect?.UpdateSelf(boosted);
        if (boosted && IsPlayer)
        {
            Audio.SoundManager.PlaySound(Audio.GameAudio.BOOST);
        }
    }

    partial void ReturnBoostEffect()
    {
        if (_boostEffect is { } effect)
        {
            _boostEffect = null;
            effect.Deactivate();
        }
    }

    partial void ShowDeathWave(Vector3 position)
    {
        ReturnDeathWave();
        _radialDistortion = FXManager.Instance?.ShowRadialDistortion(position, Node);
    }

    private void ReturnDeathWave()
    {
        if (_radialDistortion is { } wave)
        {
            _radialDistortion = null;
            wave.Deactivate();
        }
    }
}
