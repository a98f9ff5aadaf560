namespace Pesk.Host.Fish;

/// <summary>When a clip named <see cref="animName"/> that does not loop ends, the fish goes on to <see cref="toName"/>.</summary>
public sealed class AnimatorTransitionData
{
    public string animName = "";

    public string toName = "";

    public AnimatorTransitionData()
    {
    }

    public AnimatorTransitionData(string animName, string toName)
    {
        this.animName = animName;
        this.toName = toName;
    }
}
