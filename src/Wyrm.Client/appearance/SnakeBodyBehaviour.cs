using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Appearance;

/// <summary>
/// One visible section of a snake (head and tail included): a target position and rotation it glides
/// to, a tint, the player's pulsing highlight and a shadow that reports when the section is on screen.
/// </summary>
public class SnakeBodyBehaviour : PoolableObject
{
    /// <summary>How fast a section closes on its target: this many times the frame time, per frame.</summary>
    public const float MOVE_FACTOR = 10f;

    public static readonly int DissolveProgressId = Shader.PropertyToID("_DissolveProgress");

    // Set by the template (scene data).
    internal Renderer? _meshRenderer;
    internal bool _colorDisable;
    internal Node? _model;
    internal float _customizationSize = 1f;
    internal float _customizationScale = 1f;
    internal Vector2 _customizationOffset;
    internal SnakeBodyType _snakeBodyType;
    internal SnakeBodyShadow? _snakeBodyShadow;
    internal List<Node> DisabledDeath = [];

    private readonly MaterialPropertyBlock _tintBlock = new();
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private int _angle;
    private Color _color = Color.White;
    private SnakeBodyHighlighting? _highlighting;
    private bool _withHighlighting;
    private uint _snakeId;

    public uint SnakeId => _snakeId;

    public SnakeBodyHighlighting? Highlighting => _highlighting;

    public Renderer? MeshRenderer => _meshRenderer;

    public SnakeBodyShadow? Shadow => _snakeBodyShadow;

    public Node? Model => _model;

    /// <summary>The rotation of a section heading at <paramref name="angle"/> degrees: (−angle − 90) about the vertical.</summary>
    public static Quaternion RotationForAngle(int angle) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (-angle - 90) * (MathF.PI / 180f));

    public void SetPosition(float x, float y, bool noAnimation)
    {
        _position = new Vector3(x, 0f, y);
        if (noAnimation)
        {
            Transform.LocalPosition = _position;
        }
    }

    public void SetRotation(int angle, bool noAnimation)
    {
        _angle = angle;
        _rotation = RotationForAngle(angle);
        if (noAnimation)
        {
            Transform.LocalRotation = _rotation;
        }
    }

    public void SetRotation(Quaternion rotation, bool noAnimation)
    {
        _rotation = rotation;
        _angle = -(int)MathF.Round(Engine.SceneGraph.Transform.ToEulerDegrees(rotation).Y) - 90;
        if (noAnimation)
        {
            Transform.LocalRotation = _rotation;
        }
    }

    /// <summary>The share of the way to its targets a section glides this frame: frame time × 10, at most all of it.</summary>
    public static float MoveFraction => Math.Clamp(Time.DeltaTime * MOVE_FACTOR, 0f, 1f);

    /// <summary>Glides the node toward its targets by frame time × 10 (at most all the way).</summary>
    public void UpdateMovePos() => UpdateMovePos(MoveFraction);

    /// <summary>
    /// Glides the node the fraction <paramref name="t"/> of the way toward its targets (a body works it out
    /// once for all its sections). A section already on its targets is left as it is, so the renderers see
    /// no change; a part (position or rotation) that is on its target is not interpolated.
    /// </summary>
    public void UpdateMovePos(float t)
    {
        var transform = Transform;
        if (t >= 1f)
        {
            transform.SetLocalPositionAndRotation(_position, _rotation);
            return;
        }

        var position = transform.LocalPosition;
        var rotation = transform.LocalRotation;
        var atPosition = position == _position;

        // The transform keeps its rotation normalized, so the two differ in the last bits even once the
        // section turned all the way; a dot product that rounds to 1 is as close as floats get.
        var atRotation = rotation == _rotation || Quaternion.Dot(rotation, _rotation) >= 1f;
        if (atPosition && atRotation)
        {
            return;
        }

        transform.SetLocalPositionAndRotation(
            atPosition ? position : SlerpPosition(position, _position, t),
            atRotation ? rotation : Quaternion.Slerp(rotation, _rotation, t));
    }

    public void UpdateExt(int sectionIndex)
    {
        if (_highlighting is not null && _highlighting.GetShowing())
        {
            _highlighting.UpdateExt(sectionIndex);
        }
    }

    /// <summary>Joins a snake; the player's sections get a highlight in <paramref name="color"/>.</summary>
    public void SetSnakeId(uint snakeId, bool withHighlighting, Color color, int sectionIndex)
    {
        // A section told twice would otherwise keep its first highlight out of the pool for good.
        ReturnHighlighting();
        _withHighlighting = withHighlighting;
        if (withHighlighting)
        {
            var pools = PoolManager.Instance;
            _highlighting = pools?.PopPoolableObject<SnakeBodyHighlighting>(pools.ConstsTemplateId.PlayerBodySectionHighlightingTemplateId, activate: true);
            _highlighting?.Initialize(Node, color, sectionIndex);
        }
        else
        {
            _highlighting = null;
        }

        _snakeId = snakeId;
        _snakeBodyShadow?.Init(snakeId);
    }

    /// <summary>
    /// Tints the section. The tint is the colour of a property block rather than of a material copy, so
    /// the sections of one template keep sharing their material and draw in one batch.
    /// </summary>
    public void SetColor(Color color)
    {
        if (_colorDisable)
        {
            return;
        }

        _color = color;
        if (_meshRenderer is not null)
        {
            _tintBlock.SetColor(Shader.ColorId, color);
            _meshRenderer.SetPropertyBlock(_tintBlock);
        }
    }

    public Color GetColor() => _color;

    public void SetShaderFloatVariable(int id, float value) => _meshRenderer?.Material?.SetFloat(id, value);

    public void SetShaderVectorVariable(int id, Vector4 value) => _meshRenderer?.Material?.SetVector(id, value);

    public void SetCutOffZero() => SetShaderFloatVariable(DissolveProgressId, 0f);

    public void SetShowingHighlighting(bool showing) => _highlighting?.SetShowing(showing);

    public void RemoveGOForDeath()
    {
        _snakeBodyShadow?.Disable();
        foreach (var node in DisabledDeath)
        {
            node.SetActive(false);
        }
    }

    public void ModelActivation(bool active) => _model?.SetActive(active);

    public Vector3 GetPosition() => _position;

    public Vector2 GetPosition2D() => new(_position.X, _position.Z);

    public int GetAngle() => _angle;

    public Quaternion GetRotation() => _rotation;

    public SnakeBodyType GetSnakeBodyType() => _snakeBodyType;

    public float GetCustomizationSize() => _customizationSize;

    public float GetCustomizationScale() => _customizationScale;

    public Vector2 GetCustomizationOffset() => _customizationOffset;

    public bool WithHighlighting => _withHighlighting;

    /// <summary>Back to the state a new snake expects: shadow and death-hidden parts on, no highlight; then to the pool.</summary>
    public override void Deactivate()
    {
        _snakeBodyShadow?.Enable();
        ReturnHighlighting();
        _withHighlighting = false;
        foreach (var node in DisabledDeath)
        {
            node.SetActive(true);
        }

        base.Deactivate();
    }

    private void ReturnHighlighting()
    {
        if (_highlighting is not null)
        {
            var highlighting = _highlighting;
            _highlighting = null;
            highlighting.Deactivate();
        }
    }

    /// <summary>
    /// Spherical interpolation of two positions about the origin: the direction turns by the angle's
    /// fraction, the length goes linearly. Falls back to a straight blend near the origin or when the two
    /// point in opposite directions, where the arc is undefined.
    /// </summary>
    public static Vector3 SlerpPosition(Vector3 from, Vector3 to, float t)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        var a = from / fromLength;
        var b = to / toLength;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var length = fromLength + ((toLength - fromLength) * t);
        if (dot > 0.9999f || dot < -0.9999f)
        {
            var direction = Vector3.Lerp(a, b, t);
            var n = direction.Length();
            return n < 1e-6f ? Vector3.Lerp(from, to, t) : direction / n * length;
        }

        var theta = MathF.Acos(dot) * t;
        var perpendicular = Vector3.Normalize(b - (a * dot));
        return ((a * MathF.Cos(theta)) + (perpendicular * MathF.Sin(theta))) * length;
    }
}
