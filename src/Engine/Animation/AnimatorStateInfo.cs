namespace Pesk.Engine.Animation;

/// <summary>
/// A snapshot of the state a layer plays: its hashes, how far it has played
/// (<see cref="NormalizedTime"/> 1 = once through, growing past 1) and its length.
/// </summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether this is the state named <paramref name="name"/>, by full path ("Base Layer.Idle") or short name.</summary>
    public bool IsName(string? name)
    {
        if (name is null)
            return false;
        var h = Animator.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }

    /// <summary>The hash of the state's short name.</summary>
    public int TagHash => ShortNameHash;
}
