using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>
/// The celebration behind a granted purchase: rays turning slowly and a burst of sparks that fly out and
/// fade, again each time the effect is switched on. Runs on unscaled time; allocates nothing per frame.
/// </summary>
public sealed class CelebrationBurst : Component
{
    /// <summary>Degrees a second the rays turn.</summary>
    public const float RAYS_SPEED = 24f;

    public const float BURST_SECONDS = 1.4f;

    // Scene data.
    public RectTransform? _rays;
    public Image[] _sparks = [];
    public float _burstRadius = 170f;

    private Vector2[] _directions = [];
    private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        if (_directions.Length != _sparks.Length)
        {
            // Spread evenly with a little scatter, the same every time.
            _directions = new Vector2[_sparks.Length];
            for (var i = 0; i < _sparks.Length; i++)
            {
                var angle = (i * MathF.Tau / _sparks.Length) + (((i * 37) % 11) * 0.03f);
                var reach = 0.65f + (((i * 53) % 7) * 0.06f);
                _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            }
        }

        Place();
    }

    protected override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (_rays is { } rays)
        {
            rays.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _age * RAYS_SPEED * MathF.PI / 180f);
        }

        // Eased out, so the sparks shoot and then drift; faded over the second half, then gone.
        var t = Math.Clamp(_age / BURST_SECONDS, 0f, 1f);
        var travel = 1f - ((1f - t) * (1f - t) * (1f - t));
        var alpha = t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f);
        for (var i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i];
            spark.RectTransform.AnchoredPosition = _directions[i] * (_burstRadius * travel);
            var color = spark.Color;
            spark.Color = color with { A = alpha };
            spark.Enabled = t < 1f;
        }
    }
}
