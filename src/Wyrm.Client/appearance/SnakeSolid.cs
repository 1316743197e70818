using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.Snake;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The young body style: the whole body is one skinned mesh, one part per section, whose bones follow
/// the sections every frame; the last bones shrink along a curve so the body tapers to a tip. Colours
/// live in the mesh's vertex colours, band by band or along the gradient.
/// </summary>
public sealed class SnakeSolid : SnakeBody
{
    public const int SCALE_TAIL_COUNT = 5;

    // Set by the template (scene data).
    internal SnakeComponent? _snakeComponent;
    internal MeshDataDescription? _partMesh;
    internal Curve? _tailScaleCurve;
    internal float _scaleBone = 30f;

    /// <summary>How far the head's model moves back along its local z onto the body's first ring.</summary>
    internal float _headShift;

    private List<Node> _snakeParts = [];

    // The lowest bone the taper reached last time: bones a grown body has left behind get their full scale back.
    private int _taperedFrom = int.MaxValue;

    public SnakeComponent? SnakeComponent => _snakeComponent;

    public IReadOnlyList<Node> SnakeParts => _snakeParts;

    public override void OnBeforeInit()
    {
        if (_snakeParts.Count > 0)
        {
            // Initialised again without going back to the pool: the old body's parts must go first.
            FixTail(true);
            _snakeComponent?.ResetComponent();
        }

        _snakeComponent?.Initialize(_scaleBone);
        _snakeParts = [];
        _taperedFrom = int.MaxValue;
    }

    public override void OnAfterAddSection(int index)
    {
        if (_partMesh is not null)
        {
            _snakeComponent?.AddPart(_partMesh, Color.White, Color.White);
        }

        _snakeParts.Add(_sections[index].Node);
    }

    public override void OnAfterInit()
    {
        FixColor();
        FixHead();
        FixTail(false);
    }

    public override void OnAfterAddEnergy()
    {
        FixColor();
        UpdateRenderer();
    }

    public override void OnAfterRemoveEnergy(Node section)
    {
        if (_partMesh is not null)
        {
            _snakeComponent?.RemovePart(_partMesh);
        }

        // Sections go from the tail end, so the node is nearly always the last one.
        var last = _snakeParts.Count - 1;
        if (last >= 0 && ReferenceEquals(_snakeParts[last], section))
        {
            _snakeParts.RemoveAt(last);
        }
        else
        {
            _snakeParts.Remove(section);
        }

        FixColor();
        UpdateRenderer();
    }

    public override void OnAfterTailCoordUpdate(int x, int y, int angle)
    {
    }

    /// <summary>Every frame: taper the tail, then let the bones take the sections' places.</summary>
    public override void UpdateRenderer()
    {
        FixTail(false);
        _snakeComponent?.UpdateBones(_snakeParts);
    }

    /// <summary>Untapered and emptied, the body goes back to its pool keeping its bones and buffers.</summary>
    public override void Deactivate()
    {
        FixTail(true);
        _snakeComponent?.ResetComponent();
        ReleaseSections();
        _snakeParts.Clear();
        _taperedFrom = int.MaxValue;
        base.Deactivate();
    }

    public override void EatAnimation() => SnakeDragon.PlayEatAnimation(_headAnimator);

    /// <summary>
    /// Moves the head section's own children along their local z by the head shift (each snake gets a
    /// fresh head). Pooled children (the player's highlight) are left alone: they keep their local
    /// placement from one section to the next, and would carry the shift onto a body section.
    /// </summary>
    public void FixHead()
    {
        if (GetHeadSection() is not { } head || _headShift == 0f)
        {
            return;
        }

        foreach (var child in head.Node.Children)
        {
            if (child.GetComponent<World.PoolableObject>() is not null)
            {
                continue;
            }

            var transform = child.Transform;
            transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, _headShift), transform.LocalRotation);
        }
    }

    /// <summary>
    /// The last <see cref="SCALE_TAIL_COUNT"/> bones, from the tip toward the body, take the tail curve
    /// times the bone scale (or 1 when <paramref name="reset"/>); bones before them keep the bone scale.
    /// </summary>
    public void FixTail(bool reset)
    {
        if (_snakeComponent is null)
        {
            return;
        }

        var bones = _snakeComponent.GetBones();
        var n = _snakeParts.Count;
        var from = Math.Max(0, n - (SCALE_TAIL_COUNT - 1));
        if (!reset)
        {
            // A body that grew leaves its old tip bones mid-body: they must not stay pinched.
            var full = new Vector3(_scaleBone);
            for (var b = _taperedFrom; b < from && b < bones.Length; b++)
            {
                bones[b].LocalScale = full;
            }

            _taperedFrom = from;
        }

        for (var j = 0; j < SCALE_TAIL_COUNT; j++)
        {
            var b = n - j;
            if (b < 0 || b >= bones.Length)
            {
                continue;
            }

            var scale = reset ? 1f : (_tailScaleCurve?.Evaluate(j / (float)SCALE_TAIL_COUNT) ?? 1f) * _scaleBone;
            bones[b].LocalScale = new Vector3(scale);
        }
    }

    /// <summary>
    /// Colours the mesh's parts from the third on (the first two lie under the head and stay white):
    /// band by band from the colour list, or along the gradient with each part blending into the next.
    /// </summary>
    public void FixColor()
    {
        var n = _snakeParts.Count;
        if (_preset is null || n < 3 || _snakeComponent is null || _partMesh is null)
        {
            return;
        }

        if (!_preset.IsGradient)
        {
            // A preset without colours keeps the body white rather than dividing by an empty list.
            if (_colorList.Count == 0)
            {
                return;
            }

            for (var p = 2; p <= n - 1; p++)
            {
                var color = _colorList[(p - 2) % _colorList.Count];
                _snakeComponent.UpdateColor(_partMesh, p, color, color, writeNow: false);
            }

            return;
        }

        for (var p = 2; p <= n - 1; p++)
        {
            var x = (p - 2) / (float)(n - 1) * ColorKeyData.MaxPos;
            var x1 = (p - 1) / (float)(n - 1) * ColorKeyData.MaxPos;
            if (!ColorGradient.SelectKeys(_colorKeyList, x, out var lower, out var upper))
            {
                return;
            }

            // Both ends blend within the keys chosen for the part's start.
            _snakeComponent.UpdateColor(_partMesh, p, ColorGradient.Blend(lower, upper, x), ColorGradient.Blend(lower, upper, x1), writeNow: false);
        }
    }
}
