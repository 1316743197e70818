using Wyrm.Engine.Sequences;

namespace Wyrm.Engine.Tweening;

/// <summary>Lets a sequence wait for a tween: <c>yield return tween.WaitForCompletion();</c>.</summary>
internal sealed class TweenWait(Tween tween) : ConditionWait
{
    public override bool IsOver() => !tween.IsActive;
}
