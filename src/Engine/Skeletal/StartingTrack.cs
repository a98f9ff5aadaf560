using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// What track 0 of a skeleton component plays from the start and whether it loops, as the
/// component's properties set them; a change plays at once on the component's state.
/// </summary>
internal sealed class StartingTrack
{
    private string? _name;

    public bool Loop { get; private set; }

    /// <summary>What track 0 plays now; before the state is made (or on an empty track), the name set.</summary>
    public string? GetName(AnimationState? state) =>
        state?.GetCurrent(0) is { IsEmptyAnimation: false } e ? e.Animation.Name : _name;

    /// <summary>Sets the name; another name plays at once (none clears the track).</summary>
    public void SetName(AnimationState? state, string? value)
    {
        _name = value;
        if (state is null)
            return;
        if (value is null)
            state.ClearTrack(0);
        else if (state.GetCurrent(0)?.Animation.Name != value)
            state.SetAnimation(0, value, Loop);
    }

    /// <summary>Sets whether the starting animation loops; the entry playing it follows.</summary>
    public void SetLoop(AnimationState? state, bool value)
    {
        Loop = value;
        if (state?.GetCurrent(0) is { } e && e.Animation.Name == _name)
            e.Loop = value;
    }

    /// <summary>
    /// Plays the starting animation on a new state and poses <paramref name="skeleton"/> with it;
    /// false when there is none or the skeleton has no such animation (logged for <paramref name="owner"/>).
    /// </summary>
    public bool Start(AnimationState state, Skeleton skeleton, Component owner)
    {
        if (string.IsNullOrEmpty(_name))
            return false;
        try
        {
            state.SetAnimation(0, _name, Loop);
            state.Apply(skeleton);
            return true;
        }
        catch (ArgumentException ex)
        {
            EngineLog.Error($"{owner.GetType().Name} on '{(owner.IsAlive ? owner.SceneObject.Name : "?")}': {ex.Message}");
            return false;
        }
    }
}
