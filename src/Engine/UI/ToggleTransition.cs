namespace Pesk.Engine;

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}
