/*
 * Holds a section's target position and rotation and moves its node toward them. SetPosition and
 * SetRotation store the targets and move the node at once only with noAnimation; otherwise
 * repeated UpdateMovePos calls close the gap. The getters return the stored targets, which can be
 * ahead of where the node stands. The highlighting, model and death calls have no effect here.
 */
using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Appearance;

// Stand-ins for the body sections, with the operations the snake body calls, until the
// sections' own files arrive from the appearance branch; this file is deleted then.

public enum SnakeBodyType
{
    SEGMENT = 0,
    SOLID = 1,
    HEAD = 2,
    TAIL = 3,
}

public class SnakeBodyBehaviour : PoolableObject
{
    public SnakeBodyType _snakeBodyType;

    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private int _angle;
    private Color _color = Color.White;
    private uint _snakeId;

    /// <summary>
    /// The flat y becomes the world's Z, with height 0; GetPosition2D turns it back.
    /// </summary>
    public void SetPosition(float x, float y, bool noAnimation)
    {
        _position = new Vector3(x, 0f, y);
        if (noAnimation)
        {
            Transform.LocalPosition = _position;
        }
    }

    /// <summary>
    /// Takes degrees and turns about the vertical by the negated angle less 90: 0 gives -90
    /// degrees, 90 gives -180.
    /// </summary>
    public void SetRotation(int angle, bool noAnimation)
    {
        _angle = angle;
        _rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (-angle - 90) * MathF.PI / 180f);
        if (noAnimation)
        {
            Transform.LocalRotation = _rotation;
        }
    }

    public void UpdateMovePos()
    {
        // A frame of 0.02 s covers 0.2 of the remaining way. From 0.1 s up the clamp holds it at
        // 1, so a slow frame lands on the target instead of overshooting.
        var t = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        Transform.SetLocalPositionAndRotation(
            Vector3.Lerp(Transform.LocalPosition, _position, t),
            Quaternion.Slerp(Transform.LocalRotation, _rotation, t));
    }

    public void UpdateExt(int sectionIndex) => _ = sectionIndex;

    public void SetSnakeId(uint snakeId, bool withHighlighting, Color color, int sectionIndex)
    {
        _ = (withHighlighting, color, sectionIndex);
        _snakeId = snakeId;
    }

    /// <summary>
    /// Only stored for GetColor; the node's look does not change.
    /// </summary>
    public void SetColor(Color color) => _color = color;

    public Color GetColor() => _color;

    public void SetShowingHighlighting(bool showing) => _ = showing;

    public void RemoveGOForDeath()
    {
    }

    public void ModelActivation(bool active) => _ = active;

    public Vector3 GetPosition() => _position;

    public Vector2 GetPosition2D() => new(_position.X, _position.Z);

    public int GetAngle() => _angle;

    public SnakeBodyType GetSnakeBodyType() => _snakeBodyType;

    public uint SnakeId => _snakeId;
}

public class SnakeHeadBehaviour : SnakeBodyBehaviour
{
}

public class SnakeTailBehaviour : SnakeBodyBehaviour
{
}
