using System.Collections;
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Tweening;

namespace Wyrm.Client.World;

/// <summary>
/// The ring of light where fresh food springs up: it swells and fades once, then goes back to its pool
/// by itself. Only its colour changes per copy, so every ring on screen still draws in one batch.
/// </summary>
public sealed class FoodAppearanceEffect : PoolableObject
{
    private readonly MaterialPropertyBlock _block = new();
    private readonly Func<float> _getAlpha;
    private readonly Action<float> _setAlpha;
    private MeshRenderer? _renderer;
    private Color _color = Color.White;
    private float _size = 1f;
    private float _duration = 0.6f;
    private float _alpha;
    private Wait? _wait;

    public FoodAppearanceEffect()
    {
        _getAlpha = () => _alpha;
        _setAlpha = SetAlpha;
    }

    /// <summary>Seconds from popping to going back to the pool.</summary>
    public float Duration => _duration;

    /// <summary>The scene data's wiring: the ring's renderer, colour, final size and duration.</summary>
    public void SetSceneData(MeshRenderer renderer, Color color, float size, float duration)
    {
        _renderer = renderer;
        _color = color;
        _size = size;
        _duration = duration;
        _wait = Wait.Seconds(duration);
    }

    public override void Deactivate()
    {
        StopAllSequences();
        Tween.Kill(Transform, complete: false);
        Tween.Kill(this, complete: false);
        base.Deactivate();
    }

    protected override void OnEnable() => StartSequence(Play());

    private IEnumerator Play()
    {
        Transform.LocalScale = new Vector3(_size * 0.2f);
        SetAlpha(1f);
        Transform.TweenScale(_size, _duration).SetEase(Ease.OutQuad);
        Tween.To(_getAlpha, _setAlpha, 0f, _duration).SetEase(Ease.InQuad).SetTarget(this);
        yield return _wait ??= Wait.Seconds(_duration);
        Deactivate();
    }

    private void SetAlpha(float alpha)
    {
        _alpha = alpha;
        if (_renderer is null)
        {
            return;
        }

        _block.SetColor(Shader.ColorId, new Color(_color.R, _color.G, _color.B, _color.A * alpha));
        _renderer.SetPropertyBlock(_block);
    }
}
