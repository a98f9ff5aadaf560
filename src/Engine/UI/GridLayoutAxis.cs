namespace Pesk.Engine.UI;

public enum GridLayoutAxis
{
    Horizontal = 0,
    Vertical = 1,
}
