using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The pulsing glow under a section of the player's snake. Its first child swells and shrinks between
/// its own scale times <see cref="_fromOriginScaleFactor"/> and its own scale, each section a little
/// later than the one before it, so a wave runs along the body.
/// </summary>
public sealed class SnakeBodyHighlighting : PoolableObject
{
    public static readonly int ColorShaderId = Shader.PropertyToID("_Color");

    // Set by the template (scene data).
    internal float _intervalOffset = 0.15f;
    internal float _fromOriginScaleFactor = 0.7f;
    internal float _frequency = 1f;

    private bool _initialized;
    private Renderer? _renderer;
    private MaterialPropertyBlock? _materialProperty;
    private Node? _body;
    private float _timer;
    private int _sectionIndex;
    private Vector3 _originScale = Vector3.One;
    private bool _showing;

    public int SectionIndex => _sectionIndex;

    public float Timer => _timer;

    /// <summary>The pulsing child whose scale the wave drives.</summary>
    public Node? Body => _body;

    public void Initialize(Node parent, Color color, int sectionIndex)
    {
        if (!_initialized)
        {
            _initialized = true;
            _renderer = Node.GetComponentInChildren<Renderer>(includeInactive: true);
            _materialProperty = new MaterialPropertyBlock();
            _body = Node.ChildCount > 0 ? Node.GetChild(0) : null;
            _originScale = _body?.Transform.LocalScale ?? Vector3.One;
        }

        _materialProperty!.SetColor(ColorShaderId, color);
        _renderer?.SetPropertyBlock(_materialProperty);
        Node.SetParent(parent, worldPositionStays: false);
        _timer = 0f;
        _sectionIndex = sectionIndex;
        Node.SetActive(true);
        _showing = true;
    }

    public void UpdateExt(int sectionIndex)
    {
        _timer += Time.DeltaTime;
        if (_body is null)
        {
            return;
        }

        var s = Math.Clamp((MathF.Sin((_timer + (_intervalOffset * sectionIndex)) * MathF.PI * _frequency) + 1f) * 0.5f, 0f, 1f);
        var low = _originScale * _fromOriginScaleFactor;
        _body.Transform.LocalScale = low + ((_originScale - low) * s);
    }

    public void SetShowing(bool showing)
    {
        _showing = showing;
        Node.SetActive(showing);
    }

    public bool GetShowing() => _showing;

    public override void Deactivate()
    {
        base.Deactivate();
        Node.SetActive(false);
    }
}
