namespace Pesk.Engine.UI;

public enum GridLayoutCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}
