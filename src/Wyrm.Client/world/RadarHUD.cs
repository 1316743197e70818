using System.Collections;
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.World;

/// <summary>
/// The radar window of the play screen: the arena's edge as a circle and a dot for every other snake in
/// view, scrolled with the camera. The container's origin stands for the world origin, so a world point q
/// (x and z, world units) lies at q / <see cref="Scale"/> in it; the arena's disc, centred on (R, R),
/// fills the border square from the origin to (2R, 2R). Main thread only.
/// </summary>
public sealed class RadarHUD : Component
{
    private const float BLINK_SCALE = 1.2f;
    private const float BLINK_DURATION = 0.2f;
    private const float BLINK_REAL_SECONDS = 0.42f;

    // One wait serves every blink: waits hold only their duration.
    private static readonly Wait BlinkWait = Wait.RealSeconds(BLINK_REAL_SECONDS);

    private readonly Dictionary<uint, RadarSnake> _snakes = [];
    private RectTransform? _radarContainer;
    private RectTransform? _radarBorder;
    private RectTransform? _radarMask;
    private Template? _radarSnakeTemplate;
    private float _scale = 1f;
    private Vector2 _centerPos;

    /// <summary>The rect that holds the border and the dots; shifted to scroll the map.</summary>
    public RectTransform? RadarContainer
    {
        get => _radarContainer;
        set => _radarContainer = value;
    }

    /// <summary>The rect that draws the arena's circle.</summary>
    public RectTransform? RadarBorder
    {
        get => _radarBorder;
        set => _radarBorder = value;
    }

    /// <summary>The rect of the visible radar window.</summary>
    public RectTransform? RadarMask
    {
        get => _radarMask;
        set => _radarMask = value;
    }

    /// <summary>The template of one dot; its root carries a <see cref="RadarSnake"/>.</summary>
    public Template? RadarSnakeTemplate
    {
        get => _radarSnakeTemplate;
        set => _radarSnakeTemplate = value;
    }

    /// <summary>World units per radar unit.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The radar scale must be a positive number.");
    }

    /// <summary>The container position that puts the world origin at the window's centre.</summary>
    public Vector2 CenterPos => _centerPos;

    /// <summary>
    /// Radius of the round window in radar units, or 0 for none: dots farther than this from the window's
    /// centre are hidden after each frame's moves, so a round radar shows none in its rect's corners.
    /// </summary>
    public float WindowRadius { get; set; }

    /// <summary>Dots by snake id, for the snakes in view (a dot still blinking out is no longer listed).</summary>
    public IReadOnlyDictionary<uint, RadarSnake> Snakes => _snakes;

    /// <summary>Sizes the border for an arena of radius <paramref name="radius"/> (world units).</summary>
    public void SetBorderSize(float radius)
    {
        var side = 2f * radius / _scale;
        var border = new Vector2(side, side);
        if (_radarBorder is { } b)
        {
            b.SizeDelta = border;
        }

        var mask = MaskSize();
        _centerPos = ((mask - border) * 0.5f) + new Vector2(radius / _scale);
    }

    /// <summary>Scrolls the map so the camera's x and z (world units) sit at the window's centre.</summary>
    public void MoveCamera(Vector2 position)
    {
        if (_radarContainer is { } container)
        {
            container.AnchoredPosition = _centerPos - (position / _scale);
        }
    }

    /// <summary>Puts a dot for another snake at its head (world units); a second call only moves it.</summary>
    public void AddEnemySnake(uint id, Vector2 position)
    {
        if (!_snakes.TryGetValue(id, out var dot))
        {
            if (_radarSnakeTemplate is null || _radarContainer is null)
            {
                return;
            }

            var node = _radarSnakeTemplate.Instantiate(_radarContainer.Node);
            dot = node.GetComponent<RadarSnake>() ?? node.AddComponent<RadarSnake>();
            _snakes.Add(id, dot);
        }

        dot.SetPosition(position / _scale);
    }

    /// <summary>Moves the dot of <paramref name="id"/> to its head (world units); ids without a dot are ignored.</summary>
    public void SetPosition(uint id, Vector2 position)
    {
        if (_snakes.TryGetValue(id, out var dot))
        {
            dot.SetPosition(position / _scale);
        }
    }

    /// <summary>
    /// Takes the dot of a snake that left the registry: at once for a snake that left or died of no
    /// particular cause, after its death blink otherwise. The id is free again at once, so a snake of the
    /// same id gets a new dot while the old one blinks out.
    /// </summary>
    public void RemoveEnemySnake(uint id, DieType dieType)
    {
        if (!_snakes.Remove(id, out var dot))
        {
            return;
        }

        if (dieType is DieType.DieTypeOther or DieType.DieTypeUserLeft || !IsActiveAndEnabled)
        {
            // Without an active radar no blink could run; the dot goes at once rather than stay for ever.
            dot.Node.Destroy();
            return;
        }

        StartSequence(DeathBlink(dot));
    }

    protected override void LateUpdate()
    {
        if (WindowRadius <= 0f || _radarContainer is not { } container)
        {
            return;
        }

        // The container's offset from the window's centre, plus each dot's place in the container.
        var shift = container.AnchoredPosition - _centerPos;
        var limit = WindowRadius * WindowRadius;
        foreach (var dot in _snakes.Values)
        {
            if (dot.SnakeIcon is { } icon)
            {
                icon.Enabled = (dot.Rect.AnchoredPosition + shift).LengthSquared() <= limit;
            }
        }
    }

    protected override void OnDestroy() => _snakes.Clear();

    private static IEnumerator DeathBlink(RadarSnake dot)
    {
        dot.Transform.TweenScale(BLINK_SCALE, BLINK_DURATION).SetLoops(2, LoopType.Yoyo);
        if (dot.SnakeIcon is { } icon)
        {
            icon.TweenColor(Color.Red, BLINK_DURATION).SetLoops(2, LoopType.Yoyo);
        }

        try
        {
            yield return BlinkWait;
        }
        finally
        {
            // Also when the radar stops the blink (disabled, destroyed): a dot never outlives it.
            dot.Node.Destroy();
        }
    }

    private Vector2 MaskSize()
    {
        if (_radarMask is not { } mask)
        {
            return Vector2.Zero;
        }

        // Before the first layout the resolved size is still zero; the set size is what it will resolve to.
        return mask.Size != Vector2.Zero ? mask.Size : mask.SizeDelta;
    }
}
