/*
 * Checks its keys once, at construction, so that evaluation can read the first key unguarded and
 * scan forward to the first segment that reaches the time.
 */
namespace Wyrm.Client.Common;

/// <summary>A curve from time to value through keys, straight between them and flat beyond the ends.</summary>
public sealed class Curve
{
    private readonly (float Time, float Value)[] _keys;

    /// <summary>Keys in ascending time.</summary>
    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (var i = 1; i < keys.Length; i++)
        {
            // Equal times pass and make a step: with keys (0, 0), (1, 5), (1, 9), time 1 gives 5
            // and any later time 9.
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("Curve keys must come in ascending time.", nameof(keys));
            }
        }

        _keys = keys;
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float time)
    {
        // Negated so that a NaN time also gives the first value.
        if (!(time > _keys[0].Time))
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                // From (0, 10) to (2, 20), time 0.5 gives 10 + 10 * 0.5 / 2 = 12.5.
                return t1 > t0 ? v0 + ((v1 - v0) * (time - t0) / (t1 - t0)) : v1;
            }
        }

        return _keys[^1].Value;
    }
}
