/*
 * Plays a snake's death as a sequence that advances once per frame. Death sets the flag that makes
 * UpdateInternal return early, then starts DeathInternal, which gathers the sections onto a moving
 * point and ends in DestroySnake. InitParts clears the flag, so a pooled body can die again.
 */
using System.Collections;
using System.Numerics;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Snake;

public abstract partial class SnakeBody
{
    /// <summary>Starts the death dissolve once; the snake stops updating and is swallowed head to tail.</summary>
    public void Death()
    {
        if (_isDeath)
        {
            return;
        }

        // Comes before the dissolve hides the head, because the effect's node is parented under
        // it.
        ReturnBoostEffect();
        _isDeath = true;
        foreach (var section in _sections)
        {
            section.RemoveGOForDeath();
        }

        StartSequence(DeathInternal());
    }

    /// <summary>
    /// The dissolve: within <see cref="DeathDuration"/> the sections are pulled one after another
    /// onto a point that runs from the head down the body; then the snake is removed.
    /// </summary>
    protected virtual IEnumerator DeathInternal()
    {
        var timer = 0f;
        var head = GetHeadSection();
        var start = head?.GetPosition() ?? Vector3.Zero;
        var current = 0;
        if (head is not null)
        {
            head.Node.SetActive(false);
        }

        _deathParticleSystem?.Node.SetActive(true);
        if (_deathHeadParticleSystem is { } headEffect)
        {
            headEffect.Node.SetActive(true);
            if (head is not null)
            {
                headEffect.Transform.Position = head.Transform.Position;
            }

            headEffect.Play();
        }

        if (head is not null)
        {
            ShowDeathWave(head.Transform.Position);
        }

        while (timer < DeathDuration)
        {
            timer += Time.DeltaTime;
            var n = _sections.Count;
            // Seconds times n serves as a section index only because DeathDuration is 1. Stopping
            // at n - 2 keeps k + 1 valid: 10 sections finish near 0.9 s, fewer than two at once.
            var k = (int)(timer * n);
            if (k > n - 2)
            {
                break;
            }

            if (k != current)
            {
                current = k;
                // Only sections before k have been moved so far, so this is still its own place.
                start = _sections[k].GetPosition();
            }

            var end = _sections[k + 1].GetPosition();
            if (Vector3.DistanceSquared(start, end) < float.Epsilon)
            {
                break;
            }

            var from = k / (float)n;
            var to = (k + 1) / (float)n;
            // With 10 sections at 0.25 s, k is 2 and t is (0.25 - 0.2) / 0.1 = 0.5, halfway to
            // section 3.
            var t = Math.Clamp((timer - from) / (to - from), 0f, 1f);
            var p = start + ((end - start) * t);
            if (_deathParticleSystem is { } effect)
            {
                effect.Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
            }

            for (var i = 0; i <= k; i++)
            {
                _sections[i].SetPosition(p.X, p.Z, true);
            }

            // Needed here since UpdateInternal no longer redraws a dying snake.
            UpdateRenderer();
            yield return null;
        }

        _deathParticleSystem?.Node.SetActive(false);
        _deathHeadParticleSystem?.Node.SetActive(false);
        DestroySnake();
    }
}
