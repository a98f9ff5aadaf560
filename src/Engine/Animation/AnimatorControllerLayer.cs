namespace Pesk.Engine.Animation;

/// <summary>One layer of an animator controller: named states and the state it starts in.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();

    public AnimatorControllerLayer(string name)
    {
        Name = name ?? "";
    }

    public string Name { get; }

    /// <summary>The state entered when the animator starts; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states.Add(state);
        return state;
    }

    /// <summary>A state by its short name ("Idle") or its full path ("Base Layer.Idle").</summary>
    public AnimatorState? FindState(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var prefix = Name + ".";
        var shortName = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
        foreach (var s in _states)
        {
            if (s.Name == shortName || s.Name == name)
                return s;
        }
        return null;
    }

    /// <summary>A state by the hash of its short name or of its full path.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
        {
            if (Animator.StringToHash(s.Name) == hash || Animator.StringToHash(Name + "." + s.Name) == hash)
                return s;
        }
        return null;
    }

    public AnimatorState? Default => FindState(DefaultState) ?? (_states.Count > 0 ? _states[0] : null);
}
