namespace Pesk.Engine.Animation;

/// <summary>A clip that a layer plays, with its blend weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip? Clip, float Weight);
