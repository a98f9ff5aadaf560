namespace Pesk.Engine.UI;

public enum RectTransformAxis
{
    Horizontal = 0,
    Vertical = 1,
}
