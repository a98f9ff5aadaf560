namespace Pesk.Engine.Animation;

/// <summary>A named state of an animator layer: a clip played at a speed, optionally followed by another state when the clip ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, string? exitTo = null)
    {
        Name = name ?? "";
        Clip = clip;
        Speed = speed;
        ExitTo = string.IsNullOrEmpty(exitTo) ? null : exitTo;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>The state that follows when a clip that does not loop has played through; none stays on the last frame.</summary>
    public string? ExitTo { get; }

    /// <summary>The state's length in seconds: its clip's length.</summary>
    public float Length => Clip?.Length ?? 0;
}
