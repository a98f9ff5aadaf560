namespace Pesk.Engine.UI;

public enum GridLayoutConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
