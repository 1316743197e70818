using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// The arrows at the screen's edge that point toward every other snake none of whose body can be seen.
/// Each body section's shadow reports when it becomes visible or invisible to the camera
/// (<see cref="IncreaseCounter"/>, <see cref="DecreaseCounter"/>); an arrow shows while its snake's count
/// is 0 or less. An arrow never sits on a HUD panel (<see cref="Panels"/>): one that would is slid along
/// the screen's edge to the nearest clear place, or hidden when the whole edge is covered. Main thread only.
/// </summary>
public sealed class TargetManager : Component
{
    // Visible shadows per snake id, shared by every caller: the shadows know only their snake's id.
    private static readonly Dictionary<uint, int> _counterVisability = [];

    private readonly List<Target> _targets = [];
    private RectTransform? _container;
    private Template? _targetTemplate;
    private Vector2 _myPosition;
    private Vector2 _halfCanvasResolution;
    private bool _isResolutionInit;
    private RectTransform? _screen;
    private Rect[] _blocked = [];
    private int _blockedCount;

    public static TargetManager? Instance { get; private set; }

    /// <summary>The rect under which arrows are made; its parent rect is the screen area.</summary>
    public RectTransform? Container
    {
        get => _container;
        set => _container = value;
    }

    /// <summary>The arrow template; its root carries a <see cref="TargetWidget"/>.</summary>
    public Template? TargetTemplate
    {
        get => _targetTemplate;
        set => _targetTemplate = value;
    }

    public IReadOnlyList<Target> Targets => _targets;

    /// <summary>The HUD panels the arrows keep off (scene setting); switched-off panels are ignored.</summary>
    public RectTransform[] Panels { get; set; } = [];

    /// <summary>Half an arrow's size plus the space kept between an arrow and a panel, in canvas units.</summary>
    public float PanelClearance { get; set; }

    /// <summary>The viewpoint of the last update (world units).</summary>
    public Vector2 MyPosition => _myPosition;

    /// <summary>Half the screen area's size, as of the last update that found it laid out.</summary>
    public Vector2 HalfCanvasResolution => _halfCanvasResolution;

    /// <summary>The count of visible shadows of <paramref name="snakeId"/>, or null when the id has no target.</summary>
    public static int? GetCounter(uint snakeId) => _counterVisability.TryGetValue(snakeId, out var count) ? count : null;

    /// <summary>Starts counting shadows of <paramref name="snakeId"/> from 0, as an arrow being made does.</summary>
    internal static void StartCounting(uint snakeId) => _counterVisability[snakeId] = 0;

    /// <summary>Stops counting shadows of <paramref name="snakeId"/>, as an arrow being taken does.</summary>
    internal static void StopCounting(uint snakeId) => _counterVisability.Remove(snakeId);

    /// <summary>A shadow of the snake became visible; ids without a target are ignored.</summary>
    public static void IncreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count + 1;
        }
    }

    /// <summary>A shadow of the snake became invisible; ids without a target are ignored.</summary>
    public static void DecreaseCounter(uint snakeId)
    {
        if (_counterVisability.TryGetValue(snakeId, out var count))
        {
            _counterVisability[snakeId] = count - 1;
        }
    }

    /// <summary>Makes an arrow for a snake that entered the view; a snake whose id is counted already gets none.</summary>
    public void AddTarget(TargetType type, ITargetSnake snake)
    {
        ArgumentNullException.ThrowIfNull(snake);
        if (_counterVisability.ContainsKey(snake.SnakeId) || _targetTemplate is null || _container is null)
        {
            return;
        }

        var target = new Target(type, snake);
        var node = _targetTemplate.Instantiate(_container.Node);
        var widget = node.GetComponent<TargetWidget>() ?? node.AddComponent<TargetWidget>();
        widget.Init(target);
        target.Widget = widget;
        _targets.Add(target);
        StartCounting(snake.SnakeId);
    }

    /// <summary>Takes the arrow of a snake that left the registry; nothing when it has none.</summary>
    public void RemoveTarget(ITargetSnake snake)
    {
        for (var i = 0; i < _targets.Count; i++)
        {
            var target = _targets[i];
            if (!ReferenceEquals(target.Snake, snake))
            {
                continue;
            }

            _targets.RemoveAt(i);
            target.Widget?.Node.Destroy();
            StopCounting(snake.SnakeId);
            return;
        }
    }

    /// <summary>
    /// Places every arrow for the viewpoint <paramref name="position"/> (world units): hidden while a part
    /// of its snake is on screen, otherwise where the ray from the screen's centre toward the snake's
    /// head meets the screen's edge, turned along that ray.
    /// </summary>
    public void UpdateManager(Vector2 position)
    {
        _myPosition = position;

        // Measured at every update, not once: a desktop window can be resized during a game.
        MeasureResolution();
        MeasurePanels();

        for (var i = 0; i < _targets.Count; i++)
        {
            var target = _targets[i];
            if (target.Widget is not { } widget)
            {
                continue;
            }

            var snake = target.Snake;
            if (!_counterVisability.TryGetValue(snake.SnakeId, out var count) || count > 0 || !snake.TryGetPointsHead(out var hx, out var hy))
            {
                widget.SetVisible(false);
                continue;
            }

            var t = new Vector2(hx / 100f, hy / 100f);
            if (!TryPlaceArrow(position, t, _halfCanvasResolution, out var anchored, out var degrees))
            {
                // A head right under the viewpoint gives no direction to point in.
                widget.SetVisible(false);
                continue;
            }

            if (!KeepClear(_halfCanvasResolution, _blocked.AsSpan(0, _blockedCount), ref anchored))
            {
                // The whole edge is under panels: no place to show it.
                widget.SetVisible(false);
                continue;
            }

            widget.SetVisible(true);
            widget.Place(anchored, degrees);
        }
    }

    /// <summary>
    /// Where the ray from <paramref name="p"/> toward <paramref name="t"/> leaves the rectangle of half
    /// extents <paramref name="half"/> centred on p, relative to p, and the ray's angle in degrees from +X.
    /// False when t is (nearly) p, which gives no direction.
    /// </summary>
    public static bool TryPlaceArrow(Vector2 p, Vector2 t, Vector2 half, out Vector2 anchored, out float degrees)
    {
        var d = t - p;
        if (d.LengthSquared() < 1e-10f)
        {
            anchored = Vector2.Zero;
            degrees = 0f;
            return false;
        }

        d = Vector2.Normalize(d);
        degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);

        // The line through p and t: A·x + B·y + C = 0.
        var a = p.Y - t.Y;
        var b = t.X - p.X;
        var c = (t.Y * p.X) - (t.X * p.Y);

        // First the top or bottom edge; when the line runs along it or meets it beyond the sides, the left or right edge.
        float x, y;
        var found = false;
        y = t.Y > p.Y ? p.Y + half.Y : p.Y - half.Y;
        x = 0f;
        if (MathF.Abs(a) > float.Epsilon)
        {
            x = -((b * y) + c) / a;
            found = MathF.Abs(x - p.X) < half.X;
        }

        if (!found)
        {
            x = t.X > p.X ? p.X + half.X : p.X - half.X;
            y = MathF.Abs(b) > float.Epsilon ? -((a * x) + c) / b : p.Y;
        }

        anchored = new Vector2(x - p.X, y - p.Y);
        return true;
    }

    /// <summary>
    /// Keeps an arrow at <paramref name="anchored"/> (relative to the centre, on the edge of the rectangle of
    /// half extents <paramref name="half"/>) out of the <paramref name="blocked"/> rectangles (same space,
    /// already grown by half an arrow): an arrow inside one moves along the edge, either way round, to the
    /// nearest point inside none. False when no point of the edge is clear.
    /// </summary>
    public static bool KeepClear(Vector2 half, ReadOnlySpan<Rect> blocked, ref Vector2 anchored)
    {
        if (IsClear(anchored, blocked))
        {
            return true;
        }

        var perimeter = 4f * (half.X + half.Y);
        var at = PerimeterOf(anchored, half);
        var found = false;
        var best = Vector2.Zero;
        var bestDistance = float.MaxValue;
        Span<float> ends = stackalloc float[8];
        foreach (var rect in blocked)
        {
            // Where the rectangle starts and stops covering each edge: the only places an arrow can slide to.
            var count = EdgeCrossings(rect, half, ends);
            for (var i = 0; i < count; i++)
            {
                var point = PointOf(ends[i], half);
                if (!IsClear(point, blocked))
                {
                    continue;
                }

                var distance = MathF.Abs(ends[i] - at);
                distance = MathF.Min(distance, perimeter - distance);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = point;
                    found = true;
                }
            }
        }

        if (found)
        {
            anchored = best;
        }

        return found;
    }

    private static bool IsClear(Vector2 p, ReadOnlySpan<Rect> blocked)
    {
        foreach (var r in blocked)
        {
            if (p.X > r.X && p.X < r.XMax && p.Y > r.Y && p.Y < r.YMax)
            {
                return false;
            }
        }

        return true;
    }

    // The edge walked counter-clockwise from the lower-left corner: bottom, right, top, left.
    private static float PerimeterOf(Vector2 p, Vector2 half)
    {
        var (w, h) = (half.X, half.Y);
        var bottom = MathF.Abs(p.Y + h);
        var right = MathF.Abs(p.X - w);
        var top = MathF.Abs(p.Y - h);
        var left = MathF.Abs(p.X + w);
        var nearest = MathF.Min(MathF.Min(bottom, right), MathF.Min(top, left));
        if (nearest == bottom)
        {
            return p.X + w;
        }

        if (nearest == right)
        {
            return (2f * w) + (p.Y + h);
        }

        return nearest == top ? (2f * w) + (2f * h) + (w - p.X) : (4f * w) + (2f * h) + (h - p.Y);
    }

    private static Vector2 PointOf(float s, Vector2 half)
    {
        var (w, h) = (half.X, half.Y);
        var perimeter = 4f * (w + h);
        s = ((s % perimeter) + perimeter) % perimeter;
        if (s <= 2f * w)
        {
            return new Vector2(s - w, -h);
        }

        s -= 2f * w;
        if (s <= 2f * h)
        {
            return new Vector2(w, s - h);
        }

        s -= 2f * h;
        if (s <= 2f * w)
        {
            return new Vector2(w - s, h);
        }

        s -= 2f * w;
        return new Vector2(-w, h - s);
    }

    /// <summary>The perimeter positions where <paramref name="r"/> begins and ends covering each edge; their count.</summary>
    private static int EdgeCrossings(Rect r, Vector2 half, Span<float> ends)
    {
        var (w, h) = (half.X, half.Y);
        var count = 0;
        if (r.Y <= -h && r.YMax >= -h && Overlap(r.X, r.XMax, w, out var x0, out var x1))
        {
            ends[count++] = x0 + w;
            ends[count++] = x1 + w;
        }

        if (r.X <= w && r.XMax >= w && Overlap(r.Y, r.YMax, h, out var y0, out var y1))
        {
            ends[count++] = (2f * w) + y0 + h;
            ends[count++] = (2f * w) + y1 + h;
        }

        if (r.Y <= h && r.YMax >= h && Overlap(r.X, r.XMax, w, out x0, out x1))
        {
            ends[count++] = (2f * w) + (2f * h) + (w - x1);
            ends[count++] = (2f * w) + (2f * h) + (w - x0);
        }

        if (r.X <= -w && r.XMax >= -w && Overlap(r.Y, r.YMax, h, out y0, out y1))
        {
            ends[count++] = (4f * w) + (2f * h) + (h - y1);
            ends[count++] = (4f * w) + (2f * h) + (h - y0);
        }

        return count;
    }

    private static bool Overlap(float min, float max, float half, out float from, out float to)
    {
        from = MathF.Max(min, -half);
        to = MathF.Min(max, half);
        return from < to;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        foreach (var target in _targets)
        {
            _counterVisability.Remove(target.Snake.SnakeId);
        }

        _targets.Clear();
    }

    /// <summary>The active panels in the arrows' space (relative to the container's centre), grown by <see cref="PanelClearance"/>.</summary>
    private void MeasurePanels()
    {
        _blockedCount = 0;
        if (Panels.Length == 0 || _container is not { } container || container.Size.X <= 0f)
        {
            return;
        }

        if (_blocked.Length < Panels.Length)
        {
            _blocked = new Rect[Panels.Length];
        }

        var area = container.WorldRect;
        var scale = area.Width / container.Size.X;
        var centre = area.Center;
        foreach (var panel in Panels)
        {
            if (panel is null || !panel.Node.ActiveInHierarchy)
            {
                continue;
            }

            var world = panel.WorldRect;
            var min = ((world.Min - centre) / scale) - new Vector2(PanelClearance);
            var max = ((world.Max - centre) / scale) + new Vector2(PanelClearance);
            _blocked[_blockedCount++] = Rect.FromMinMax(min, max);
        }
    }

    private void MeasureResolution()
    {
        if ((_screen ??= _container?.ParentRect) is not { } screen)
        {
            return;
        }

        if (!_isResolutionInit && screen.Size == Vector2.Zero)
        {
            // Not laid out yet this run (the canvas lays out in its own late update).
            Node.GetComponentInParent<Canvas>()?.EnsureLayout();
        }

        if (screen.Size.X > 0f && screen.Size.Y > 0f)
        {
            _halfCanvasResolution = screen.Size * 0.5f;
            _isResolutionInit = true;
        }
    }
}
