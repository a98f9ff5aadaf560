namespace Pesk.Engine.UI;

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}
