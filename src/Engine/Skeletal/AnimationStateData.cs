namespace Pesk.Engine.Skeletal;

/// <summary>How long an animation state mixes from one animation to another: per pair, else <see cref="DefaultMix"/>.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string From, string To), float> _mixes = new();

    public AnimationStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
    }

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds, for pairs without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Sets the mix from one animation to another, both by name; an unknown name throws.</summary>
    public void SetMix(string from, string to, float duration)
    {
        Check(from);
        Check(to);
        _mixes[(from, to)] = Math.Max(0, duration);
    }

    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    internal float GetMix(SkeletalAnimation? from, SkeletalAnimation to) =>
        from is null || from == SkeletalAnimation.Empty || to == SkeletalAnimation.Empty ? DefaultMix : GetMix(from.Name, to.Name);

    private void Check(string name)
    {
        if (SkeletonData.FindAnimation(name) is null)
            throw new ArgumentException($"skeleton '{SkeletonData.Name}' has no animation named '{name}'", nameof(name));
    }
}
