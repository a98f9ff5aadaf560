using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>A bar that shows an amount by the width (or height) of its own rectangle.</summary>
public sealed class UIProgressBar : Behaviour
{
    public enum ProgressType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public float m_FillAmount = 1f;
    public ProgressType progressType;

    /// <summary>The bar's full width.</summary>
    public float with;

    /// <summary>The bar's full height.</summary>
    public float height;

    public RectTransform? m_rectTrans;

    protected override void Awake() => m_rectTrans = Transform as RectTransform;

    /// <summary>0 to 1; writing it resizes the rectangle along the bar's direction.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            var amount = Math.Clamp(value, 0f, 1f);
            if (amount == m_FillAmount)
                return;
            m_FillAmount = amount;
            if (m_rectTrans is not { IsAlive: true } rt)
                return;
            var size = rt.SizeDelta;
            rt.SizeDelta = progressType == ProgressType.Horizontal
                ? new Vector2(with * amount, size.Y)
                : new Vector2(size.X, height * amount);
        }
    }
}
