using Wyrm.Client.World;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Appearance;

/// <summary>A pooled effect that gives itself back once it has played for its duration.</summary>
public class EffectComponent : PoolableObject
{
    // Set by the template (scene data).
    internal float _duration = 1f;

    private float _timer;

    public float Duration => _duration;

    public float Timer => _timer;

    protected override void OnEnable() => _timer = 0f;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer >= _duration)
        {
            Deactivate();
            Node.SetActive(false);
        }
    }
}
