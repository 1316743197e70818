using Wyrm.Engine.Animation;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

// The three handlers carry the names of the states they serve, lower case as the animation data names them.
#pragma warning disable CS8981, IDE1006

namespace Wyrm.Client.Appearance;

/// <summary>Shared look-ups of the sequence's handlers.</summary>
public abstract class AnimationSequenceHandler : AnimatorStateHandler
{
    /// <summary>The name of the clip the sparks play when the sequence ends.</summary>
    public const string FIRE_SPARKS_CLIP = "fireSparks";

    /// <summary>Quits the application; the app's host sets it. Without one, the request is only logged.</summary>
    public static Action? QuitApplication { get; set; }

    protected static AnimationComponentsConnector? Connector(Animator animator) =>
        animator.Node.GetComponent<AnimationComponentsConnector>() ?? animator.Node.GetComponentInParent<AnimationComponentsConnector>();

    protected static ParticleEffect? Particles(Node? node) => node?.GetComponentInChildren<ParticleEffect>(includeInactive: true);

    protected static void Quit()
    {
        if (QuitApplication is { } quit)
        {
            quit();
        }
        else
        {
            Log.Info("The animation sequence ended: quit requested, but nothing quits the application here");
        }
    }
}

/// <summary>First step: its object shows; the end burst is primed and held.</summary>
public sealed class start : AnimationSequenceHandler
{
    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        var connector = Connector(animator);
        connector?.start?.SetActive(true);
        if (Particles(connector?.end) is { } particles)
        {
            particles.Play();
            particles.Pause();
        }
    }
}

/// <summary>Second step: its object shows, and the first one goes once this step has begun.</summary>
public sealed class mid : AnimationSequenceHandler
{
    private bool _updated;

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        _updated = false;
        Connector(animator)?.mid?.SetActive(true);
    }

    public override void OnStateUpdate(Animator animator, AnimatorState state)
    {
        if (_updated)
        {
            return;
        }

        _updated = true;
        Connector(animator)?.start?.SetActive(false);
    }
}

/// <summary>Last step: the burst plays, the sparks fly, and leaving it ends the application.</summary>
public sealed class end : AnimationSequenceHandler
{
    private bool _updated;

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        _updated = false;
        var connector = Connector(animator);
        connector?.mid?.SetActive(false);
        Particles(connector?.end)?.Play();
    }

    public override void OnStateUpdate(Animator animator, AnimatorState state)
    {
        if (_updated)
        {
            return;
        }

        _updated = true;
        var connector = Connector(animator);
        if (connector?.sparks is { } sparks)
        {
            sparks.SetActive(true);
            sparks.GetComponent<LegacyAnimation>()?.Play(FIRE_SPARKS_CLIP);
        }

        if (Particles(connector?.end) is { } particles)
        {
            particles.Looping = false;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        var connector = Connector(animator);
        connector?.end?.SetActive(false);
        connector?.sparks?.SetActive(false);
        Quit();
    }
}
