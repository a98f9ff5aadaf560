namespace Pesk.Engine.UI;

public enum SelectableTransition
{
    None = 0,

    /// <summary>Tints the target graphic with the colour of the state.</summary>
    ColorTint = 1,

    /// <summary>Shows the sprite of the state on the target image.</summary>
    SpriteSwap = 2,
}
