namespace Pesk.Host.UI;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>From the start again.</summary>
    Restart = 0,

    /// <summary>Backwards, then forwards again.</summary>
    Yoyo = 1,
}
