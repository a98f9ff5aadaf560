using Pesk.Engine.Assets;

namespace Pesk.Host.Fish;

/// <summary>The transitions of a baked-animation fish, searched in order.</summary>
public sealed class GpuMapAnimatorController : Asset
{
    public List<AnimatorTransitionData> transitions = new();

    /// <summary>The first transition out of <paramref name="animName"/>, or none.</summary>
    public AnimatorTransitionData? Find(string? animName)
    {
        foreach (var t in transitions)
        {
            if (t is not null && t.animName == animName)
                return t;
        }
        return null;
    }
}
