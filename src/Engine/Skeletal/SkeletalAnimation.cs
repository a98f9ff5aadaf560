namespace Pesk.Engine.Skeletal;

/// <summary>A named animation of a skeleton: keyed timelines and event keys over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletalAnimation
{
    /// <summary>The animation with nothing in it, which tracks mix out to.</summary>
    internal static SkeletalAnimation Empty { get; } = new("<empty>", [], [], 0);

    private readonly HashSet<int> _properties;

    internal SkeletalAnimation(string name, Timeline[] timelines, SkeletonEvent[] events, float duration)
    {
        Name = name;
        Timelines = timelines;
        Events = events;
        Duration = duration;
        _properties = timelines.Select(t => t.Property).ToHashSet();
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key of any timeline.</summary>
    public float Duration { get; }

    internal Timeline[] Timelines { get; }

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    internal bool Keys(int property) => _properties.Contains(property);

    public override string ToString() => Name;
}
