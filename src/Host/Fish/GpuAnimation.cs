using System.Collections;
using Pesk.Engine.Animation;
using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>
/// A clip-player face over the <see cref="GpuMapAnimator"/> below it, for code written against
/// clip players: stop, speed, clip queries. Sampling and blending are the shader's, so those
/// members do nothing.
/// </summary>
public sealed class GpuAnimation : Behaviour, IEnumerable
{
    public GpuMapAnimator? animator;

    public bool hasLoadLodAnimation;

    public bool pause;

    /// <summary>The state object, made with speed 1 when the component is created.</summary>
    public GpuAnimationState? animationState;

    protected override void Awake()
    {
        animator = SceneObject.GetComponentInChildren<GpuMapAnimator>(true);
        animationState = new GpuAnimationState(this, animator?.currentAnimation?.animName ?? "");
        if (animator is { playAutomatically: true, currentAnimation: not null })
            animator.Play();
    }

    public void Stop() => animator?.Stop();

    public void Stop(string? clipName) => animator?.Stop();

    public void Stop(string? clipName, float fadeTime) => animator?.Stop();

    public void Stop(string? clipName, float fadeTime, int layer) => animator?.Stop();

    public void ResetAnimation() => animator?.Stop();

    public bool IsPlaying(string? clipName) => animator?.IsPlaying(clipName) ?? false;

    public bool HasClip(string? clipName) => animator?.HasClip(clipName) ?? false;

    public bool HashClip(string? clipName) => animator?.HasClip(clipName) ?? false;

    public void SetSpeed(float speed) => animator?.SetAnimSpeed(speed);

    public float GetClipLength(string? clipeName) => animator?[clipeName] ?? 0;

    /// <summary>Stops the clip if it is the one playing and it does not loop; a looping clip keeps playing.</summary>
    public void StopPlaying(string? clipName)
    {
        if (animator is null || !animator.IsPlaying(clipName))
            return;
        if (animator.GetAnimationData(clipName) is not { IsLoop: true })
            animator.Stop();
    }

    public void UpdateAnimation(float deltaTime)
    {
    }

    public void ForceSample()
    {
    }

    public AnimationClip? GetClip(string? clipName) => null;

    public AnimationClip? anim => null;

    public GpuAnimationState? this[string? clipName] => null;

    public float GetNormalizedTime(string? clipName) => 0;

    public IEnumerator GetEnumerator() => Enumerable.Empty<object>().GetEnumerator();
}
