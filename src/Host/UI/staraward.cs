using Pesk.Engine.Core;

namespace Pesk.Host.UI;

#pragma warning disable CS8981 // the name is the one templates use
/// <summary>A one-shot animation: hides its object once the current animator state has played through.</summary>
public class staraward : Behaviour
#pragma warning restore CS8981
{
    public IAnimatorStatePlayer? animator;

    protected override void Awake() => animator = AnimatorStatePlayer.Find(this);

    protected override void Update()
    {
        if (animator is not null && animator.NormalizedTime > 1)
            SceneObject.SetActive(false);
    }
}
