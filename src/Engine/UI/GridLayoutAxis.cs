namespace Pesk.Engine;

public enum GridLayoutAxis
{
    Horizontal = 0,
    Vertical = 1,
}
