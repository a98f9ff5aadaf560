using Pesk.Engine.Animation;
using Pesk.Engine.Core;

namespace Pesk.Host.UI;

/// <summary>The engine's <see cref="Animator"/> seen as an <see cref="IAnimatorStatePlayer"/>: states of any layer, time of the first.</summary>
public sealed class AnimatorStatePlayer : IAnimatorStatePlayer
{
    public AnimatorStatePlayer(Animator animator)
    {
        Animator = animator ?? throw new ArgumentNullException(nameof(animator));
    }

    public Animator Animator { get; }

    public void Play(string state)
    {
        if (Animator.IsAlive)
            Animator.Play(state);
    }

    public float NormalizedTime => Animator.IsAlive ? Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime : 0;

    /// <summary>The state player on <paramref name="component"/>'s object: a component that is one, else its animator; none without either.</summary>
    public static IAnimatorStatePlayer? Find(Component component) =>
        component.GetComponent<IAnimatorStatePlayer>()
        ?? (component.GetComponent<Animator>() is { } a ? new AnimatorStatePlayer(a) : null);
}
