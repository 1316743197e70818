using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;

namespace Wyrm.Client.World;

/// <summary>
/// One food item on the arena: its energy, id and sector, the grow-in when it appears, and the spin
/// of its model. The registry drives it; the item only reports that it is being eaten.
/// </summary>
public sealed class EatBehaviour : Component
{
    /// <summary>Seconds the item takes to grow from nothing to its size.</summary>
    public const float AppearDuration = 0.3f;

    private SpriteRenderer? _spriteRenderer;
    private Transform? _spinningNode;
    private float _rotateSpeed = 15f;
    private float _scoreAmount;
    private Action<EatBehaviour>? _onEating;
    private uint _id;
    private uint _sector;
    private bool _is2DFood;

    public uint Id => _id;

    public uint Sector => _sector;

    public bool Is2DFood => _is2DFood;

    /// <summary>Where the item lies on the ground plane (world x, z), taken when it is set up; items do not move.</summary>
    public Vector2 GroundPosition { get; private set; }

    /// <summary>The node's local scale.</summary>
    public Vector3 Size
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Degrees per second about the spinning node's own z axis.</summary>
    public float RotateSpeed => _rotateSpeed;

    /// <summary>The scene data's wiring: the child that spins, the 2D display and the spin speed.</summary>
    public void SetSceneData(Transform? spinningNode, SpriteRenderer? spriteRenderer, float rotateSpeed = 15f)
    {
        _spinningNode = spinningNode;
        _spriteRenderer = spriteRenderer;
        _rotateSpeed = rotateSpeed;
    }

    public float GetEnergy() => _scoreAmount;

    public void Init3D(float scoreAmount, Action<EatBehaviour> onEating, uint sector, uint id, float size)
    {
        Store(scoreAmount, onEating, sector, id, is2DFood: false);
        GrowIn(size);
    }

    public void Init2D(float scoreAmount, Action<EatBehaviour> onEating, uint sector, uint id, Sprite? sprite, float size)
    {
        Store(scoreAmount, onEating, sector, id, is2DFood: true);
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.Sprite = sprite;
        }

        GrowIn(size);
    }

    /// <summary>Reports the item as being eaten to whoever gave it its callback.</summary>
    public void Eat() => _onEating?.Invoke(this);

    public void Rotate() => Rotate(SpinStep(_rotateSpeed));

    /// <summary>Turns the spinning node by <paramref name="step"/>, this frame's <see cref="SpinStep"/> of the item's speed.</summary>
    public void Rotate(Quaternion step)
    {
        if (_spinningNode is null)
        {
            return;
        }

        // Multiplied on the right: a turn about the node's own axis, whatever its resting rotation.
        _spinningNode.LocalRotation *= step;
    }

    /// <summary>This frame's turn about the z axis at <paramref name="rotateSpeed"/> degrees per second.</summary>
    public static Quaternion SpinStep(float rotateSpeed)
    {
        var radians = rotateSpeed * Time.DeltaTime * (MathF.PI / 180f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
    }

    protected override void OnDestroy()
    {
        // A destroyed item stops where it stands: its grow or shrink is cut, not completed.
        Tween.Kill(Transform, complete: false);
    }

    private void Store(float scoreAmount, Action<EatBehaviour> onEating, uint sector, uint id, bool is2DFood)
    {
        _scoreAmount = scoreAmount;
        _onEating = onEating;
        _sector = sector;
        _id = id;
        _is2DFood = is2DFood;
        var position = Transform.Position;
        GroundPosition = new Vector2(position.X, position.Z);
    }

    private void GrowIn(float size)
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(size, AppearDuration);
    }
}
