namespace Pesk.Engine;

public enum GridLayoutConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
