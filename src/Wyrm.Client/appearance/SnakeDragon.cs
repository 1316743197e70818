using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.Animation;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The adult body style: every section is a model of its own, scaled along the body by a curve (the
/// neck grows, the middle stays, the last sections shrink toward the tail), with a tail piece that
/// follows the path one spacing behind the last section and wears its tint.
/// </summary>
public sealed class SnakeDragon : SnakeBody
{
    public new const float DeathDuration = 2.0f;
    public const int SCALE_TAIL_COUNT = 7;
    public const float SCALE_TAIL_MIN = 0.5f;

    /// <summary>Sections at each end of the body that run along their half of the scale curve.</summary>
    private const int ScaledEndSections = 6;

    // Set by the template (scene data).
    internal Curve? _sectionsScaleCurve;
    internal SnakeBodyBehaviour? _sectionHideTail;

    private SnakeBodyBehaviour? _tail;

    public SnakeBodyBehaviour? Tail => _tail;

    /// <summary>Where section <paramref name="k"/> of <paramref name="n"/> samples the scale curve (the head is not scaled).</summary>
    public static float ScaleCurveTime(int k, int n)
    {
        if (k <= ScaledEndSections)
        {
            return k / 14f;
        }

        return n - k > ScaledEndSections ? 0.5f : ((k + 7 - n) / 14f) + 0.5f;
    }

    /// <summary>Plays the head's eating state from its start, when the head has an animation player.</summary>
    public static void PlayEatAnimation(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        // The line is made only when it is written: the jaw opens many times a game.
        if (ServerManager.ShowLogs)
        {
            ServerManager.Log("===== EAT ANIMATION ===== " + animator.NormalizedTime);
        }
        animator.Play(SceneData.SnakeHeads.EAT_STATE, 0f);
    }

    public override void OnBeforeInit()
    {
    }

    public override void OnAfterInit()
    {
        DestroyTail();
        if (_tailTemplate is { } template)
        {
            var node = template.Template.Instantiate(Node.Scene, Node, active: true);
            node.Transform.SetLocalPositionAndRotation(default, System.Numerics.Quaternion.Identity);
            _tail = node.GetComponent<SnakeBodyBehaviour>();
        }

        SetScale();
        FixTail();
    }

    public override void OnAfterAddSection(int index)
    {
        SetScale();
        FixTail();
    }

    public override void OnAfterRemoveEnergy(Node section)
    {
        SetScale();
        FixTail();
    }

    public override void OnAfterAddEnergy()
    {
        SetScale();

        // The gradient is laid after the sections were added: the tail takes the new last tint here.
        FixTail();
    }

    public override void OnAfterTailCoordUpdate(int x, int y, int angle)
    {
        if (_tail is not { } tail)
        {
            return;
        }

        tail.SetPosition(x / 100f, y / 100f, true);
        tail.SetRotation(angle, true);
        tail.UpdateMovePos();
    }

    public override void UpdateRenderer()
    {
    }

    /// <summary>The head and the tail go with the snake; the body goes back to its pool.</summary>
    public override void Deactivate()
    {
        ReleaseSections();
        DestroyTail();
        base.Deactivate();
    }

    public override void EatAnimation() => PlayEatAnimation(_headAnimator);

    /// <summary>Scales every section but the head by the curve at its place along the body.</summary>
    public void SetScale()
    {
        if (_sectionsScaleCurve is not { } curve)
        {
            return;
        }

        var n = _sections.Count;
        for (var k = 1; k < n; k++)
        {
            _sections[k].Transform.LocalScale = new System.Numerics.Vector3(curve.Evaluate(ScaleCurveTime(k, n)));
        }
    }

    /// <summary>The tail wears the last section's tint.</summary>
    public void FixTail()
    {
        if (_tail is not null && GetTailSection() is { } last)
        {
            _tail.SetColor(last.GetColor());
        }
    }

    private void DestroyTail()
    {
        if (_tail is { } tail)
        {
            _tail = null;
            if (!tail.Node.IsDestroyed)
            {
                Node.Scene.Destroy(tail.Node);
            }
        }
    }
}
