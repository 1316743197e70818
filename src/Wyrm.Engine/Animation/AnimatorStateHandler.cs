namespace Wyrm.Engine.Animation;

/// <summary>
/// Game code attached to an <see cref="AnimatorState"/>. Enter runs when the state is entered (from
/// <see cref="Animator.Play"/> or a transition), Update once per frame while it plays (the first time
/// in the frame after entering), Exit when the animator leaves it.
/// </summary>
public abstract class AnimatorStateHandler
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorState state)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorState state)
    {
    }
}
