using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>A shadow image that shows the fish image's current sprite, copied every frame.</summary>
public sealed class FishShade : Behaviour
{
    public Image? m_Image;

    /// <summary>The fish's image to copy; set by whoever makes the shade.</summary>
    public Image? targetImage;

    /// <summary>The target's parent transform, remembered on the first copy.</summary>
    public Transform? m_TargetTs;

    protected override void Awake() => m_Image = GetComponent<Image>();

    protected override void Update()
    {
        if (m_Image is not { IsAlive: true } shade || targetImage is not { IsAlive: true } target)
            return;
        if (ReferenceEquals(shade.Sprite, target.Sprite))
            return;
        m_TargetTs ??= target.Transform.Parent;
        shade.Sprite = target.Sprite;
    }
}
