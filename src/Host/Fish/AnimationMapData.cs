using Pesk.Engine.Animation;
using Pesk.Engine.Assets;

namespace Pesk.Host.Fish;

/// <summary>One baked clip of a fish: its place in the animation texture, its length and whether it loops.</summary>
public sealed class AnimationMapData : Asset
{
    public string animName = "";

    /// <summary>Seconds.</summary>
    public float animLen;

    /// <summary>Texture coordinate where the clip's frames begin.</summary>
    public float startUv;

    /// <summary>Extent of the clip's frames, as a texture coordinate.</summary>
    public float lenUv;

    /// <summary>2 loops; any other value plays once.</summary>
    public int wrapMode;

    public AnimationMapData()
    {
    }

    public AnimationMapData(string animName, float animLen, float startUv, float lenUv, int wrapMode)
    {
        Name = animName;
        this.animName = animName;
        this.animLen = animLen;
        this.startUv = startUv;
        this.lenUv = lenUv;
        this.wrapMode = wrapMode;
    }

    public bool IsLoop => wrapMode == AnimationClip.Loop;
}
